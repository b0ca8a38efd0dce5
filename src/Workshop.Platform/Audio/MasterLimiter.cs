namespace Workshop.Platform.Audio;

/// <summary>
/// The last stage before the speaker: every voice of the game summed may run past full scale
/// when the music, a cooking loop, a breaking tube and the worker all sound at once. Below
/// <see cref="Threshold"/> the mix passes untouched; a sample above it pulls the gain down
/// at once, so nothing ever leaves louder than the threshold, and the gain recovers smoothly
/// over <see cref="ReleaseSeconds"/>, so a loud moment ducks the mix instead of crackling.
/// </summary>
/// <remarks>
/// One instance per output, called on the audio thread only; it keeps no reference to managed
/// objects other than itself and allocates nothing while it runs.
/// </remarks>
public sealed class MasterLimiter
{
    /// <summary>The loudest sample that leaves (-1 dBFS).</summary>
    public const float Threshold = 0.891f;
    public const float ReleaseSeconds = 0.12f;

    readonly float _release;
    float _envelope = Threshold;

    public MasterLimiter(int sampleRate) =>
        _release = MathF.Exp(-1f / (MathF.Max(1, sampleRate) * ReleaseSeconds));

    /// <summary>The gain the last frame left with: 1 when nothing was too loud lately.</summary>
    public float Gain => Threshold / _envelope;

    /// <summary>Limits interleaved frames of <paramref name="channels"/> samples each, in place.</summary>
    public void Process(Span<float> samples, int channels)
    {
        if (channels <= 0) return;
        float env = _envelope, release = _release;
        for (int i = 0; i + channels <= samples.Length; i += channels)
        {
            float peak = 0;
            for (int c = 0; c < channels; c++)
            {
                float a = MathF.Abs(samples[i + c]);
                if (a > peak) peak = a;
            }
            // The envelope never drops below the threshold, so at rest the gain is exactly 1.
            env = MathF.Max(Threshold + (env - Threshold) * release, peak);
            if (env <= Threshold) continue;
            float g = Threshold / env;
            for (int c = 0; c < channels; c++) samples[i + c] *= g;
        }
        if (float.IsNaN(env)) env = Threshold; // a bad sample must not silence the rest of the run
        _envelope = env;
    }
}

namespace Workshop.Platform.Audio.Synthesis;

/// <summary>Measurements of a rendered clip: the checks a sound should pass before anyone hears it.</summary>
public readonly record struct ClipStats(float Length, float Peak, float Rms, float DcOffset, float EndLevel, float SeamJump, int ClippedSamples)
{
    /// <summary>
    /// <see cref="EndLevel"/>: loudest sample of the last millisecond (a one-shot should end silent).
    /// <see cref="SeamJump"/>: step from the last sample to the first, against the clip's typical step (a loop should join smoothly; about 1 or below).
    /// </summary>
    public static ClipStats Measure(AudioClip clip)
    {
        var s = clip.Samples;
        if (s.Length == 0) return default;
        double sum = 0, sq = 0, steps = 0;
        float peak = 0;
        int clipped = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float v = s[i];
            sum += v;
            sq += v * v;
            float a = MathF.Abs(v);
            if (a > peak) peak = a;
            if (a >= 0.999f) clipped++;
            if (i > 0) steps += MathF.Abs(v - s[i - 1]);
        }
        int tail = Math.Min(s.Length, clip.SampleRate / 1000);
        float end = 0;
        for (int i = s.Length - tail; i < s.Length; i++) end = MathF.Max(end, MathF.Abs(s[i]));
        double meanStep = s.Length > 1 ? steps / (s.Length - 1) : 0;
        float seam = meanStep > 1e-9 ? (float)(MathF.Abs(s[0] - s[^1]) / meanStep) : 0f;
        return new ClipStats(clip.Length, peak, (float)Math.Sqrt(sq / s.Length), (float)(sum / s.Length), end, seam, clipped);
    }
}

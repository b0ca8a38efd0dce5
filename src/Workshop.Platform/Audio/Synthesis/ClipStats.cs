namespace Workshop.Platform.Audio.Synthesis;

/// <summary>Measurements of a rendered clip: the checks a sound should pass before anyone hears it.</summary>
public readonly record struct ClipStats(float Length, float Peak, float Rms, float DcOffset, float EndLevel, float SeamJump, int ClippedSamples)
{
    /// <summary>
    /// <see cref="EndLevel"/>: loudest sample of the last millisecond (a one-shot should end silent).
    /// <see cref="SeamJump"/>: step from the last sample to the first, against the largest step inside the clip (a loop that joins as the sound itself moves stays at 1 or below).
    /// </summary>
    public static ClipStats Measure(AudioClip clip)
    {
        var s = clip.Samples;
        if (s.Length == 0) return default;
        double sum = 0, sq = 0;
        float maxStep = 0;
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
            if (i > 0) maxStep = MathF.Max(maxStep, MathF.Abs(v - s[i - 1]));
        }
        int tail = Math.Min(s.Length, clip.SampleRate / 1000);
        float end = 0;
        for (int i = s.Length - tail; i < s.Length; i++) end = MathF.Max(end, MathF.Abs(s[i]));
        float seam = maxStep > 1e-9f ? MathF.Abs(s[0] - s[^1]) / maxStep : 0f;
        return new ClipStats(clip.Length, peak, (float)Math.Sqrt(sq / s.Length), (float)(sum / s.Length), end, seam, clipped);
    }
}

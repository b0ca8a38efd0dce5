namespace Workshop.Platform.Audio.Synthesis;

/// <summary>Whole-clip processing after the voices are mixed: filter, echo, fade, level.</summary>
internal static class Effects
{
    /// <summary>Seconds until an echo has died below a thousandth of its first repeat (at most 4 s).</summary>
    public static float EchoTail(EchoSettings e)
    {
        if (e.Feedback <= 0.001f) return e.Delay;
        float repeats = MathF.Ceiling(MathF.Log(0.001f) / MathF.Log(e.Feedback));
        return MathF.Min(4f, e.Delay * (repeats + 1));
    }

    /// <summary>
    /// Feedback delay. Circular for loops: the delay line runs round the clip until its
    /// repeats have died away, so the echo of the loop's end sounds at its start.
    /// </summary>
    public static void Echo(float[] buf, EchoSettings e, bool circular)
    {
        int len = buf.Length;
        int d = Math.Max(1, (int)MathF.Round(e.Delay * VoiceRenderer.SampleRate));
        if (len == 0) return;
        var wet = new float[len];
        if (!circular)
        {
            for (int n = d; n < len; n++) wet[n] = buf[n - d] + e.Feedback * wet[n - d];
        }
        else
        {
            if (d >= len) d %= len;
            if (d == 0) return;
            int passes = 1 + (int)MathF.Ceiling(EchoTail(e) * VoiceRenderer.SampleRate / len);
            for (int p = 0; p < passes; p++)
                for (int n = 0; n < len; n++)
                {
                    int from = n - d;
                    if (from < 0) from += len;
                    wet[n] = buf[from] + e.Feedback * wet[from];
                }
        }
        for (int n = 0; n < len; n++) buf[n] += e.Mix * wet[n];
    }

    /// <summary>A filter over the whole clip; circular for loops (one warm-up pass, so the seam sees the steady state).</summary>
    public static void Filter(float[] buf, FilterSettings f, bool circular)
    {
        var bq = VoiceRenderer.CreateFilter(f, VoiceRenderer.ClampCut(f.Frequency));
        if (circular)
            for (int n = 0; n < buf.Length; n++) bq.Transform(buf[n]);
        for (int n = 0; n < buf.Length; n++) buf[n] = bq.Transform(buf[n]);
    }

    /// <summary>Fades the last <paramref name="seconds"/> to zero so a cut-off tail never clicks.</summary>
    public static void FadeOut(float[] buf, float seconds)
    {
        int n = Math.Min(buf.Length, (int)(seconds * VoiceRenderer.SampleRate));
        for (int i = 0; i < n; i++) buf[buf.Length - 1 - i] *= i / (float)n;
    }

    public static float Peak(float[] buf)
    {
        float p = 0;
        for (int i = 0; i < buf.Length; i++) p = MathF.Max(p, MathF.Abs(buf[i]));
        return p;
    }

    /// <summary>Scales the clip so its loudest sample is <paramref name="peak"/>; returns the peak before.</summary>
    public static float Normalize(float[] buf, float peak)
    {
        float p = Peak(buf);
        if (p <= 1e-6f) return p;
        float k = peak / p;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        return p;
    }
}

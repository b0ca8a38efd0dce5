namespace Workshop.Platform.Audio.Synthesis;

/// <summary>
/// Attack, decay, sustain, release. The gate is how long the note is held; the release
/// follows it and always ends at exactly zero, so no voice ends in a click.
/// </summary>
public sealed record EnvelopeSettings(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>One millisecond of attack at least: a jump from silence clicks.</summary>
    public const float MinAttack = 0.001f;

    public static EnvelopeSettings Default { get; } = new(0.005f, 0f, 1f, 0.05f);

    /// <summary>Level at <paramref name="t"/> seconds of a note held for <paramref name="gate"/> seconds.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(t);
        if (Release <= 0) return 0;
        float u = (t - gate) / Release;
        if (u >= 1) return 0;
        float from = Held(gate);
        float k = 1 - u;
        return from * k * k;
    }

    float Held(float t)
    {
        float a = MathF.Max(Attack, MinAttack);
        if (t < a) return t / a;
        t -= a;
        if (Decay > 0 && t < Decay)
        {
            float k = 1 - t / Decay;
            return Sustain + (1 - Sustain) * k * k;
        }
        return Sustain;
    }
}

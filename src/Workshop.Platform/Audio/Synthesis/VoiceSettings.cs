namespace Workshop.Platform.Audio.Synthesis;

/// <summary>
/// One oscillator with its pitch movement, envelope, modulation and filter. In a sound recipe
/// it sits at <see cref="Start"/> and is held for <see cref="Length"/>; in an instrument the
/// note gives pitch and length. A voice without a length in a looping recipe is continuous:
/// it plays unchanged for the whole loop and is made to repeat seamlessly.
/// </summary>
public sealed class VoiceSettings
{
    public Waveform Wave { get; init; }
    /// <summary>Hz; null for noise, or in an instrument where the note gives it.</summary>
    public float? Frequency { get; init; }
    /// <summary>Pitch glides (exponentially, or linearly) to this over <see cref="SweepTime"/>.</summary>
    public float? FrequencyEnd { get; init; }
    /// <summary>Seconds of the glide; null: the whole held part of the note.</summary>
    public float? SweepTime { get; init; }
    public bool LinearSweep { get; init; }
    /// <summary>An arpeggio: the voice steps through these frequencies, one every <see cref="Step"/> seconds.</summary>
    public float[]? Notes { get; init; }
    public float Step { get; init; }
    /// <summary>Arpeggio notes slide into each other instead of jumping.</summary>
    public bool Glide { get; init; }
    public float Start { get; init; }
    /// <summary>Seconds held (the release follows); null for a continuous loop voice or an instrument voice.</summary>
    public float? Length { get; init; }
    public float Volume { get; init; } = 1f;
    public EnvelopeSettings Envelope { get; init; } = EnvelopeSettings.Default;
    /// <summary>Share of the period a square wave is high.</summary>
    public float Duty { get; init; } = 0.5f;
    /// <summary>Frequency factor: 2 an octave up, 2.76 the bright partial of a bell.</summary>
    public float Ratio { get; init; } = 1f;
    /// <summary>Cents off pitch, for chorus-like layering of two voices.</summary>
    public float Detune { get; init; }
    public float VibratoRate { get; init; }
    /// <summary>Semitones, at the start of the voice.</summary>
    public float VibratoDepth { get; init; }
    /// <summary>Semitones at the end of the voice (a spring's wobble dies away); null keeps <see cref="VibratoDepth"/>.</summary>
    public float? VibratoDepthEnd { get; init; }
    public float TremoloRate { get; init; }
    /// <summary>0..1: how far the level dips.</summary>
    public float TremoloDepth { get; init; }
    public FilterSettings? Filter { get; init; }
    /// <summary>The voice sounds this many times, every <see cref="Every"/> seconds, each <see cref="RepeatDecay"/> times the last.</summary>
    public int Repeat { get; init; } = 1;
    public float Every { get; init; }
    public float RepeatDecay { get; init; } = 1f;
    /// <summary>Noise seed; the same recipe always renders the same samples.</summary>
    public int Seed { get; init; }

    /// <summary>Seconds from the start of one sounding to its silent end (release and filter ring included).</summary>
    public float Duration(float gate) => gate + Envelope.Release + (Filter is null ? 0f : VoiceRenderer.FilterTail);
}

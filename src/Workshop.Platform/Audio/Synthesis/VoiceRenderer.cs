using NAudio.Dsp;

namespace Workshop.Platform.Audio.Synthesis;

/// <summary>
/// Turns one voice into samples added onto a buffer. Square, saw and triangle waves are read
/// from band-limited tables (<see cref="BandLimitedTables"/>) so high notes do not alias into
/// a harsh buzz; filters are NAudio's biquads, retuned without clearing their state while a
/// cut-off glides.
/// </summary>
internal static class VoiceRenderer
{
    public const int SampleRate = 44100;
    /// <summary>Seconds a filter is given to ring out after its voice has ended.</summary>
    public const float FilterTail = 0.02f;
    const int FilterRetuneEvery = 16;
    const int PitchEvery = 4;
    const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// Adds every repeat of <paramref name="v"/> to <paramref name="target"/>, its start at sample
    /// <paramref name="offset"/>. <paramref name="noteFrequency"/> replaces the voice's own pitch
    /// (an instrument playing a note); with <paramref name="wrap"/> samples past the end continue
    /// at the start, which is how loops keep their tails.
    /// </summary>
    public static void Render(VoiceSettings v, float[] target, int offset, float? noteFrequency, float gate, float gain, bool wrap)
    {
        float level = gain;
        for (int k = 0; k < v.Repeat; k++)
        {
            int at = offset + (int)MathF.Round((v.Start + k * v.Every) * SampleRate);
            RenderOne(v, target, at, noteFrequency, gate, level, wrap, v.Seed + k * 1013);
            level *= v.RepeatDecay;
        }
    }

    static void RenderOne(VoiceSettings v, float[] target, int at, float? noteFrequency, float gate, float gain, bool wrap, int seed)
    {
        int len = target.Length;
        if (len == 0) return;
        float duration = v.Duration(gate);
        int n = (int)MathF.Ceiling(duration * SampleRate);
        float mult = v.Ratio * MathF.Pow(2f, v.Detune / 1200f);
        float own = v.Frequency ?? 0f;
        float fStart = (noteFrequency ?? own) * mult;
        float sweepRatio = v.FrequencyEnd is { } fe && own > 0 ? fe / own : 1f;
        float fEnd = fStart * sweepRatio;
        float sweepTime = v.SweepTime ?? MathF.Max(gate, 1e-3f);
        float vibEnd = v.VibratoDepthEnd ?? v.VibratoDepth;

        var settings = v.Filter;
        BiQuadFilter? filter = null;
        float cut0 = 0, cutRatio = 1;
        if (settings is not null)
        {
            cut0 = settings.Frequency;
            cutRatio = settings.FrequencyEnd is { } ce ? ce / settings.Frequency : 1f;
            filter = CreateFilter(settings, ClampCut(cut0));
        }

        uint rng = NoiseSeed(seed);
        double phase = 0;
        float f = fStart;
        for (int i = 0; i < n; i++)
        {
            int idx = at + i;
            if (wrap)
            {
                if (idx >= len) idx %= len;
                else if (idx < 0) idx = (idx % len + len) % len;
            }
            else if (idx >= len) break;

            float t = i / (float)SampleRate;
            // Pitch moves slowly next to the audio rate: work it out every few samples only.
            if ((i & (PitchEvery - 1)) == 0) f = PitchAt(v, t, fStart, fEnd, sweepRatio, sweepTime, mult, vibEnd, duration);

            float dt = f / SampleRate;
            float s = Oscillate(v.Wave, (float)phase, dt, v.Duty, ref rng);
            phase += dt;
            if (phase >= 1.0) phase -= Math.Floor(phase);

            s *= v.Envelope.Level(t, gate) * Tremolo(v.TremoloRate, v.TremoloDepth, t) * v.Volume * gain;

            if (filter is not null)
            {
                if (cutRatio != 1f && i % FilterRetuneEvery == 0)
                    Retune(filter, settings!, ClampCut(cut0 * MathF.Pow(cutRatio, MathF.Min(t / duration, 1f))));
                s = filter.Transform(s);
            }
            if (idx >= 0) target[idx] += s;
        }
    }

    static float PitchAt(VoiceSettings v, float t, float fStart, float fEnd, float sweepRatio, float sweepTime, float mult, float vibEnd, float duration)
    {
        float f = fStart;
        if (v.Notes is { } notes)
        {
            int step = Math.Min((int)(t / v.Step), notes.Length - 1);
            f = notes[step] * mult;
            if (v.Glide && step < notes.Length - 1)
            {
                float u = (t - step * v.Step) / v.Step;
                f *= MathF.Pow(notes[step + 1] / notes[step], u);
            }
        }
        else if (sweepRatio != 1f)
        {
            float u = MathF.Min(t / sweepTime, 1f);
            f = v.LinearSweep ? fStart + (fEnd - fStart) * u : fStart * MathF.Pow(sweepRatio, u);
        }
        if (v.VibratoDepth > 0 || vibEnd > 0)
        {
            float depth = v.VibratoDepth + (vibEnd - v.VibratoDepth) * MathF.Min(t / duration, 1f);
            f *= MathF.Pow(2f, depth * MathF.Sin(TwoPi * v.VibratoRate * t) / 12f);
        }
        return f;
    }

    /// <summary>
    /// Adds a voice that plays for the whole loop of <paramref name="target"/>'s length and
    /// joins its own start seamlessly: its modulation rates are rounded to whole cycles per
    /// loop, its pitch to a whole number of periods, noise repeats with the loop, and the
    /// filter runs through two loops so its state at the seam is the steady one.
    /// </summary>
    public static void RenderContinuous(VoiceSettings v, float[] target, float gain)
    {
        int len = target.Length;
        if (len == 0) return;
        float loopSeconds = len / (float)SampleRate;
        float vibRate = Whole(v.VibratoRate, loopSeconds);
        float tremRate = Whole(v.TremoloRate, loopSeconds);
        float f0 = (v.Frequency ?? 0f) * v.Ratio * MathF.Pow(2f, v.Detune / 1200f);

        if (v.Wave != Waveform.Noise && f0 > 0)
        {
            double cycles = 0;
            for (int i = 0; i < len; i++) cycles += Pitched(f0, v.VibratoDepth, vibRate, i / (float)SampleRate) / SampleRate;
            f0 *= (float)(Math.Max(1.0, Math.Round(cycles)) / cycles);
        }

        var filter = v.Filter is { } settings ? CreateFilter(settings, ClampCut(settings.Frequency)) : null;
        float level = v.Volume * gain * v.Envelope.Sustain;
        uint rng = NoiseSeed(v.Seed);
        double phase = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            if (v.Wave == Waveform.Noise) rng = NoiseSeed(v.Seed);
            phase = 0;
            for (int i = 0; i < len; i++)
            {
                float t = i / (float)SampleRate;
                float f = Pitched(f0, v.VibratoDepth, vibRate, t);
                float dt = f / SampleRate;
                float s = Oscillate(v.Wave, (float)phase, dt, v.Duty, ref rng);
                phase += dt;
                if (phase >= 1.0) phase -= Math.Floor(phase);
                s *= level * Tremolo(tremRate, v.TremoloDepth, t);
                if (filter is not null) s = filter.Transform(s);
                if (pass == 1) target[i] += s;
                else if (filter is null) { target[i] += s; }
            }
            if (filter is null) break; // without a filter one pass is already exact
        }
    }

    static float Pitched(float f, float depth, float rate, float t) =>
        depth > 0 ? f * MathF.Pow(2f, depth * MathF.Sin(TwoPi * rate * t) / 12f) : f;

    static float Whole(float rate, float loopSeconds) => rate <= 0 ? 0 : MathF.Max(1f, MathF.Round(rate * loopSeconds)) / loopSeconds;

    static float Tremolo(float rate, float depth, float t) =>
        depth <= 0 ? 1f : 1f - depth * 0.5f * (1f - MathF.Cos(TwoPi * rate * t));

    static float Oscillate(Waveform wave, float p, float dt, float duty, ref uint rng)
    {
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(TwoPi * p);
            case Waveform.Square:
                return BandLimitedTables.SquareAt(p, dt, duty);
            case Waveform.Saw:
                return BandLimitedTables.SawAt(p, dt);
            case Waveform.Triangle:
                return BandLimitedTables.TriangleAt(p, dt);
            default:
                rng ^= rng << 13;
                rng ^= rng >> 17;
                rng ^= rng << 5;
                return rng / (float)uint.MaxValue * 2f - 1f;
        }
    }

    static uint NoiseSeed(int seed)
    {
        uint s = unchecked((uint)seed * 2654435761u) ^ 0x9E3779B9u;
        return s == 0 ? 1u : s;
    }

    public static float ClampCut(float f) => Math.Clamp(f, 20f, SampleRate * 0.45f);

    public static BiQuadFilter CreateFilter(FilterSettings f, float cut) => f.Kind switch
    {
        FilterKind.LowPass => BiQuadFilter.LowPassFilter(SampleRate, cut, f.Q),
        FilterKind.HighPass => BiQuadFilter.HighPassFilter(SampleRate, cut, f.Q),
        _ => BiQuadFilter.BandPassFilterConstantPeakGain(SampleRate, cut, f.Q),
    };

    static void Retune(BiQuadFilter b, FilterSettings f, float cut)
    {
        switch (f.Kind)
        {
            case FilterKind.LowPass: b.UpdateLowPassFilter(SampleRate, cut, f.Q); break;
            case FilterKind.HighPass: b.UpdateHighPassFilter(SampleRate, cut, f.Q); break;
            default: b.UpdateBandPassFilter(SampleRate, cut, f.Q); break;
        }
    }
}

/*
 * Converts a JSON voice object into VoiceSettings and refuses combinations the renderer could not
 * honour. Parse first rejects unknown names, then reads the fields that depend on one another,
 * applies the rules of the VoiceContext, and last builds the settings, where the independent
 * fields are read and checked. Nested objects go through small parsers that receive null when the
 * object is absent and answer with a default or a neutral value. SoundRecipe also uses ParseFilter
 * and ParseEcho for the whole mix.
 */
namespace Workshop.Platform.Audio.Synthesis;

/// <summary>Reads a voice object of a sound recipe or of a music instrument.</summary>
internal static class VoiceParser
{
    /// <summary>
    /// Every name that Parse reads must be listed here, or OnlyFields will refuse it before it is
    /// read. "echo" is not in the list, so a voice that has one is an error.
    /// </summary>
    static readonly string[] Fields =
    {
        "wave", "frequency", "frequencyEnd", "sweepTime", "sweep", "notes", "step", "glide", "start", "length",
        "volume", "envelope", "duty", "ratio", "octave", "detune", "vibrato", "tremolo", "filter",
        "repeat", "every", "repeatDecay", "seed",
    };

    /// <summary>
    /// The index is the voice's position in its list and serves only to derive a default seed.
    /// </summary>
    public static VoiceSettings Parse(RecipeJson j, VoiceContext context, int index)
    {
        // Items does not check the kind of its entries, so this must come before OnlyFields and
        // the readers.
        j.RequireObject();
        j.OnlyFields(Fields);

        var wave = ParseWave(j);
        var frequency = j.Frequency("frequency");
        var frequencyEnd = j.Frequency("frequencyEnd");
        float[]? notes = null;
        if (j.Has("notes"))
        {
            if (context == VoiceContext.Instrument) throw j.Error("notes", "is not allowed in an instrument: the notes of a track give the pitch");
            var items = j.Items("notes", required: true);
            notes = new float[items.Count];
            // The name is relative to this voice, so an error reads like "voices[0].notes[1]".
            for (int i = 0; i < items.Count; i++) notes[i] = j.ReadFrequency($"notes[{i}]", items[i].Element);
        }
        // The fallback 0 lies below the allowed minimum, so a step of 0 can only mean that the
        // field was absent; "every" below works the same way.
        float step = j.Number("step", 0f, 0.001f, 10f);
        if (notes is not null && step <= 0) throw j.Error("step", "is required with notes (seconds per note)");
        // The renderer uses the two only as a ratio when a track supplies the pitch: frequency 200
        // with frequencyEnd 100 makes a 440 Hz note glide to 220 Hz.
        if (frequencyEnd is not null && frequency is null) throw j.Error("frequencyEnd", "needs a frequency to glide from");
        if (wave != Waveform.Noise && context != VoiceContext.Instrument && frequency is null && notes is null)
            throw j.Error("frequency", "is required for a pitched wave (or give notes)");

        // Halfway from 200 to 800 Hz, "exp" is at 400 Hz (equal steps in pitch) and "linear" at
        // 500 Hz.
        var sweep = j.String("sweep") ?? "exp";
        if (sweep is not ("exp" or "linear")) throw j.Error("sweep", $"'{sweep}' is not a sweep shape (exp, linear)");

        float? length = j.OptionalNumber("length", 0.001f, 120f);
        // LoopRecipe has no case because both forms are valid there: with a length the voice is
        // rendered once and wrapped round the loop, without one it is continuous.
        switch (context)
        {
            case VoiceContext.Recipe when length is null:
                throw j.Error("length", "is required (seconds the voice is held)");
            case VoiceContext.Instrument when length is not null:
                throw j.Error("length", "is not allowed in an instrument: the notes of a track give the length");
        }

        // Copies start at start + k * every: repeat 3 with every 0.5 and start 0 gives 0, 0.5 and
        // 1 second.
        int repeat = j.Int("repeat", 1, 1, 1000);
        float every = j.Number("every", 0f, 0.001f, 60f);
        if (repeat > 1 && every <= 0) throw j.Error("every", "is required when repeat is above 1");

        var filter = ParseFilter(j.Child("filter"));
        var (vibRate, vibDepth, vibDepthEnd) = ParseVibrato(j.Child("vibrato"));
        var (tremRate, tremDepth) = ParseTremolo(j.Child("tremolo"));

        if (context == VoiceContext.LoopRecipe && length is null)
        {
            // A continuous voice is rendered as one exact period of the loop; movement that does not repeat cannot be.
            if (frequencyEnd is not null) throw j.Error("frequencyEnd", "a continuous loop voice cannot glide (give it a length, or use vibrato)");
            // RenderContinuous reads none of the fields refused in this block, so accepting them
            // would drop them silently. A voice with only notes passes the pitch check above and
            // is stopped here.
            if (notes is not null) throw j.Error("notes", "a continuous loop voice cannot step through notes (give it a length)");
            if (repeat > 1) throw j.Error("repeat", "a continuous loop voice already repeats with the loop");
            if (filter?.FrequencyEnd is not null) throw j.Error("filter.frequencyEnd", "a continuous loop voice cannot sweep its filter");
            if (vibDepthEnd is not null) throw j.Error("vibrato.depthEnd", "a continuous loop voice cannot change its vibrato");
        }

        int octave = j.Int("octave", 0, -4, 4);
        // Ratio folds the octave in after its own range check: ratio 1.5 with octave -1 stores
        // 0.75, so 440 Hz sounds at 330 Hz. The default seed is 17 for voice 0 and 7936 for voice
        // 1, so noise voices differ from each other yet render alike on each load; moving a voice
        // in the list changes its default seed.
        return new VoiceSettings
        {
            Wave = wave,
            Frequency = frequency,
            FrequencyEnd = frequencyEnd,
            SweepTime = j.OptionalNumber("sweepTime", 0.001f, 120f),
            LinearSweep = sweep == "linear",
            Notes = notes,
            Step = step,
            Glide = j.Bool("glide", false),
            Start = j.Number("start", 0f, 0f, 600f),
            Length = length,
            Volume = j.Number("volume", 1f, 0f, 4f),
            Envelope = ParseEnvelope(j.Child("envelope")),
            Duty = j.Number("duty", 0.5f, 0.05f, 0.95f),
            Ratio = j.Number("ratio", 1f, 0.01f, 16f) * MathF.Pow(2f, octave),
            Detune = j.Number("detune", 0f, -1200f, 1200f),
            VibratoRate = vibRate,
            VibratoDepth = vibDepth,
            VibratoDepthEnd = vibDepthEnd,
            TremoloRate = tremRate,
            TremoloDepth = tremDepth,
            Filter = filter,
            Repeat = repeat,
            Every = every,
            RepeatDecay = j.Number("repeatDecay", 1f, 0f, 2f),
            Seed = j.Int("seed", index * 7919 + 17, int.MinValue, int.MaxValue),
        };
    }

    static Waveform ParseWave(RecipeJson j)
    {
        // Names are case-sensitive, so "Sine" is refused.
        var s = j.RequiredString("wave");
        return s switch
        {
            "sine" => Waveform.Sine,
            "square" => Waveform.Square,
            "saw" => Waveform.Saw,
            "triangle" => Waveform.Triangle,
            "noise" => Waveform.Noise,
            _ => throw j.Error("wave", $"'{s}' is not a waveform (sine, square, saw, triangle, noise)"),
        };
    }

    internal static EnvelopeSettings ParseEnvelope(RecipeJson? e)
    {
        if (e is not { } j) return EnvelopeSettings.Default;
        j.OnlyFields("attack", "decay", "sustain", "release");
        // Each missing field takes its own default, so an envelope may give just "release" and
        // keep the other three.
        var d = EnvelopeSettings.Default;
        return new EnvelopeSettings(
            j.Number("attack", d.Attack, 0f, 30f),
            j.Number("decay", d.Decay, 0f, 30f),
            j.Number("sustain", d.Sustain, 0f, 1f),
            j.Number("release", d.Release, 0f, 30f));
    }

    internal static FilterSettings? ParseFilter(RecipeJson? f)
    {
        // Null means no filter, and the renderer then skips the filter step.
        if (f is not { } j) return null;
        j.OnlyFields("type", "frequency", "frequencyEnd", "q");
        var type = j.RequiredString("type");
        var kind = type switch
        {
            "lowpass" => FilterKind.LowPass,
            "highpass" => FilterKind.HighPass,
            "bandpass" => FilterKind.BandPass,
            _ => throw j.Error("type", $"'{type}' is not a filter type (lowpass, highpass, bandpass)"),
        };
        var frequency = j.Frequency("frequency") ?? throw j.Error("frequency", "is required");
        return new FilterSettings(kind, frequency, j.Frequency("frequencyEnd"), j.Number("q", 0.7071f, 0.1f, 30f));
    }

    static (float Rate, float Depth, float? DepthEnd) ParseVibrato(RecipeJson? v)
    {
        // Zero depth with no end depth leaves the pitch untouched. A null DepthEnd keeps the depth
        // constant; depth 0 with depthEnd 2 grows to 1 semitone halfway through the voice.
        if (v is not { } j) return (0, 0, null);
        j.OnlyFields("rate", "depth", "depthEnd");
        return (j.RequiredNumber("rate", 0f, 200f), j.RequiredNumber("depth", 0f, 24f), j.OptionalNumber("depthEnd", 0f, 24f));
    }

    static (float Rate, float Depth) ParseTremolo(RecipeJson? v)
    {
        // Depth 0 makes the tremolo factor a constant 1. A depth of 0.4 lets the level dip to 0.6
        // once per cycle.
        if (v is not { } j) return (0, 0);
        j.OnlyFields("rate", "depth");
        return (j.RequiredNumber("rate", 0f, 200f), j.RequiredNumber("depth", 0f, 1f));
    }

    internal static EchoSettings? ParseEcho(RecipeJson? e)
    {
        if (e is not { } j) return null;
        j.OnlyFields("delay", "feedback", "mix");
        // Only the delay must be written; feedback and mix fall back separately.
        return new EchoSettings(j.RequiredNumber("delay", 0.005f, 2f), j.Number("feedback", 0.35f, 0f, 0.9f), j.Number("mix", 0.35f, 0f, 1f));
    }
}

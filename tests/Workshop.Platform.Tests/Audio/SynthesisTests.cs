/*
 * Checks the sound synthesiser from the outside: recipes written as inline JSON go through
 * SoundRecipe.FromJson, and the assertions look at the samples of the clip that comes back.
 * Loudness, offset and loop seams are read with ClipStats, stray frequencies with
 * Spectrum.InharmonicDb, and the strength of a single partial with the local Goertzel helper.
 * Envelope levels, note names, WAV bytes and short asset names are tested directly, without
 * rendering a recipe. The tests share only the sample rate constant.
 */
using Workshop.Platform.Audio;
using Workshop.Platform.Audio.Synthesis;
using Workshop.Platform.Content;

namespace Workshop.Platform.Tests.Audio;

public sealed class SynthesisTests
{
    const int Rate = SoundRecipe.SampleRate;

    /// <summary>
    /// Without a length of its own a recipe ends with its last event: three repeats 0.2 s apart
    /// start at 0, 0.2 and 0.4, and 0.05 s of note plus 0.05 s of release bring the end to 0.5 s. A
    /// stated length wins over the voices, so a 0.1 s note still gives 1.5 s.
    /// </summary>
    [Theory]
    [InlineData("""{"voices":[{"wave":"sine","frequency":440,"length":0.2,"envelope":{"release":0.1}}]}""", 0.3f)]
    [InlineData("""{"voices":[{"wave":"square","frequency":"C4","start":0.5,"length":0.1,"envelope":{"release":0}}]}""", 0.6f)]
    [InlineData("""{"voices":[{"wave":"noise","length":0.05,"repeat":3,"every":0.2,"envelope":{"release":0.05}}]}""", 0.5f)]
    [InlineData("""{"length":1.5,"voices":[{"wave":"saw","frequency":220,"length":0.1}]}""", 1.5f)]
    [InlineData("""{"loop":true,"length":2,"voices":[{"wave":"triangle","frequency":330}]}""", 2f)]
    public void A_recipe_renders_the_expected_length(string json, float seconds)
    {
        var clip = SoundRecipe.FromJson(json, "Audio/Test");
        Assert.InRange(clip.Samples.Length, (int)(seconds * Rate) - 1, (int)(seconds * Rate) + 1);
        Assert.Equal(Rate, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.False(clip.Streaming);
    }

    [Theory]
    [InlineData("sine")]
    [InlineData("square")]
    [InlineData("saw")]
    [InlineData("triangle")]
    [InlineData("noise")]
    public void An_envelope_ends_silent_and_the_peak_is_the_one_asked_for(string wave)
    {
        var clip = SoundRecipe.FromJson(
            $$$"""{"peak":0.6,"voices":[{"wave":"{{{wave}}}","frequency":523,"length":0.2,"envelope":{"attack":0.01,"decay":0.05,"sustain":0.7,"release":0.1},"filter":{"type":"lowpass","frequency":3000}}]}""",
            "Audio/Test");
        var st = ClipStats.Measure(clip);
        Assert.Equal(0.6f, st.Peak, 3);
        Assert.True(st.EndLevel < 1e-3f, $"ends at {st.EndLevel}");
        Assert.True(MathF.Abs(st.DcOffset) < 0.01f, $"offset {st.DcOffset}");
        Assert.True(st.Rms > 0.05f);
    }

    [Fact]
    public void Envelope_levels_follow_attack_decay_sustain_and_release()
    {
        var env = new EnvelopeSettings(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0f, env.Level(0f, 1f));
        Assert.Equal(0.5f, env.Level(0.05f, 1f), 3);
        Assert.Equal(1f, env.Level(0.1f, 1f), 3);
        Assert.Equal(0.5f, env.Level(0.5f, 1f), 3);
        Assert.Equal(0.125f, env.Level(1.1f, 1f), 3); // halfway through the release of a curve that eases out
        Assert.Equal(0f, env.Level(1.2f, 1f));
        // By 0.05 s the attack has reached 0.5, not 1. Half the release later the easing curve
        // leaves (1 - 0.5) squared = 0.25 of that, so 0.125.
        Assert.Equal(0.5f * 0.25f, env.Level(0.05f + 0.1f, 0.05f), 3); // released during the attack: from where it got to
    }

    // Smooth waves only: a jump at the seam must stand out against the wave's own steps.
    [Theory]
    [InlineData("sine", "")]
    [InlineData("sine", ",\"vibrato\":{\"rate\":5.3,\"depth\":0.4}")]
    [InlineData("sine", ",\"tremolo\":{\"rate\":3.3,\"depth\":0.8}")]
    [InlineData("triangle", ",\"filter\":{\"type\":\"lowpass\",\"frequency\":800}")]
    [InlineData("saw", ",\"filter\":{\"type\":\"lowpass\",\"frequency\":400}")]
    [InlineData("noise", ",\"filter\":{\"type\":\"lowpass\",\"frequency\":300,\"q\":2}")]
    public void A_continuous_loop_voice_joins_its_own_start(string wave, string extra)
    {
        // 0.73 s holds about 85.6 cycles of 117.3 Hz, so a wave rendered exactly as written would
        // be cut mid-cycle at the seam. The renderer has to make the ends meet.
        var clip = SoundRecipe.FromJson(
            $$$"""{"loop":true,"length":0.73,"voices":[{"wave":"{{{wave}}}","frequency":117.3{{{extra}}}}]}""", "Audio/Loop");
        Assert.True(clip.Seamless);
        var st = ClipStats.Measure(clip);
        Assert.True(st.SeamJump <= 1.05f, $"seam jump {st.SeamJump} typical steps");
    }

    // High notes of the bright waves: a naive or edge-corrected oscillator folds partials past
    // the Nyquist frequency back between the harmonics (about -26 dB here); none may be heard.
    [Theory]
    [InlineData("saw", 3520f, 0.5f)]
    [InlineData("saw", 1318.5f, 0.5f)]
    [InlineData("square", 2637f, 0.25f)]
    [InlineData("square", 5919.9f, 0.5f)]
    [InlineData("triangle", 4186f, 0.5f)]
    public void A_high_note_has_no_energy_between_its_harmonics(string wave, float hz, float duty)
    {
        // The envelope is flat because a change of level would spread the harmonics sideways and
        // count as energy between them. Numbers are formatted with the invariant culture, since a
        // decimal comma in 1318.5 would break the JSON.
        var clip = SoundRecipe.FromJson(
            $$$"""{"voices":[{"wave":"{{{wave}}}","frequency":{{{hz.ToString(System.Globalization.CultureInfo.InvariantCulture)}}},"duty":{{{duty.ToString(System.Globalization.CultureInfo.InvariantCulture)}}},"length":1.7,"envelope":{"attack":0,"decay":0,"sustain":1,"release":0}}]}""",
            "Audio/High");
        // The analysis reads samples 2000 to 67535, so 1.7 s is long enough at rates from about
        // 39.8 kHz up. 65536 is a power of two, as the FFT requires.
        double db = Spectrum.InharmonicDb(clip.Samples, 2000, 65536, hz, Rate);
        Assert.True(db < -70, $"{wave} at {hz} Hz: inharmonic energy {db:0.0} dB below the harmonics");
    }

    [Theory]
    [InlineData("saw")]
    [InlineData("square")]
    [InlineData("triangle")]
    public void Band_limiting_keeps_a_low_note_bright(string wave)
    {
        // At 110 Hz the tables must still carry harmonics far up: the 40th (4.4 kHz) is there at its level.
        var clip = SoundRecipe.FromJson(
            $$$"""{"voices":[{"wave":"{{{wave}}}","frequency":110,"length":1.7,"envelope":{"attack":0,"decay":0,"sustain":1,"release":0}}]}""", "Audio/Low");
        // The partial measured is number 41, at 41 * 110 = 4510 Hz. It has to be odd, since square
        // and triangle waves have no even harmonics.
        double fundamental = Goertzel(clip.Samples, 2000, 44100, 110), high = Goertzel(clip.Samples, 2000, 44100, 41 * 110);
        // In the ideal waves harmonic k has 1/k of the fundamental's amplitude for saw and square,
        // and 1/(k * k) for triangle: about 0.024 and 0.0006 here. The range below allows about 2
        // dB either way.
        double expected = wave == "triangle" ? 1.0 / (41 * 41) : 1.0 / 41;
        Assert.InRange(high / fundamental, expected * 0.8, expected * 1.25);
    }

    /// <summary>Amplitude of one frequency over a whole number of its periods.</summary>
    static double Goertzel(float[] x, int offset, int n, double hz)
    {
        // Correlates the samples with a cosine and a sine, so that the result does not depend on
        // phase. n * hz / Rate has to be a whole number, or other partials no longer cancel out.
        double re = 0, im = 0;
        for (int i = 0; i < n; i++)
        {
            double a = 2 * Math.PI * hz * i / Rate;
            re += x[offset + i] * Math.Cos(a);
            im += x[offset + i] * Math.Sin(a);
        }
        // A sine of amplitude A correlates to A * n / 2, so the factor 2 / n gives A back.
        return 2 * Math.Sqrt(re * re + im * im) / n;
    }

    [Fact]
    public void A_loop_echo_and_an_event_past_the_end_sound_again_at_the_start()
    {
        // The note starts at 0.9 s and lasts 0.21 s with its release, so 0.11 s of it falls past
        // the loop's end and has to be mixed into the start. The scan below covers the first 0.05
        // s, well inside that tail.
        var clip = SoundRecipe.FromJson(
            """{"loop":true,"length":1,"voices":[{"wave":"sine","frequency":440,"start":0.9,"length":0.2,"envelope":{"release":0.01}}]}""", "Audio/Wrap");
        float head = 0;
        for (int i = 0; i < Rate / 20; i++) head = MathF.Max(head, MathF.Abs(clip.Samples[i]));
        Assert.True(head > 0.3f, $"start of the loop is silent ({head})");
    }

    [Fact]
    public void The_same_recipe_renders_the_same_samples()
    {
        // The noise voice is what could differ between two renders. The arrays are compared
        // element by element with no tolerance, so its random sequence has to repeat exactly.
        const string json = """{"voices":[{"wave":"noise","length":0.1,"filter":{"type":"highpass","frequency":2000}},{"wave":"sine","frequency":300,"frequencyEnd":900,"length":0.1}],"echo":{"delay":0.05}}""";
        Assert.Equal(SoundRecipe.FromJson(json, "Audio/A").Samples, SoundRecipe.FromJson(json, "Audio/A").Samples);
    }

    [Fact]
    public void A_pitch_sweep_moves_the_frequency()
    {
        // Count zero crossings in the first and last tenth: a sweep from 200 to 800 Hz quadruples them.
        var clip = SoundRecipe.FromJson("""{"voices":[{"wave":"sine","frequency":200,"frequencyEnd":800,"sweep":"linear","length":1,"envelope":{"attack":0.001,"release":0.001}}]}""", "Audio/Sweep");
        int Crossings(int from, int to)
        {
            int n = 0;
            for (int i = from + 1; i < to; i++) if (clip.Samples[i - 1] < 0 != clip.Samples[i] < 0) n++;
            return n;
        }
        // Both windows last a tenth of a second; the late one stops 100 samples early to keep
        // clear of the note's end. The sweep averages 200 + 600 * 0.05 = 230 Hz in the first,
        // which is 46 crossings at two per cycle, and just under 770 Hz in the last, about 154.
        int early = Crossings(0, Rate / 10), late = Crossings(Rate * 9 / 10 - 100, Rate - 100);
        Assert.InRange(early, 2 * 20, 2 * 30);   // about 230 Hz on average
        Assert.InRange(late, 2 * 75, 2 * 82);    // about 770 Hz
    }

    /// <summary>
    /// A4 = 440 Hz is the reference and a semitone is a factor of 2^(1/12): C4 lies nine semitones
    /// lower, 440 * 2^(-9/12) = 261.626.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.626f)]
    [InlineData("F#3", 184.997f)]
    [InlineData("Bb5", 932.328f)]
    [InlineData("c-1", 8.176f)]
    public void Note_names_map_to_equal_tempered_frequencies(string name, float hz)
    {
        Assert.True(Pitch.TryParse(name, out var f));
        Assert.Equal(hz, f, 2);
    }

    [Theory]
    [InlineData("H4")]
    [InlineData("A")]
    [InlineData("A#")]
    [InlineData("4")]
    [InlineData("A12")]
    public void Bad_note_names_are_refused(string name) => Assert.False(Pitch.TryParse(name, out _));

    /// <summary>
    /// The expected text is the path of the field at fault, with the voice's index. A recipe whose
    /// only voice has volume 0 is reported on voices as a whole, and broken JSON has no field to
    /// name.
    /// </summary>
    [Theory]
    [InlineData("""{"voices":[{"wave":"sinus","frequency":440,"length":1}]}""", "field 'voices[0].wave'")]
    [InlineData("""{"voices":[{"wave":"sine","frequency":440}]}""", "field 'voices[0].length'")]
    [InlineData("""{"voices":[{"wave":"sine","frequncy":440,"length":1}]}""", "field 'voices[0].frequncy'")]
    [InlineData("""{"voices":[{"wave":"sine","length":1}]}""", "field 'voices[0].frequency'")]
    [InlineData("""{"voices":[{"wave":"sine","frequency":"H4","length":1}]}""", "field 'voices[0].frequency'")]
    [InlineData("""{"voices":[{"wave":"saw","frequency":440,"length":1,"filter":{"type":"comb","frequency":100}}]}""", "field 'voices[0].filter.type'")]
    [InlineData("""{"voices":[{"wave":"saw","frequency":440,"length":1,"envelope":{"sustain":2}}]}""", "field 'voices[0].envelope.sustain'")]
    [InlineData("""{"voices":[{"wave":"saw","frequency":440,"length":1,"repeat":3}]}""", "field 'voices[0].every'")]
    [InlineData("""{"peak":1.2,"voices":[{"wave":"sine","frequency":440,"length":1}]}""", "field 'peak'")]
    [InlineData("""{"loop":true,"voices":[{"wave":"sine","frequency":440}]}""", "field 'length'")]
    [InlineData("""{"loop":true,"length":1,"voices":[{"wave":"sine","frequency":440,"frequencyEnd":880}]}""", "field 'voices[0].frequencyEnd'")]
    [InlineData("""{"voices":[]}""", "field 'voices'")]
    [InlineData("""{"voices":[{"wave":"sine","frequency":440,"length":1,"volume":0}]}""", "field 'voices'")]
    [InlineData("""{"voices":[{"wave":"sine" """, "not valid JSON")]
    public void Bad_recipes_fail_naming_the_asset_and_the_field(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => SoundRecipe.FromJson(json, "Audio/Broken"));
        Assert.StartsWith("Audio/Broken", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Wav_files_carry_the_format_and_every_sample()
    {
        var clip = new AudioClip("Audio/W", new[] { 0f, 0.5f, -1f, 1f }, 22050);
        var bytes = WavWriter.ToBytes(clip);
        Assert.Equal(44 + 8, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal(8, BitConverter.ToInt32(bytes, 40));
        // Samples scale by 32767 in both directions, so -1 becomes -32767 rather than -32768, and
        // 0.5 gives 16383.5, rounded to 16384.
        Assert.Equal(16384, BitConverter.ToInt16(bytes, 46));
        Assert.Equal(-32767, BitConverter.ToInt16(bytes, 48));
        Assert.Equal(32767, BitConverter.ToInt16(bytes, 50));
    }

    [Theory]
    [InlineData("Music/Game_Music", "Game_Music")]
    [InlineData("Audio/Sub/Oven_Cook", "Oven_Cook")]
    [InlineData("Bare", "Bare")]
    public void Short_names_drop_the_folders(string asset, string shortName) => Assert.Equal(shortName, AudioLibrary.ShortName(asset));
}

/*
 * Turns a JSON description of a piece into one looping mono clip, in two stages. Parse reads and
 * checks the text, resolving instruments before the tracks that name them, and returns a piece
 * holding plain values. Render then mixes the tracks, applies filter and echo, and scales the
 * result to the wanted peak. The stages are separate so that AudioLibrary can report a bad recipe
 * at once and leave the rendering to a worker thread. Rendering only reads the piece and writes to
 * buffers of its own.
 */
using System.Text.Json;
using Workshop.Platform.Content;

namespace Workshop.Platform.Audio.Synthesis;

/// <summary>
/// A piece of music written as note patterns (content/Music/*.json): a tempo, instruments
/// (sound recipes played at the notes' pitches) and tracks of notes. The rendered clip is
/// exactly <see cref="Bars"/> bars long and loops seamlessly: whatever rings past the end
/// (a last note's release, the echo) sounds again at the start.
/// </summary>
/// <remarks>
/// Top level: <c>tempo</c> (beats per minute), <c>bars</c>, <c>beatsPerBar</c> (4), <c>peak</c>
/// (0.7), <c>filter</c>, <c>echo</c>, <c>instruments</c> (name to a voice, or to {voices, gate,
/// volume}; voices as in <see cref="SoundRecipe"/>, without a length: the notes give it), and
/// <c>tracks</c>: {instrument, notes, repeat, start (beats), volume, transpose (semitones)}.
/// Notes are written as described on <see cref="NoteParser"/>.
/// </remarks>
public sealed class MusicPiece
{
    public const int SampleRate = VoiceRenderer.SampleRate;

    /// <summary>
    /// A new top-level field has to be added here as well as read in Parse, because OnlyFields is
    /// given this list.
    /// </summary>
    static readonly string[] Fields = { "description", "tempo", "beatsPerBar", "bars", "peak", "echo", "filter", "instruments", "tracks" };
    static readonly string[] InstrumentFields = { "voices", "gate", "volume" };
    static readonly string[] TrackFields = { "instrument", "notes", "repeat", "start", "volume", "transpose" };

    public float Tempo { get; init; }
    public int BeatsPerBar { get; init; } = 4;
    public int Bars { get; init; }
    public float Peak { get; init; } = 0.7f;
    public EchoSettings? Echo { get; init; }
    public FilterSettings? Filter { get; init; }
    public required IReadOnlyList<MusicTrack> Tracks { get; init; }

    /// <summary>
    /// At tempo 120 a beat lasts 0.5 s, so 8 bars of 4 beats make a Length of 16 s.
    /// </summary>
    public float SecondsPerBeat => 60f / Tempo;
    public float TotalBeats => Bars * BeatsPerBar;
    public float Length => TotalBeats * SecondsPerBeat;

    /// <summary>The clip of a music file, marked for streaming; the content database's loader for "Music/".</summary>
    public static AudioClip FromJson(string json, string assetName) => Parse(json, assetName).Render(assetName);

    public static MusicPiece Parse(string json, string assetName)
    {
        // The document is disposed on return, so everything must be read into plain values before
        // then; a JSON element kept in the piece would fail when used later.
        using var doc = RecipeJson.Parse(json, assetName);
        var j = RecipeJson.Root(doc, assetName);
        j.OnlyFields(Fields);
        float tempo = j.RequiredNumber("tempo", 20f, 400f);
        int beatsPerBar = j.Int("beatsPerBar", 4, 1, 32);
        int bars = j.Int("bars", 0, 1, 1000);
        // The fallback of 0 bars would give a piece without length, so a missing field is refused.
        if (!j.Has("bars")) throw j.Error("bars", "is required (the loop's length in bars)");
        float totalBeats = bars * beatsPerBar;

        var instruments = new Dictionary<string, Instrument>(StringComparer.Ordinal);
        var ij = j.RequiredChild("instruments");
        // Runs on across all instruments, so no two voices of a piece get the same index.
        // Reordering or inserting instruments changes the indexes of the voices after them.
        int voiceIndex = 0;
        foreach (var p in ij.Element.EnumerateObject())
        {
            var inst = new RecipeJson(assetName, ij.FieldPath(p.Name), p.Value);
            instruments[p.Name] = ParseInstrument(p.Name, inst, ref voiceIndex);
        }
        if (instruments.Count == 0) throw j.Error("instruments", "must not be empty");

        var tracks = new List<MusicTrack>();
        foreach (var t in j.Items("tracks", required: true))
            tracks.Add(ParseTrack(t, instruments, totalBeats));

        return new MusicPiece
        {
            Tempo = tempo,
            BeatsPerBar = beatsPerBar,
            Bars = bars,
            Peak = j.Number("peak", 0.7f, 0.01f, SoundRecipe.MaxPeak),
            Echo = VoiceParser.ParseEcho(j.Child("echo")),
            Filter = VoiceParser.ParseFilter(j.Child("filter")),
            Tracks = tracks,
        };
    }

    /// <summary>
    /// Accepts two shapes, told apart by the presence of "wave". The short one keeps the Instrument
    /// defaults, gate 0.9 and volume 1. It must be tested before OnlyFields, whose list has no
    /// voice fields.
    /// </summary>
    static Instrument ParseInstrument(string name, RecipeJson j, ref int voiceIndex)
    {
        j.RequireObject();
        // A single voice may stand for the whole instrument.
        if (j.Has("wave"))
            return new Instrument { Name = name, Voices = new[] { VoiceParser.Parse(j, VoiceContext.Instrument, voiceIndex++) } };
        j.OnlyFields(InstrumentFields);
        var items = j.Items("voices", required: true);
        var voices = new VoiceSettings[items.Count];
        for (int i = 0; i < items.Count; i++) voices[i] = VoiceParser.Parse(items[i], VoiceContext.Instrument, voiceIndex++);
        return new Instrument
        {
            Name = name,
            Voices = voices,
            Gate = j.Number("gate", 0.9f, 0.01f, 4f),
            Volume = j.Number("volume", 1f, 0f, 4f),
        };
    }

    static MusicTrack ParseTrack(RecipeJson t, Dictionary<string, Instrument> instruments, float totalBeats)
    {
        t.RequireObject();
        t.OnlyFields(TrackFields);
        var name = t.RequiredString("instrument");
        if (!instruments.TryGetValue(name, out var instrument))
            throw t.Error("instrument", $"'{name}' is not one of the instruments ({string.Join(", ", instruments.Keys)})");
        var text = ReadNotes(t);
        var notes = NoteParser.Parse(text, t.Number("transpose", 0f, -48f, 48f), out float beats, out var error);
        if (error is not null) throw t.Error("notes", error);
        // A note without frequencies ('x') relies on each voice's own pitch. Checking here names
        // the faulty track while the recipe is read, before any rendering starts; noise needs no
        // pitch.
        foreach (var n in notes)
        {
            if (n.Frequencies is not null) continue;
            foreach (var v in instrument.Voices)
                if (v.Wave != Waveform.Noise && v.Frequency is null)
                    throw t.Error("notes", $"'x' plays the instrument's own pitch, but a voice of '{name}' has no frequency");
        }
        int repeat = t.Int("repeat", 1, 1, 10000);
        float start = t.Number("start", 0f, 0f, 100000f);
        // In a 16-beat piece, a 4-beat pattern starting at beat 4 may repeat 3 times (4 + 12 =
        // 16); a fourth repeat ends at 20 and is refused. The small tolerance absorbs float
        // rounding in summed note lengths.
        float end = start + beats * repeat;
        if (end > totalBeats + 1e-3f)
            throw t.Error("notes", $"the track ends at beat {end:0.###}, past the end of the piece ({totalBeats} beats)");
        return new MusicTrack { Instrument = instrument, Notes = notes, Beats = beats, Repeat = repeat, StartBeat = start, Volume = t.Number("volume", 1f, 0f, 4f) };
    }

    static string ReadNotes(RecipeJson t)
    {
        if (!t.Has("notes")) throw t.Error("notes", "is required");
        var v = t.Element.GetProperty("notes");
        if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
        if (v.ValueKind != JsonValueKind.Array) throw t.Error("notes", "expected a string of notes or an array of them");
        var parts = new List<string>();
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String) throw t.Error($"notes[{i}]", "expected a string of notes");
            parts.Add(e.GetString()!);
            i++;
        }
        // The space keeps the last note of one string from fusing with the first of the next: ["x
        // x", "x"] reads as "x x x".
        return string.Join(' ', parts);
    }

    public AudioClip Render(string assetName)
    {
        // AudioLibrary.Defer announces the sample count by this same formula before rendering, so
        // the two must change together.
        int length = (int)Math.Round(Length * (double)SampleRate);
        var mix = new float[Math.Max(1, length)];
        // Tracks render into buffers of their own in parallel (pure number crunching at start-up), then mix in order.
        var parts = new float[Tracks.Count][];
        // Each pass writes only its own buffer and its own slot, so no lock is needed. Summing
        // afterwards in track order keeps the float rounding, and so the samples, independent of
        // thread timing.
        Parallel.For(0, Tracks.Count, i =>
        {
            var buf = new float[mix.Length];
            RenderTrack(Tracks[i], buf);
            parts[i] = buf;
        });
        foreach (var part in parts)
            for (int i = 0; i < mix.Length; i++) mix[i] += part[i];
        if (Filter is not null) Effects.Filter(mix, Filter, circular: true);
        if (Echo is not null) Effects.Echo(mix, Echo, circular: true);
        // Scaling comes last so that the peak holds for the filtered and echoed mix. Normalize
        // returns the peak it found beforehand, which is how silence is noticed.
        if (Effects.Normalize(mix, Peak) <= 1e-6f)
            throw ContentException.At(assetName, null, "tracks", "the piece renders silence");
        return new AudioClip(assetName, mix, SampleRate) { Streaming = true, Seamless = true };
    }

    void RenderTrack(MusicTrack track, float[] buf)
    {
        float spb = SecondsPerBeat;
        var inst = track.Instrument;
        for (int r = 0; r < track.Repeat; r++)
        {
            float passStart = track.StartBeat + r * track.Beats;
            foreach (var n in track.Notes)
            {
                // Computed from the beat each time, not added up, so rounding does not build up
                // over repeats. At tempo 120, beat 3 in the second pass of a 4-beat pattern
                // starting at 0 falls at (4 + 3) * 0.5 = 3.5 s.
                int offset = (int)Math.Round((passStart + n.Beat) * spb * (double)SampleRate);
                // One beat at tempo 120 with gate 0.9 is held for 0.45 s; a gate above 1 overlaps
                // the following note.
                float gate = n.Beats * spb * inst.Gate;
                // Only the balance between notes and tracks survives: doubling every track's
                // volume is undone by the final scaling.
                float gain = track.Volume * inst.Volume * n.Velocity;
                foreach (var v in inst.Voices)
                {
                    // Two voices playing a three-note chord make six renders, each at full gain,
                    // so chords add up louder than single notes.
                    if (n.Frequencies is null) VoiceRenderer.Render(v, buf, offset, null, gate, gain, wrap: true);
                    else
                        foreach (var f in n.Frequencies) VoiceRenderer.Render(v, buf, offset, f, gate, gain, wrap: true);
                }
            }
        }
    }
}

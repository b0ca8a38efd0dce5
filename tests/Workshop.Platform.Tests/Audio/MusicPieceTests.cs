/*
 * Tests how MusicPiece reads its note notation and renders it into a looping clip. Piece wraps the
 * given tracks in a small two-bar piece with three instruments, and the tests vary the tracks or
 * patch the text. Tests of sound render through FromJson and look at samples by position, while
 * the chord test stops at Parse and inspects the notes. The failure tests expect a
 * ContentException that names the field.
 */
using Workshop.Platform.Audio.Synthesis;
using Workshop.Platform.Content;

namespace Workshop.Platform.Tests.Audio;

public sealed class MusicPieceTests
{
    /// <summary>
    /// Samples in one second; at the template's tempo of 120 a beat is half of this and the whole
    /// piece four times it.
    /// </summary>
    const int Rate = MusicPiece.SampleRate;

    /// <summary>
    /// In this raw string single braces are JSON and double braces insert a value. The extra text
    /// lands between two members of the object, so when it is not empty it must end with its own
    /// comma.
    /// </summary>
    static string Piece(string tracks, string extra = "") => $$"""
        {
          "tempo": 120, "bars": 2, {{extra}}
          "instruments": {
            "lead": { "wave": "triangle", "envelope": { "attack": 0.005, "release": 0.3 } },
            "kick": { "voices": [ { "wave": "sine", "frequency": 150, "frequencyEnd": 50, "envelope": { "decay": 0.1, "sustain": 0 } } ], "gate": 0.5 },
            "hat": { "wave": "noise", "filter": { "type": "highpass", "frequency": 7000 }, "envelope": { "decay": 0.03, "sustain": 0 } }
          },
          "tracks": [ {{tracks}} ]
        }
        """;

    [Fact]
    public void A_piece_is_exactly_its_bars_long_and_streams()
    {
        var clip = MusicPiece.FromJson(Piece("""{ "instrument": "lead", "notes": "C4:1 E4+G4:1 r:2" }, { "instrument": "kick", "notes": "x:1 x:1 x:2 | x:1 x:1 x:2" }"""), "Music/Test");
        Assert.Equal(4 * Rate, clip.Samples.Length); // 2 bars of 4 beats at 120 per minute
        Assert.True(clip.Streaming);
        Assert.True(clip.Seamless);
        Assert.True(ClipStats.Measure(clip).Peak <= 0.9f);
    }

    [Fact]
    public void Tones_ringing_past_the_end_carry_on_at_the_start()
    {
        // The note fills the last of the eight beats, so its 0.3 s release runs beyond the end of
        // the clip.
        var clip = MusicPiece.FromJson(Piece("""{ "instrument": "lead", "notes": "r:7 A4:1" }"""), "Music/Ring");
        float head = 0;
        // The track rests for its first seven beats, so any level in this first tenth of a second
        // can only be the tail folded back to the start.
        for (int i = 0; i < Rate / 10; i++) head = MathF.Max(head, MathF.Abs(clip.Samples[i]));
        Assert.True(head > 0.05f, $"the release did not wrap round ({head})");
    }

    [Fact]
    public void Notes_sound_at_their_beats()
    {
        // One hit on beat 2 (0.5 s at 120 per minute): silence before it, sound right after.
        var clip = MusicPiece.FromJson(Piece("""{ "instrument": "hat", "notes": "r:1 x:1/2 r:6.5" }"""), "Music/Hit");
        float before = 0, after = 0;
        // Stops 10 samples short of the beat to leave a small margin before the hit.
        for (int i = 0; i < Rate / 2 - 10; i++) before = MathF.Max(before, MathF.Abs(clip.Samples[i]));
        // Looks at just the first 20 ms, because the hat decays within 0.03 s.
        for (int i = Rate / 2; i < Rate / 2 + Rate / 50; i++) after = MathF.Max(after, MathF.Abs(clip.Samples[i]));
        Assert.Equal(0f, before);
        Assert.True(after > 0.3f);
    }

    [Fact]
    public void A_chord_sounds_all_its_notes()
    {
        var single = MusicPiece.Parse(Piece("""{ "instrument": "lead", "notes": "C4:8" }"""), "Music/One");
        var chord = MusicPiece.Parse(Piece("""{ "instrument": "lead", "notes": "C4+E4+G4:8" }"""), "Music/Three");
        Assert.Single(single.Tracks[0].Notes[0].Frequencies!);
        Assert.Equal(3, chord.Tracks[0].Notes[0].Frequencies!.Length);
        // Index 1 is E4, at about 329.63 Hz, so the frequencies keep the order in which the chord
        // is written. They are compared to one decimal place.
        Assert.Equal(329.63f, chord.Tracks[0].Notes[0].Frequencies![1], 1);
    }

    /// <summary>
    /// Each row gives a track, extra members for the piece, the field to be named and part of the
    /// problem. Tracks count from 0 but note tokens from 1, so 'H4:1' is token 2. In the repeat
    /// row, 4 beats played 3 times make 12, more than the 8 beats the piece holds.
    /// </summary>
    [Theory]
    [InlineData("""{ "instrument": "lead", "notes": "C4:1 H4:1" }""", "", "field 'tracks[0].notes'", "token 2 'H4:1'")]
    [InlineData("""{ "instrument": "lead", "notes": "C4:x" }""", "", "field 'tracks[0].notes'", "beats")]
    [InlineData("""{ "instrument": "piano", "notes": "C4" }""", "", "field 'tracks[0].instrument'", "'piano'")]
    [InlineData("""{ "instrument": "lead", "notes": "C4:4", "repeat": 3 }""", "", "field 'tracks[0].notes'", "past the end")]
    [InlineData("""{ "instrument": "lead", "notes": "x:1" }""", "", "field 'tracks[0].notes'", "own pitch")]
    [InlineData("""{ "instrument": "lead", "notes": "C4", "volum": 1 }""", "", "field 'tracks[0].volum'", "unknown field")]
    [InlineData("""{ "instrument": "lead", "notes": "C4" }""", "\"tempo\": -5,", "field 'tempo'", "outside")]
    public void Bad_pieces_fail_naming_the_field(string track, string extra, string field, string problem)
    {
        var json = Piece(track, extra);
        // Takes out the template's own tempo when the row supplies one, so that the object does
        // not hold the member twice.
        if (extra.Contains("tempo", StringComparison.Ordinal)) json = json.Replace("\"tempo\": 120, ", "", StringComparison.Ordinal);
        var e = Assert.Throws<ContentException>(() => MusicPiece.FromJson(json, "Music/Broken"));
        Assert.StartsWith("Music/Broken", e.Message, StringComparison.Ordinal);
        Assert.Contains(field, e.Message, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_instrument_voice_may_not_fix_its_own_length()
    {
        // The replacement must match the template's text exactly, comma included. If the lead
        // instrument there is reworded, nothing is inserted, the piece stays valid and the test
        // fails for lack of an exception.
        var json = Piece("""{ "instrument": "lead", "notes": "C4" }""").Replace("\"wave\": \"triangle\",", "\"wave\": \"triangle\", \"length\": 1,", StringComparison.Ordinal);
        var e = Assert.Throws<ContentException>(() => MusicPiece.FromJson(json, "Music/Broken"));
        Assert.Contains("field 'instruments.lead.length'", e.Message, StringComparison.Ordinal);
    }
}

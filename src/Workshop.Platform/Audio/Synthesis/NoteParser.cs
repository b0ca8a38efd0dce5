/*
 * Turns a line of note text into NoteEvent values whose start beats come from a running cursor.
 * Parse takes one token at a time, strips the "@" and then the ":" suffix, and hands each
 * remaining pitch name to Pitch.TryParse. The cursor is also the out value beats, so after the
 * last token it holds the length of the whole line, rests included. The first bad token ends the
 * parse with an empty list and error set; blank text also gives an empty list, so only error tells
 * the two apart.
 */
using System.Globalization;

namespace Workshop.Platform.Audio.Synthesis;

/// <summary>
/// Reads a track's note text: tokens separated by spaces, "|" bar lines ignored. A token is
/// pitches joined by "+" (a chord), then ":beats" (default 1, "1/2" allowed), then
/// "@velocity" (default 1). "r" rests; "x" lets the instrument sound its own pitch (drums).
/// Example: "C4:1 E4+G4:1/2 r:1/2 x:2@0.6".
/// </summary>
internal static class NoteParser
{
    public static List<NoteEvent> Parse(string text, float transposeSemitones, out float beats, out string? error)
    {
        var list = new List<NoteEvent>();
        beats = 0;
        error = null;
        // Multiplying a frequency by this factor shifts it by that many semitones: 12 gives 2, -12
        // gives 0.5 and 0 gives 1.
        float transpose = MathF.Pow(2f, transposeSemitones / 12f);
        int index = 0;
        foreach (var token in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            // Bar lines are counted too, so the number in an error is the token's position, from
            // 1, among all the pieces of the text.
            index++;
            if (token == "|") continue;
            string body = token;
            float velocity = 1f, length = 1f;
            int at = body.IndexOf('@');
            if (at >= 0)
            {
                if (!float.TryParse(body.AsSpan(at + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out velocity) || velocity < 0 || velocity > 4)
                    return Fail(out error, index, token, "the velocity after '@' must be a number from 0 to 4");
                body = body[..at];
            }
            int colon = body.IndexOf(':');
            if (colon >= 0)
            {
                if (!TryBeats(body[(colon + 1)..], out length))
                    return Fail(out error, index, token, "the length after ':' must be beats like 1, 0.5 or 1/2");
                body = body[..colon];
            }
            if (body.Length == 0) return Fail(out error, index, token, "no pitch before the length");
            // "-" is a rest as well. A rest adds no event and only moves the cursor: "C4:1 r:1/2
            // E4" starts E4 at beat 1.5 and ends with beats at 2.5.
            if (body is "r" or "-") { beats += length; continue; }
            float[]? freqs = null;
            if (body != "x")
            {
                // A stray "+", as in "C4+", leaves an empty part, which Pitch.TryParse refuses.
                var parts = body.Split('+');
                freqs = new float[parts.Length];
                for (int i = 0; i < parts.Length; i++)
                {
                    if (!Pitch.TryParse(parts[i], out var f)) return Fail(out error, index, token, $"'{parts[i]}' is not a note name (like C4, F#3, Bb5), a rest 'r' or 'x'");
                    freqs[i] = f * transpose;
                }
            }
            list.Add(new NoteEvent(beats, length, freqs, velocity));
            beats += length;
        }
        return list;
    }

    /// <summary>
    /// Accepts lengths above 0 and up to 1024 beats. "1/2" gives 0.5; "1/2/4" fails because the
    /// text after the first slash is not a number.
    /// </summary>
    static bool TryBeats(string s, out float beats)
    {
        int slash = s.IndexOf('/');
        if (slash < 0) return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out beats) && beats > 0 && beats <= 1024;
        beats = 0;
        if (!float.TryParse(s.AsSpan(0, slash), NumberStyles.Float, CultureInfo.InvariantCulture, out var a)) return false;
        if (!float.TryParse(s.AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var b) || b <= 0) return false;
        beats = a / b;
        return beats > 0 && beats <= 1024;
    }

    static List<NoteEvent> Fail(out string error, int index, string token, string problem)
    {
        error = $"token {index} '{token}': {problem}";
        return new List<NoteEvent>();
    }
}

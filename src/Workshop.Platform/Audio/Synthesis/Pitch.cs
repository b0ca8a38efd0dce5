using System.Globalization;

namespace Workshop.Platform.Audio.Synthesis;

/// <summary>Note names ("C4", "F#3", "Bb5") to frequencies, equal temperament with A4 = 440 Hz.</summary>
public static class Pitch
{
    static readonly int[] Semitones = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G from C

    /// <summary>Frequency in Hz of <paramref name="name"/>, or false when it is not a note name.</summary>
    public static bool TryParse(string name, out float frequency)
    {
        frequency = 0;
        if (string.IsNullOrEmpty(name)) return false;
        char letter = char.ToUpperInvariant(name[0]);
        if (letter < 'A' || letter > 'G') return false;
        int semitone = Semitones[letter - 'A'];
        int i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            semitone += name[i] == '#' ? 1 : -1;
            i++;
        }
        if (i >= name.Length) return false;
        if (!int.TryParse(name.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave)) return false;
        if (octave < -1 || octave > 9) return false;
        int midi = (octave + 1) * 12 + semitone;
        frequency = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return true;
    }

    public static float Parse(string name) =>
        TryParse(name, out var f) ? f : throw new FormatException($"'{name}' is not a note name (like C4, F#3, Bb5)");
}

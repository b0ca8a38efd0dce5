using System.Globalization;
using Workshop.Platform.Raylib;

namespace Workshop.Bench;

/// <summary>
/// The multisampling a window was asked for (null: left to the preset in force) and the samples
/// its framebuffer really has (null: the GL would not say), so a row never calls a window
/// without multisampling what it is not.
/// </summary>
public sealed record WindowSamples(bool? Asked, int? Samples)
{
    /// <summary>Read with the window open and its own framebuffer bound (before a frame, or between two).</summary>
    public static WindowSamples Read(bool? asked) => new(asked, GlInfo.Samples());

    /// <summary>Whether the window has what it was asked for; a window whose samples cannot be read passes, the note says so.</summary>
    public bool AsAsked => Samples is not int s || Asked is not bool a || a == s > 0;

    /// <summary>What the window drew with, for a row's note; a window that has not what was asked for says so in capitals.</summary>
    public string Note() => (Asked, Samples) switch
    {
        (_, null) => "window samples unknown (the GL would not say)",
        (true, 0) => "MSAA asked for, BUT THE WINDOW HAS NONE",
        (false, > 0) => string.Create(CultureInfo.InvariantCulture, $"no MSAA asked for, BUT THE WINDOW HAS {Samples} SAMPLES"),
        (_, 0) => "no MSAA (window 0 samples)",
        _ => string.Create(CultureInfo.InvariantCulture, $"MSAA {Samples}x (window {Samples} samples)"),
    };

    /// <summary>One note for the windows a figure was taken over (one a round): the same note, or each that differs.</summary>
    public static string Note(IReadOnlyList<WindowSamples> windows)
    {
        var notes = new List<string>();
        foreach (var w in windows)
        {
            var n = w.Note();
            if (!notes.Contains(n)) notes.Add(n);
        }
        return notes.Count == 0 ? "no window" : string.Join(" / ", notes);
    }
}

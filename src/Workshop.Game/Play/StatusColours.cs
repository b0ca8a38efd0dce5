using Workshop.Platform.Mathematics;

namespace Workshop.Game.Play;

/// <summary>Fills of a station's status bar that are not plain white or green.</summary>
public static class StatusColours
{
    /// <summary>
    /// Broken: the bar counts the repair. Pure red is barely lighter than the bar's dark track
    /// once colour is gone (in grey, or to an eye that does not tell red); this one stands out.
    /// </summary>
    public static readonly Color Repair = new(1f, 0.45f, 0.4f);
}

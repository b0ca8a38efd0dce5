using Workshop.Game.Play;
using Workshop.Platform.Ui;

namespace Workshop.Game.Flow;

/// <summary>
/// A best run being watched: which level and the result it ended on (the banner's words), and
/// the banner's way back, which the player's own pointer reaches while the recorded input
/// plays the level.
/// </summary>
public sealed class BestRunWatch(Level level, int stars, float points)
{
    public Level Level { get; } = level;
    public int Stars { get; } = stars;
    public float Points { get; } = points;

    /// <summary>The banner's "Back" control, once the banner is up; a press of the player's inside it ends the watch.</summary>
    public RectTransform? Back { get; set; }
}

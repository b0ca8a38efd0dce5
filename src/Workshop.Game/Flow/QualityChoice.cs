namespace Workshop.Game.Flow;

/// <summary>
/// The quality level chosen in the menu and its pixel light count, kept for the whole run of
/// one engine (never saved), so every visit of the menu shows and applies the same choice.
/// </summary>
public sealed class QualityChoice
{
    /// <summary>The number of quality levels the menu steps through.</summary>
    public const int Levels = 4;

    /// <summary>The chosen level, 0 to 3; it starts as the preset in force when the run began.</summary>
    public int Level;
    /// <summary>The pixel light count of the chosen level; 0 until a selector first applies it.</summary>
    public int PixelCount;
}

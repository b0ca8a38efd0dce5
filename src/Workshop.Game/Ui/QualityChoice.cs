namespace Workshop.Game.Ui;

/// <summary>
/// The quality level chosen in the menu and its pixel light count, kept for the whole run of
/// one engine (never saved), so every visit of the menu shows and applies the same choice.
/// </summary>
internal sealed class QualityChoice
{
    public int Level;
    public int PixelCount;
}

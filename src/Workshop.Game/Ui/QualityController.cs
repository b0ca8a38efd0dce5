using Workshop.Game.Flow;
using Workshop.Platform;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Ui;

/// <summary>
/// The graphics-quality selector of the main menu: steps through the four quality presets
/// with wrap-around, shows the chosen one by its localised name and remembers its pixel
/// light count for the way back from a level.
/// </summary>
public sealed class QualityController : Behaviour
{
    public const int Levels = QualityChoice.Levels;

    public string[] KeyQualityTypes = [];
    public LocalisedText? text;

    [Resolved] readonly Campaign _campaign = null!;

    QualityChoice Choice => _campaign.Quality;

    protected override void Start()
    {
        var c = Choice;
        Apply(c);
        ShowName(c.Level);
    }

    /// <summary>No caller in code: bound to the selector's next arrow.</summary>
    public void NextQuality() => Step(+1);

    /// <summary>No caller in code: bound to the selector's back arrow.</summary>
    public void BackQuality() => Step(-1);

    void Step(int by)
    {
        var c = Choice;
        c.Level = ((c.Level + by) % Levels + Levels) % Levels;
        ShowName(c.Level);
        Apply(c);
    }

    void Apply(QualityChoice c)
    {
        Engine.Quality.SetLevel(c.Level);
        c.PixelCount = Engine.Quality.PixelLightCount;
    }

    void ShowName(int level)
    {
        if (text is not null && level < KeyQualityTypes.Length) text.Key = KeyQualityTypes[level];
    }
}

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
    public const int Levels = 4;

    public string[] KeyQualityTypes = [];
    public LocalisedText? text;

    /// <summary>The chosen level, 0 to 3. It starts as the preset in force when the run began, so the menu never overrides the preset the game started with.</summary>
    public static int actualLevel
    {
        get => Choice(Engine.Current).Level;
        set => Choice(Engine.Current).Level = value;
    }

    /// <summary>The pixel light count of the chosen level; 0 until a selector first runs.</summary>
    public static int pixelcount
    {
        get => Engine.CurrentOrNull?.Singletons.Get<QualityChoice>()?.PixelCount ?? 0;
        set => Choice(Engine.Current).PixelCount = value;
    }

    static QualityChoice Choice(Engine engine)
    {
        var c = engine.Singletons.Get<QualityChoice>();
        if (c is null)
        {
            c = new QualityChoice { Level = Math.Clamp(engine.Quality.Level, 0, Levels - 1) };
            engine.Singletons.Set(c);
        }
        return c;
    }

    protected override void Start()
    {
        var c = Choice(Engine);
        Apply(c);
        ShowName(c.Level);
    }

    /// <summary>No caller in code: bound to the selector's next arrow.</summary>
    public void NextQuality() => Step(+1);

    /// <summary>No caller in code: bound to the selector's back arrow.</summary>
    public void BackQuality() => Step(-1);

    void Step(int by)
    {
        var c = Choice(Engine);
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

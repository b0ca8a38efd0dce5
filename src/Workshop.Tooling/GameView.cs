using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Game.Play;
using Workshop.Platform;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Tooling;

/// <summary>
/// How the bots, the monkey and the rules see the game from outside: its services as the
/// engine holds them now, and the panels a player would see. Nothing here changes the game.
/// </summary>
public static class GameView
{
    public static Campaign? Campaign(Engine engine) => engine.Services.Get<Campaign>();

    /// <summary>The level of the game scene, once its scene is up; null on the main menu.</summary>
    public static LevelInPlay? Level(Engine engine) => engine.Services.Get<LevelInPlay>();

    public static LevelSession? Session(Engine engine) => engine.Services.Get<LevelSession>();

    public static PlayerController? Worker(Engine engine) => engine.Services.Get<PlayerController>();

    /// <summary>The level is built and its overview, play or results are up.</summary>
    public static bool Built(Engine engine) => Level(engine) is { IsBuilt: true };

    /// <summary>The won panel as shown, or null. A scene just loaded holds its panels up until its level's build puts them away.</summary>
    public static SceneObject? WonPanel(Engine engine) => Started(engine) ? engine.FindWithTag(Constantes.TAG_WIN) : null;

    /// <summary>The lost panel as shown, or null.</summary>
    public static SceneObject? LostPanel(Engine engine) => Started(engine) ? engine.FindWithTag(Constantes.TAG_END) : null;

    static bool Started(Engine engine) => Level(engine) is { } level && (level.IsBuilt || level.Session.State != LevelState.Loading);

    /// <summary>The recipe overview's close button while it shows, or null.</summary>
    public static Button? OverviewClose(Engine engine) =>
        Session(engine) is { State: LevelState.Overview } ? engine.FindWithTag(Constantes.TAG_RECIPIES)?.GetBehaviour<Button>() : null;
}

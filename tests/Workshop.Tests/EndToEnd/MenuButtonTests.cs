/*
 * Takes level 1 to its pause, lost or won panel by the shortest way, taps the panel's Menu button
 * and follows the return to the main menu. BootAndPlay hands over an engine already in play, and
 * the caller owns it. The lost and won cases set lives or score on the level's services instead of
 * playing it out.
 */
using Workshop.Game.Scoring;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;
using Workshop.Tooling;

namespace Workshop.Tests.EndToEnd;

/// <summary>"Menú" on the pause, won and lost panels, tapped where a player sees it, leads back to the main menu.</summary>
public sealed class MenuButtonTests : IDisposable
{
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-menu-");

    /// <summary>
    /// The engine is a local of the test and is disposed when the test method ends, so it is gone
    /// before xUnit calls this.
    /// </summary>
    public void Dispose() => _data.Delete(recursive: true);

    Engine BootAndPlay()
    {
        var options = LaunchOptionsParser.Parse(["--headless", "--level", "1", "--seed", "7", "--data-dir", _data.FullName]);
        var engine = new Engine(new EngineOptions { Seed = 7, Headless = true, EchoLog = false, DataDirectory = _data.FullName });
        Program.Boot(engine, options, DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!);
        // Waits for the level to be built and for the loading screen to go. The pattern is also
        // false while there is no LoadManager, so a missing service keeps it waiting.
        Assert.True(engine.RunUntil(() => GameView.Built(engine) && engine.Services.Get<LoadManager>() is { isLoading: false }, 600));
        // Closing the recipe overview is what starts play.
        Tap(engine, GameView.OverviewClose(engine)!.SceneObject);
        Assert.True(engine.RunUntil(() => (GameView.Session(engine)?.InPlay ?? false), 10));
        return engine;
    }

    /// <summary>
    /// Only queues the tap; the caller has to run frames before it takes effect.
    /// </summary>
    static void Tap(Engine engine, SceneObject target)
    {
        engine.Input.InjectTap(target.GetBehaviour<RectTransform>()!.ScreenCenter);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("lost")]
    [InlineData("won")]
    public void Menu_returns_to_the_main_menu_behind_the_loading_screen_unpaused(string from)
    {
        using var engine = BootAndPlay();
        SceneObject menu;
        switch (from)
        {
            case "pause":
                // The PausePanel sits on the object that is tapped to open it, and its panel field
                // holds the window with the Menu button.
                var pause = engine.FindObjectOfType<PausePanel>()!;
                Tap(engine, pause.SceneObject);
                Assert.True(engine.RunUntil(() => pause.IsOpen, 10));
                menu = pause.panel!.Find("Board/Menu")!;
                break;
            case "lost":
                // Setting the lives to zero loses the level at once, without waiting for props to
                // reach the bin.
                engine.Services.Get<LifeController>()!.Lifes = 0;
                Assert.True(engine.RunUntil(() => GameView.LostPanel(engine) is { ActiveInHierarchy: true }, 600));
                menu = GameView.LostPanel(engine)!.Find("Board/Menu")!;
                break;
            default:
                // The last delivery the level asks for wins it.
                engine.Services.Get<ScoreController>()!.AddScore(GameView.Campaign(engine)!.Current!.winCount, 0f, "Tube");
                Assert.True(engine.RunUntil(() => GameView.WonPanel(engine) is { ActiveInHierarchy: true }, 600));
                menu = GameView.WonPanel(engine)!.Find("WinButtons/Menu")!;
                var button = menu.GetBehaviour<Button>()!;
                // The panel's buttons wake at the end of the results.
                Assert.True(engine.RunUntil(() => button.Interactable, 600));
                break;
        }
        engine.Step();
        Tap(engine, menu);
        var screen = engine.Services.Get<LoadManager>()!;
        Assert.True(engine.RunUntil(() => screen.isLoading, 5));
        Assert.Equal(LoadManager.LoadingType.Async, screen.Type);
        // Time already has to run at normal speed while the loading screen is up, also when the
        // way there led through the pause.
        Assert.Equal(1f, engine.Time.TimeScale);

        // The scene changes behind the loading screen, so the name is awaited first and the
        // screen's end after it.
        Assert.True(engine.RunUntil(() => engine.Scenes.ActiveSceneName == "MainMenu", 120));
        Assert.True(engine.RunUntil(() => !screen.isLoading, 120));
        // An object left over from the level scene would still be found by its tag.
        Assert.Null(engine.FindWithTag("WinMenu"));
        // The level went with its scene, and its prop pool with it.
        Assert.Null(GameView.Session(engine));
        GameWiring.AtExit(engine);
    }
}

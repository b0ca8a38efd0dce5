/*
 * Starts level 1 in a live engine, brings up the pause, lost or won panel, taps its menu button
 * and follows the way back to the main menu. BootAndPlay hands over an engine with play under way;
 * the test owns it and disposes it before the class's Dispose deletes the data folder. The three
 * cases differ only in how the panel is reached and share all the checks after the tap.
 */
using Workshop.Game.Flow;
using Workshop.Game.Scoring;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Tests.EndToEnd;

/// <summary>"Menú" on the pause, won and lost panels, tapped where a player sees it, leads back to the main menu.</summary>
public sealed class MenuButtonTests : IDisposable
{
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-menu-");

    public void Dispose() => _data.Delete(recursive: true);

    Engine BootAndPlay()
    {
        var options = LaunchOptionsParser.Parse(["--headless", "--level", "1", "--seed", "7", "--data-dir", _data.FullName]);
        var engine = new Engine(new EngineOptions { Seed = 7, Headless = true, EchoLog = false, DataDirectory = _data.FullName });
        Program.Boot(engine, options, DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!);
        var gm = GameManager.For(engine);
        // Waits for both the loaded level and the end of the loading screen; the pattern also
        // fails on a missing LoadManager, so its absence does not pass as finished.
        Assert.True(engine.RunUntil(() => gm.isDone && LoadManager.For(engine) is { isLoading: false }, 600));
        // Play begins only once the recipe overview is tapped away, so the panels cannot be tested
        // before this.
        Tap(engine, gm.Recipies!.SceneObject);
        Assert.True(engine.RunUntil(() => gm.playing, 10));
        return engine;
    }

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
        var gm = GameManager.For(engine);
        SceneObject menu;
        switch (from)
        {
            case "pause":
                var pause = engine.FindObjectOfType<PausePanel>()!;
                Tap(engine, pause.SceneObject);
                Assert.True(engine.RunUntil(() => pause.IsOpen, 10));
                menu = pause.panel!.Find("Board/Menu")!;
                break;
            case "lost":
                // Setting the lives to zero loses the level without playing it out; the panel may
                // take up to 600 frames to appear.
                LifeController.For(engine)!.Lifes = 0;
                Assert.True(engine.RunUntil(() => gm.EndGameUI is { ActiveInHierarchy: true }, 600));
                menu = gm.EndGameUI!.Find("Board/Menu")!;
                break;
            default:
                gm.EndGame(true);
                Assert.True(engine.RunUntil(() => gm.WinGameUI is { ActiveInHierarchy: true }, 600));
                menu = gm.WinGameUI!.Find("WinButtons/Menu")!;
                var button = menu.GetBehaviour<Button>()!;
                // The panel's buttons wake at the end of the results.
                Assert.True(engine.RunUntil(() => button.Interactable, 600));
                break;
        }
        engine.Step();
        Tap(engine, menu);
        var screen = LoadManager.For(engine)!;
        Assert.True(engine.RunUntil(() => screen.isLoading, 5));
        Assert.Equal(LoadManager.LoadingType.Async, screen.Type);
        // The pause case arrives here with the game paused, so the flag and time scale must
        // already be reset while the loading screen is up, or the menu would inherit them.
        Assert.False(gm.pause);
        Assert.Equal(1f, engine.Time.TimeScale);

        Assert.True(engine.RunUntil(() => engine.Scenes.ActiveSceneName == "MainMenu", 120));
        // The scene changes behind the loading screen, so the screen is awaited after the scene
        // name, not before.
        Assert.True(engine.RunUntil(() => !screen.isLoading, 120));
        Assert.Null(engine.FindWithTag("WinMenu"));
        // The manager was fetched before the scene change, so this checks that the same object has
        // let go of the level's props.
        Assert.Empty(gm.totalProps);
        GameWiring.AtExit(engine);
    }
}

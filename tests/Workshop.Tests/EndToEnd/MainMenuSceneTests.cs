/*
 * Boots the main menu on a headless engine and works it through injected taps, then reads the
 * scene objects, preferences and settings for the effect. The constructor boots the engine and
 * runs the first frames; the tests then find objects by path and tap them at a screen point. An
 * injected tap has no effect until frames run, so the tap helpers step the engine themselves, and
 * tests that inject directly follow with RunUntil. xUnit makes a new instance for each test, so no
 * progress or setting carries over from one to the next.
 */
using System.Numerics;
using Workshop.Game.Flow;
using Workshop.Game.Scenery;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;
using Workshop.Tooling;

namespace Workshop.Tests.EndToEnd;

/// <summary>The shipped main menu, booted as the executable boots it, driven by taps at screen points.</summary>
public sealed class MainMenuSceneTests : IDisposable
{
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-menu-");
    readonly Engine _engine;

    public MainMenuSceneTests()
    {
        // The language is fixed because the tests compare Spanish captions such as "Nivel 1" and
        // expect the Spanish button to be the ticked one.
        var options = LaunchOptionsParser.Parse(["--headless", "--seed", "7", "--lang", "es", "--data-dir", _data.FullName]);
        _engine = new Engine(new EngineOptions { Seed = 7, Headless = true, EchoLog = false, DataDirectory = _data.FullName });
        Program.Boot(_engine, options, DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!);
        _engine.RunFrames(2);
    }

    /// <summary>
    /// The exit hook needs a live engine, so it runs first. The folder goes last because the engine
    /// was given it as its data directory.
    /// </summary>
    public void Dispose()
    {
        GameWiring.AtExit(_engine);
        _engine.Dispose();
        _data.Delete(recursive: true);
    }

    /// <summary>
    /// Splits at the first slash: "Menu/Buttons/Play" takes the root object Menu and asks it for
    /// "Buttons/Play". A path without a slash is the root itself. Closed panels are found too, as
    /// the tests look up LevelSelect before it opens. An unknown root throws here, while an unknown
    /// child comes back as null and fails at the caller.
    /// </summary>
    SceneObject Find(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? path : path[..slash];
        var root = _engine.Scenes.RootObjects.First(r => r.Name == rootName);
        return slash < 0 ? root : root.Find(path[(slash + 1)..])!;
    }

    void TapUi(string path)
    {
        var rt = Find(path).GetBehaviour<RectTransform>()!;
        _engine.Input.InjectTap(rt.ScreenCenter);
        _engine.RunFrames(3);
    }

    /// <summary>
    /// Aims at the middle of the collider's world bounds, projected through the main camera, so the
    /// tap takes the same way to the toy as a player's. The object needs a collider, and only X and
    /// Y of the projected point are used.
    /// </summary>
    void TapWorld(SceneObject o)
    {
        var (min, max) = o.GetBehaviour<Collider>()!.WorldBounds;
        var p = Camera.Main!.WorldToScreenPoint((min + max) * 0.5f);
        _engine.Input.InjectTap(new Vector2(p.X, p.Y));
        _engine.RunFrames(2);
    }

    [Fact]
    public void Play_opens_the_level_select_and_a_level_button_starts_its_level()
    {
        Assert.Equal("MainMenu", _engine.Scenes.ActiveSceneName);
        // The panel is looked up while closed and kept, so the same object can be checked before
        // and after the tap.
        var select = Find("Menu/LevelSelect");
        Assert.False(select.ActiveSelf);
        TapUi("Menu/Buttons/Play");
        Assert.True(select.ActiveSelf);

        // The lowest quality: one light per pixel, which the tutorial raises to four while it runs.
        var quality = Find("Menu/OptionsPanel/Board/Quality").GetBehaviour<QualityController>()!;
        while (GameView.Campaign(_engine)!.Quality.Level != 0) quality.BackQuality();
        Assert.Equal(1, GameView.Campaign(_engine)!.Quality.PixelCount);

        Assert.NotEmpty(GameView.Campaign(_engine)!.Levels);
        // With a fresh data folder the first button on the first page is open, and the third, used
        // below, is still locked.
        var first = select.GetBehaviour<LevelPageController>()!.PageList[0].GetBehavioursInChildren<LevelLoaderButton>()[0];
        Assert.True(first.GetBehaviour<Button>()!.Interactable);
        // Level 0 is captioned as the tutorial, and any other by its number, so level 3 would read
        // "Nivel 3".
        Assert.Equal(first.level!.levelID == 0 ? "Tutorial" : "Nivel " + first.level.levelID, first.Caption!.Text);

        // A locked level answers a press by shaking, and starts nothing.
        var locked = select.GetBehaviour<LevelPageController>()!.PageList[0].GetBehavioursInChildren<LevelLoaderButton>()[2];
        Assert.False(locked.GetBehaviour<Button>()!.Interactable);
        // Taken before the tap, so that the check after the shake shows the button back exactly
        // where it started.
        var home = locked.SceneObject.LocalPosition;
        _engine.Input.InjectTap(locked.GetBehaviour<RectTransform>()!.ScreenCenter);
        // The start of the shake is awaited first: "not shaking" is already true before it begins,
        // and waiting for that alone would pass at once.
        Assert.True(_engine.RunUntil(() => locked.Shaking, 3));
        Assert.True(_engine.RunUntil(() => !locked.Shaking, 60));
        Assert.Equal(home, locked.SceneObject.LocalPosition);
        Assert.Equal("MainMenu", _engine.Scenes.ActiveSceneName);

        _engine.Input.InjectTap(first.GetBehaviour<RectTransform>()!.ScreenCenter);
        Assert.True(_engine.RunUntil(() => _engine.Scenes.ActiveSceneName == "GameScene", 600));
        // The scene's name changes before the level is sure to be built, so the two are awaited
        // one after the other.
        Assert.True(_engine.RunUntil(() => GameView.Built(_engine), 600));
        Assert.Same(first.level, GameView.Campaign(_engine)!.Current);
        Assert.Equal(first.level.levelID == 0 ? LevelInPlay.TutorialPixelLights : 1, _engine.Quality.PixelLightCount);

        // Back on the menu it is lit as the menu, whatever light the level left behind.
        _engine.RenderSettings.AmbientColor = new Color(1, 0, 0);
        _engine.Services.Get<GameStarter>()!.BackToMenu();
        Assert.True(_engine.RunUntil(() => _engine.Scenes.ActiveSceneName == "MainMenu", 600));
        // The count the tutorial raised has to be back at the one light of the lowest quality.
        Assert.Equal(1, _engine.Quality.PixelLightCount);
        var lighting = _engine.FindObjectOfType<SceneLighting>()!;
        Assert.Equal(lighting.ambientColor, _engine.RenderSettings.AmbientColor);
        // Makes sure the menu's own colour is not the red set above, or the equality before it
        // would prove nothing.
        Assert.NotEqual(new Color(1, 0, 0), lighting.ambientColor);
    }

    [Fact]
    public void Options_step_the_quality_switch_the_language_and_the_reset_asks_first()
    {
        TapUi("Menu/Buttons/Options");
        Assert.True(Find("Menu/OptionsPanel").ActiveSelf);
        int before = _engine.Quality.Level;
        TapUi("Menu/OptionsPanel/Board/Quality/Next");
        // The four levels wrap round: from 3 the next is (3 + 1) % 4 = 0.
        Assert.Equal((before + 1) % 4, _engine.Quality.Level);
        Assert.Equal(_engine.Localisation.Get("MENU_QUALITY_" + _engine.Quality.Level), Find("Menu/OptionsPanel/Board/Quality/Name").GetBehaviour<Label>()!.Text);

        // The button of the language in use cannot be pressed.
        Assert.False(Find("Menu/OptionsPanel/Board/Spanish").GetBehaviour<Button>()!.Interactable);
        Assert.True(Find("Menu/OptionsPanel/Board/Spanish/Check").ActiveSelf);
        TapUi("Menu/OptionsPanel/Board/English");
        Assert.Equal("en", _engine.Localisation.Language);
        // The tick moves with the language.
        Assert.True(Find("Menu/OptionsPanel/Board/English/Check").ActiveSelf);
        Assert.False(Find("Menu/OptionsPanel/Board/Spanish/Check").ActiveSelf);
        Assert.Equal("Play", Find("Menu/Buttons/Play/Text").GetBehaviour<Label>()!.Text);

        // Written straight to the preferences, so that there is some progress for No to keep and
        // Yes to remove.
        _engine.Preferences.SetInt(SavedProgress.MaxLevelKey, 4);
        TapUi("Menu/OptionsPanel/Board/Reset");
        Assert.True(Find("Menu/ConfirmWindow").ActiveSelf);
        Assert.False(Find("Menu/OptionsPanel/Board/Close").GetBehaviour<Button>()!.Interactable);
        TapUi("Menu/ConfirmWindow/Board/No");
        Assert.Equal(4, _engine.Preferences.GetInt(SavedProgress.MaxLevelKey));
        Assert.True(Find("Menu/OptionsPanel/Board/Close").GetBehaviour<Button>()!.Interactable);
        TapUi("Menu/OptionsPanel/Board/Reset");
        TapUi("Menu/ConfirmWindow/Board/Yes");
        // A reset removes the key rather than storing a zero, so the check is on HasKey.
        Assert.False(_engine.Preferences.HasKey(SavedProgress.MaxLevelKey));
        Assert.False(Find("Menu/ConfirmWindow").ActiveSelf);
    }

    [Fact]
    public void The_toys_answer_taps_through_the_camera_and_a_panel_in_front_keeps_them_from_it()
    {
        var worker = Find("Toys/Worker").GetBehaviour<PlayerMenu>()!;
        // The worker's shadow is a behaviour of its own that has to start along with him.
        var figure = worker.shadow!;
        var oven = Find("Toys/Oven").GetBehaviour<TexturizadorMenu>()!;
        TapWorld(worker.SceneObject);
        Assert.True(worker.interacting);
        Assert.True(figure.interacting);
        TapWorld(oven.SceneObject);
        Assert.True(oven.cook);
        // Both toys must be at rest again, or the last assert could see the cooking of this first
        // tap instead of a new one.
        Assert.True(_engine.RunUntil(() => !oven.cook && !worker.interacting, 600));

        TapUi("Menu/Buttons/Credits");
        Assert.True(Find("Menu/CreditsPanel").ActiveSelf);
        // The same tap that started the oven above, now with the credits panel in front of it.
        TapWorld(oven.SceneObject);
        Assert.False(oven.cook);
    }
}

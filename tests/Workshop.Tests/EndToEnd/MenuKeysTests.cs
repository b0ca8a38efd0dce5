using Workshop.Game.Flow;
using Workshop.Game.Play;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Input;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;
using Workshop.Tooling;

namespace Workshop.Tests.EndToEnd;

/// <summary>The keys every screen answers: Esc goes back, Alt+Enter and F11 ask for fullscreen, and play pauses when the window loses the focus.</summary>
public sealed class MenuKeysTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("workshop-keys-");

    public void Dispose() => _dir.Delete(recursive: true);

    static string Shipped() => DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!;

    Engine Boot(params string[] extra)
    {
        var engine = new Engine(new EngineOptions { Seed = 3, Headless = true, EchoLog = false, DataDirectory = _dir.FullName });
        Program.Boot(engine, LaunchOptionsParser.Parse(["--headless", "--lang", "en", .. extra]), Shipped());
        engine.Step();
        return engine;
    }

    static SceneObject Menu(Engine engine) => engine.FindObjectOfType<UIMainMenu>()!.SceneObject;

    static void Tap(Engine engine, string path)
    {
        var target = Menu(engine).Find(path) ?? throw new InvalidOperationException("no " + path);
        engine.Input.InjectTap(target.GetBehaviour<RectTransform>()!.ScreenCenter);
        engine.Step();
        engine.Step();
    }

    static void Press(Engine engine, params Key[] keys)
    {
        foreach (var k in keys) engine.Input.InjectKey(k, held: true);
        engine.Step();
        foreach (var k in keys) engine.Input.InjectKey(k, held: false);
        engine.Step();
    }

    static bool Shown(Engine engine, string panel) => Menu(engine).Find(panel)!.ActiveInHierarchy;

    [Theory]
    // taps that open the screen, the panel Esc closes, a panel that stays open behind it
    [InlineData("Buttons/Options", "OptionsPanel", null)]
    [InlineData("Buttons/Credits", "CreditsPanel", null)]
    [InlineData("Buttons/Play", "LevelSelect", null)]
    [InlineData("Buttons/Options|OptionsPanel/Board/Reset", "ConfirmWindow", "OptionsPanel")]
    public void Esc_closes_the_frontmost_screen_of_the_main_menu(string taps, string closes, string? staysOpen)
    {
        using var engine = Boot();
        engine.Preferences.SetInt(SavedProgress.MaxLevelKey, 4);
        foreach (var tap in taps.Split('|')) Tap(engine, tap);
        Assert.True(Shown(engine, closes), closes + " did not open");

        Press(engine, Key.Escape);

        Assert.False(Shown(engine, closes), closes + " is still open after Esc");
        if (staysOpen is not null) Assert.True(Shown(engine, staysOpen), staysOpen + " closed with the panel in front of it");
        // The confirmation's Esc is its No: the progress stays.
        Assert.Equal(4, engine.Preferences.GetInt(SavedProgress.MaxLevelKey));
        // Every control behind it can be pressed again.
        if (staysOpen is not null) Assert.True(Menu(engine).Find("OptionsPanel/Board/Close")!.GetBehaviour<Button>()!.Interactable);

        if (staysOpen is null) return;
        Press(engine, Key.Escape);
        Assert.False(Shown(engine, staysOpen));
    }

    [Theory]
    [InlineData(new[] { Key.F11 }, true)]
    [InlineData(new[] { Key.LeftAlt, Key.Enter }, true)]
    [InlineData(new[] { Key.RightAlt, Key.Enter }, true)]
    [InlineData(new[] { Key.Enter }, false)]
    [InlineData(new[] { Key.LeftAlt }, false)]
    [InlineData(new[] { Key.LeftControl, Key.Enter }, false)]
    public void Alt_Enter_asks_for_fullscreen_as_F11_does(Key[] keys, bool toggles)
    {
        using var engine = Boot();
        foreach (var k in keys) engine.Input.InjectKey(k, held: true);
        engine.Step();
        Assert.Equal(toggles, engine.Screen.FullscreenToggleRequested);
    }

    [Fact]
    public void Losing_the_focus_in_play_opens_the_pause_panel_and_it_stays_open_when_the_focus_comes_back()
    {
        // The idle bot closes the recipe overview and taps nothing else.
        using var engine = Boot("--level", "1", "--autoplay", "idle");
        Assert.True(engine.RunUntil(() => GameView.Session(engine) is { Running: true }, 3000), "play never started");
        var session = GameView.Session(engine)!;

        engine.Screen.Focused = false;
        engine.Step();
        var pause = engine.FindObjectOfType<PausePanel>()!;
        Assert.True(pause.IsOpen);
        Assert.Equal(LevelState.Paused, session.State);

        engine.Screen.Focused = true;
        engine.Step();
        engine.Step();
        Assert.True(pause.IsOpen);
        Assert.Equal(LevelState.Paused, session.State);
    }

    [Fact]
    public void Losing_the_focus_before_play_opens_nothing()
    {
        using var engine = Boot("--level", "1");
        Assert.True(engine.RunUntil(() => GameView.Session(engine) is { State: LevelState.Overview }, 3000), "the overview never came");
        engine.Screen.Focused = false;
        engine.Step();
        Assert.False(engine.FindObjectOfType<PausePanel>()!.IsOpen);
        Assert.Equal(LevelState.Overview, GameView.Session(engine)!.State);
    }
}

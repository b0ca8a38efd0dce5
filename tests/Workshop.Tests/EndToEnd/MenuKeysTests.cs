/*
 * Drives the main menu and level 1 with injected keys, gamepad input and window focus changes, and
 * checks which panel is open, which control has the focus and what state the level is in. Boot
 * gives each test its own engine in English, on the menu or, with --level, on the way into a
 * level. Input is only read when a frame runs, so Press, Pad and Tap put it in and then step the
 * engine. Press and Pad also release what they held, so that the next call counts as a new press.
 */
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

    /// <summary>
    /// Extra arguments are added after the fixed ones; without --level the engine stays on the main
    /// menu. The data folder reaches the engine through EngineOptions, not through the command
    /// line. The caller disposes the engine.
    /// </summary>
    Engine Boot(params string[] extra)
    {
        var engine = new Engine(new EngineOptions { Seed = 3, Headless = true, EchoLog = false, DataDirectory = _dir.FullName });
        Program.Boot(engine, LaunchOptionsParser.Parse(["--headless", "--lang", "en", .. extra]), Shipped());
        engine.Step();
        return engine;
    }

    static SceneObject Menu(Engine engine) => engine.FindObjectOfType<UIMainMenu>()!.SceneObject;

    /// <summary>
    /// The path starts below the menu's own object, as in "Buttons/Options". A wrong path throws
    /// with its name, which tells more than a null reference would.
    /// </summary>
    static void Tap(Engine engine, string path)
    {
        var target = Menu(engine).Find(path) ?? throw new InvalidOperationException("no " + path);
        engine.Input.InjectTap(target.GetBehaviour<RectTransform>()!.ScreenCenter);
        engine.Step();
        engine.Step();
    }

    /// <summary>
    /// All keys go down in the same frame and come up together in the next, so several keys make
    /// one chord. A key injected by the caller beforehand, such as Shift, stays held through both
    /// frames.
    /// </summary>
    static void Press(Engine engine, params Key[] keys)
    {
        foreach (var k in keys) engine.Input.InjectKey(k, held: true);
        engine.Step();
        foreach (var k in keys) engine.Input.InjectKey(k, held: false);
        engine.Step();
    }

    /// <summary>
    /// Asks for ActiveInHierarchy, so a panel inside a closed parent counts as not shown.
    /// </summary>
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
        // Gives the reset something to lose: were Esc taken as Yes on the confirmation, this 4
        // would be gone at the end.
        engine.Preferences.SetInt(SavedProgress.MaxLevelKey, 4);
        // The bar separates taps made in turn: the last row opens the options first and then taps
        // Reset on them.
        foreach (var tap in taps.Split('|')) Tap(engine, tap);
        Assert.True(Shown(engine, closes), closes + " did not open");

        Press(engine, Key.Escape);

        Assert.False(Shown(engine, closes), closes + " is still open after Esc");
        if (staysOpen is not null) Assert.True(Shown(engine, staysOpen), staysOpen + " closed with the panel in front of it");
        // The confirmation's Esc is its No: the progress stays.
        Assert.Equal(4, engine.Preferences.GetInt(SavedProgress.MaxLevelKey));
        // Every control behind it can be pressed again.
        if (staysOpen is not null) Assert.True(Menu(engine).Find("OptionsPanel/Board/Close")!.GetBehaviour<Button>()!.Interactable);

        // Only the row with a panel behind goes on. The second Esc closes that panel, so each
        // press closes one screen.
        if (staysOpen is null) return;
        Press(engine, Key.Escape);
        Assert.False(Shown(engine, staysOpen));
    }

    /// <summary>
    /// Null when no control has the focus.
    /// </summary>
    static string? FocusName(Engine engine) => engine.Ui.FocusedControl?.Name;

    /// <summary>
    /// The options row has no English button because the engine runs in English, and the button of
    /// the language in use cannot be pressed.
    /// </summary>
    [Theory]
    // taps that open the screen, the names Tab reaches in order from the first
    [InlineData("", "Quit,Options,Play,Credits")]
    [InlineData("Buttons/Options", "Spanish,Language-fr,Back,Next,Mute,MasterVolume,MusicVolume,EffectsVolume,Assist,TextSize,Resolution,Reset,Close")]
    [InlineData("Buttons/Credits", "Close")]
    [InlineData("Buttons/Options|OptionsPanel/Board/Reset", "Yes,No")]
    public void Tab_goes_through_the_controls_of_the_front_screen_in_reading_order_and_Shift_Tab_back(string taps, string order)
    {
        using var engine = Boot();
        // The empty entry is dropped, so the first row makes no tap and tests the main menu
        // itself.
        foreach (var tap in taps.Split('|', StringSplitOptions.RemoveEmptyEntries)) Tap(engine, tap);
        var expected = order.Split(',');
        var seen = new List<string?>();
        // One press more than there are names, to see the wrap: for "Yes,No" three presses give
        // Yes, No, Yes.
        for (int i = 0; i <= expected.Length; i++)
        {
            Press(engine, Key.Tab);
            seen.Add(FocusName(engine));
        }
        // Round the end back to the first.
        Assert.Equal([.. expected, expected[0]], seen);
        // Shift is held outside Press so that it is down for the whole of the Tab press. The focus
        // stands on the first control, so one step back has to wrap to the last.
        engine.Input.InjectKey(Key.LeftShift, held: true);
        Press(engine, Key.Tab);
        engine.Input.InjectKey(Key.LeftShift, held: false);
        Assert.Equal(expected[^1], FocusName(engine));
    }

    [Fact]
    public void The_menu_can_be_worked_with_keys_alone_arrows_move_Enter_presses_and_a_slider_steps()
    {
        using var engine = Boot();
        Press(engine, Key.Down);                      // the first control
        Assert.Equal("Quit", FocusName(engine));
        Press(engine, Key.Down);                      // from the top right corner to the nearest below
        Assert.Equal("Credits", FocusName(engine));
        // Play lies between Credits and Options, so it takes two steps to the left.
        Press(engine, Key.Left);
        Press(engine, Key.Left);
        Assert.Equal("Options", FocusName(engine));
        Press(engine, Key.Enter);
        Assert.True(Shown(engine, "OptionsPanel"));

        // Down from the top of the options to the master volume, then Left steps it.
        Press(engine, Key.Tab);
        // Collects each focused name on the way, so that a failure shows where the arrows went.
        var path = new List<string?> { FocusName(engine) };
        // Stops at the slider or after four presses, so a changed layout fails the assert below
        // instead of looping for ever.
        for (int i = 0; i < 4 && FocusName(engine) != "MasterVolume"; i++) { Press(engine, Key.Down); path.Add(FocusName(engine)); }
        Assert.True(FocusName(engine) == "MasterVolume", string.Join(" > ", path));
        Press(engine, Key.Left);
        Press(engine, Key.Left);
        // Two steps down end at 80 and one step up gives 90, so a press moves the volume by ten.
        Assert.Equal(80, engine.Audio.MasterVolume);
        Press(engine, Key.Right);
        Assert.Equal(90, engine.Audio.MasterVolume);

        // Space presses as Enter does: down to the assist switch, on.
        for (int i = 0; i < 4 && FocusName(engine) != "Assist"; i++) Press(engine, Key.Down);
        // The loop also ends when four presses did not reach the switch, so the focus is checked
        // before Space is pressed.
        Assert.Equal("Assist", FocusName(engine));
        Press(engine, Key.Space);
        Assert.True(engine.Settings.Values.Assist);

        // A press of the pointer puts the focus away.
        engine.Input.InjectTap(new System.Numerics.Vector2(5, 5));
        engine.Step();
        Assert.Null(FocusName(engine));
    }

    /// <summary>
    /// Buttons and stick are held for one frame and let go in the next. Without the second frame,
    /// two calls with the same button would look like one long press. For a push of the stick
    /// alone, the button is None.
    /// </summary>
    static void Pad(Engine engine, GamepadButton held, System.Numerics.Vector2 stick = default)
    {
        engine.Gamepad.Inject(held, stick);
        engine.Step();
        engine.Gamepad.Inject(GamepadButton.None, default);
        engine.Step();
    }

    [Fact]
    public void A_gamepad_works_the_menus_the_D_pad_and_stick_move_A_presses_B_goes_back()
    {
        using var engine = Boot();
        Pad(engine, GamepadButton.Down);                        // the first control
        Assert.Equal("Quit", FocusName(engine));
        Pad(engine, GamepadButton.None, new(0f, -0.9f));       // the stick down, as the D-pad
        Assert.Equal("Credits", FocusName(engine));
        // Had this counted as a step to the left, the focus would have moved off Credits, as the
        // D-pad does right after.
        Pad(engine, GamepadButton.None, new(-0.3f, 0f));       // a small push is no step
        Assert.Equal("Credits", FocusName(engine));
        Pad(engine, GamepadButton.Left);
        Pad(engine, GamepadButton.Left);
        Assert.Equal("Options", FocusName(engine));
        Pad(engine, GamepadButton.A);
        Assert.True(Shown(engine, "OptionsPanel"));
        Pad(engine, GamepadButton.B);
        Assert.False(Shown(engine, "OptionsPanel"));
    }

    [Fact]
    public void A_gamepads_Start_pauses_play_and_B_or_Start_resumes()
    {
        using var engine = Boot("--level", "1", "--autoplay", "idle");
        // The idle bot closes the recipe overview, so play starts without a tap from the test. The
        // pattern is false while there is no session yet, so it covers the loading time as well.
        Assert.True(engine.RunUntil(() => GameView.Session(engine) is { Running: true }, 3000), "play never started");
        var pause = engine.FindObjectOfType<PausePanel>()!;
        // Tried while the panel is closed, to show that B only ever goes back here and does not
        // toggle as Start does.
        Pad(engine, GamepadButton.B);
        Assert.False(pause.IsOpen);                             // B does not open it
        Pad(engine, GamepadButton.Start);
        Assert.True(pause.IsOpen);
        Assert.Equal(LevelState.Paused, GameView.Session(engine)!.State);
        Pad(engine, GamepadButton.B);
        Assert.False(pause.IsOpen);
        // The first press opens the panel again and the second closes it, which shows that Start
        // works both ways.
        Pad(engine, GamepadButton.Start);
        Pad(engine, GamepadButton.Start);
        Assert.False(pause.IsOpen);
        Assert.Equal(LevelState.Playing, GameView.Session(engine)!.State);
    }

    /// <summary>
    /// The last three rows are the near misses: Enter alone, Alt alone, and Enter with Control
    /// instead of Alt.
    /// </summary>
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
        // One frame with the keys still down, and the request is read straight after it. Press is
        // not used because it would run a second frame before the check.
        engine.Step();
        Assert.Equal(toggles, engine.Screen.FullscreenToggleRequested);
    }

    [Fact]
    public void Losing_the_focus_in_play_opens_the_pause_panel_and_it_stays_open_when_the_focus_comes_back()
    {
        // The idle bot closes the recipe overview and taps nothing else.
        using var engine = Boot("--level", "1", "--autoplay", "idle");
        Assert.True(engine.RunUntil(() => GameView.Session(engine) is { Running: true }, 3000), "play never started");
        // Kept from before the focus is lost, so the later asserts look at the same session
        // throughout.
        var session = GameView.Session(engine)!;

        engine.Screen.Focused = false;
        // A single frame without the focus is enough to pause.
        engine.Step();
        var pause = engine.FindObjectOfType<PausePanel>()!;
        Assert.True(pause.IsOpen);
        Assert.Equal(LevelState.Paused, session.State);

        engine.Screen.Focused = true;
        engine.Step();
        // Two frames with the focus back, to give a resume the chance to show; the player has to
        // close the panel himself.
        engine.Step();
        Assert.True(pause.IsOpen);
        Assert.Equal(LevelState.Paused, session.State);
    }

    [Fact]
    public void In_a_level_Esc_closes_the_recipe_overview_then_the_open_book_and_only_then_toggles_the_pause()
    {
        // Started without the bot, so the overview stays open until the test presses Esc.
        using var engine = Boot("--level", "1");
        Assert.True(engine.RunUntil(() => GameView.Session(engine) is { State: LevelState.Overview }, 3000), "the overview never came");
        Press(engine, Key.Escape);
        var session = GameView.Session(engine)!;
        Assert.Equal(LevelState.Playing, session.State);     // the overview's close starts the level
        var pause = engine.FindObjectOfType<PausePanel>()!;
        Assert.False(pause.IsOpen);

        var book = engine.FindObjectOfType<BookBehaviour>()!;
        book.PostAction(GameView.Worker(engine)!);        // as the worker arriving at it does
        // Waits until the opening is over and not only until the canvas shows, so that Esc meets a
        // fully open book.
        Assert.True(engine.RunUntil(() => book.Canvas is { ActiveSelf: true } && !book.IsOpening, 600), "the book never opened");
        Press(engine, Key.Escape);
        // Closing takes some frames, and the level has to be running again before the next Esc,
        // which is meant for the pause.
        Assert.True(engine.RunUntil(() => book.Canvas is { ActiveSelf: false } && session.Running, 600), "Esc did not close the book");
        Assert.False(pause.IsOpen);                           // that Esc was the book's

        // With the overview and the book both closed, nothing is in front any more and Esc reaches
        // the pause panel.
        Press(engine, Key.Escape);
        Assert.True(pause.IsOpen);
    }

    [Fact]
    public void Losing_the_focus_before_play_opens_nothing()
    {
        using var engine = Boot("--level", "1");
        // Without the bot nobody closes the overview, so the focus is lost while the level still
        // waits to start.
        Assert.True(engine.RunUntil(() => GameView.Session(engine) is { State: LevelState.Overview }, 3000), "the overview never came");
        engine.Screen.Focused = false;
        engine.Step();
        Assert.False(engine.FindObjectOfType<PausePanel>()!.IsOpen);
        // The state has to stay as it was too: a pause here would take the level out of its
        // overview.
        Assert.Equal(LevelState.Overview, GameView.Session(engine)!.State);
    }
}

using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Tooling;

/// <summary>
/// Plays the campaign from the main menu for unattended runs, only through taps at screen
/// points, as a person would: Play, the level to play on the level select (the first one
/// without a saved result, else the highest unlocked), then the level itself (the
/// <see cref="AutoPlayer"/> plays it), then the results screen's Next. A lost level is
/// restarted up to three tries in all, then the bot goes back to the menu. When the results
/// screen offers no Next it presses Menú and the run ends on the main menu.
/// </summary>
public sealed class CampaignBot : Behaviour
{
    public const int MaxTries = 3;

    /// <summary>Frames between two taps, so each one is seen before the next is chosen.</summary>
    const int TapPause = 20;
    /// <summary>Frames a results screen is watched before a button on it is pressed (rows and stars fill meanwhile).</summary>
    const int ResultFrames = 180;
    /// <summary>Frames the main menu stays up at the end before an unattended run quits.</summary>
    const int FramesBeforeQuit = 60;

    /// <summary>Ends the run (asks the engine to quit) once the campaign is back on the main menu for good.</summary>
    public bool QuitWhenDone;

    /// <summary>Hears every tap the bot gives, with what it pressed (diagnostics; null in play).</summary>
    public Action<string>? Trace;

    public AutoPlayer? Player { get; private set; }

    /// <summary>The campaign is over and the main menu shows.</summary>
    public bool Done { get; private set; }

    /// <summary>Tries of the level in play, the current one included.</summary>
    public int Tries { get; private set; }

    public int Taps { get; private set; }

    int _cooldown;
    int _resultFrames;
    int _doneFrames;
    bool _waitingForScene;
    bool _finished;
    int _levelInPlay = int.MinValue;
    readonly List<Button> _buttons = new();

    /// <summary>Starts the bot (and the in-level player it hands each level to) on an object that lives across scene changes.</summary>
    public static CampaignBot Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var o = new SceneObject(engine, "CampaignBot");
        engine.DontDestroyOnLoad(o);
        var bot = o.AddBehaviour<CampaignBot>();
        bot.Player = AutoPlayer.Attach(engine, AutoPlayer.Mode.Play);
        engine.Scenes.SceneActivated += bot.OnScene;
        return bot;
    }


    void OnScene(string _)
    {
        _waitingForScene = false;
        _resultFrames = 0;
        _cooldown = TapPause;
    }

    protected override void OnDestroy() => Engine.Scenes.SceneActivated -= OnScene;

    protected override void Update()
    {
        if (Done)
        {
            if (QuitWhenDone && ++_doneFrames >= FramesBeforeQuit) Engine.QuitRequested = true;
            return;
        }
        if (_cooldown > 0) { _cooldown--; return; }
        if (_waitingForScene || Engine.Input.PendingTaps > 0 || Player?.Keys is { Busy: true }) return;
        if (Engine.Services.Get<LoadManager>() is { isLoading: true }) return;
        var scene = Engine.Scenes.ActiveSceneName;
        if (scene == Constantes.SCENE_MENU) OnMainMenu();
        else if (scene == Constantes.SCENE_GAME) InLevel();
    }

    // ---------------------------------------------------------------- main menu

    void OnMainMenu()
    {
        var select = Engine.FindObjectOfType<LevelPageController>(includeInactive: true);
        if (_finished || select is null || select.Levels.Count == 0)
        {
            Done = true;
            return;
        }
        if (!select.SceneObject.ActiveInHierarchy)
        {
            // Play is whichever button shows the level select.
            var play = ButtonBoundTo(null, select.SceneObject, nameof(MenuPanel.Show));
            if (play is null) { Done = true; return; }
            Press(play, "Play");
            return;
        }

        int position = LevelToPlay(select.Levels.Count);
        int wantedPage = position / LevelPageController.ButtonsPerPage;
        if (select.page < wantedPage) { PressObject(select.NextArrow, "next page"); return; }
        if (select.page > wantedPage) { PressObject(select.PreviousArrow, "previous page"); return; }

        var level = select.Levels[position];
        var pageObject = select.PageList[select.page];
        foreach (var b in pageObject.GetBehavioursInChildren<LevelLoaderButton>())
        {
            if (!ReferenceEquals(b.level, level)) continue;
            var button = b.GetBehaviour<Button>();
            if (button is not { Interactable: true }) break;
            if (level.levelID != _levelInPlay) Tries = 0;
            _levelInPlay = level.levelID;
            Tries++;
            Press(button, "level " + level.levelID);
            _waitingForScene = true;
            return;
        }
        // The level the saves point to is not pressable: nothing more to play.
        Done = true;
    }

    /// <summary>The first position without a saved result among the unlocked ones, else the highest unlocked.</summary>
    int LevelToPlay(int count)
    {
        var prefs = Engine.Preferences;
        int maxlevel = prefs.TryGetInt(SavedProgress.MaxLevelKey, out var m) ? m : 1;
        var scores = LevelContainer.FromJson(prefs.GetString(Constantes.PREFERENCES_LEVEL_SCORE));
        int highest = Math.Clamp(maxlevel, 0, count - 1);
        for (int p = 0; p <= highest; p++)
            if (scores.StarsOf(p) == 0) return p;
        return highest;
    }

    // ---------------------------------------------------------------- in a level

    void InLevel()
    {
        var wonPanel = GameView.WonPanel(Engine);
        var lostPanel = wonPanel is null ? GameView.LostPanel(Engine) : null;
        bool won = wonPanel is not null;
        if (!GameView.Built(Engine) || GameView.Session(Engine) is not { InPlay: false } || (wonPanel ?? lostPanel) is not { } panel) { _resultFrames = 0; return; }
        if (++_resultFrames < ResultFrames) return;

        // The results screen's buttons come alive only once its rows and stars have shown:
        // until Menú can be pressed, nothing on it is pressed.
        var menu = ButtonBoundTo(panel, null, nameof(GameStarter.BackToMenu));
        if (menu is not { Interactable: true }) return;
        if (won)
        {
            var next = ButtonBoundTo(panel, null, nameof(GameStarter.NextLevel));
            if (next is { Interactable: true })
            {
                Tries = 1;
                var campaign = GameView.Campaign(Engine);
                _levelInPlay = campaign is { Current: { } l, HasNextLevel: true } ? campaign.Levels[l.levelID + 1].levelID : int.MinValue;
                Press(next, "Next");
                _waitingForScene = true;
                return;
            }
        }
        else if (Tries < MaxTries)
        {
            var restart = ButtonBoundTo(panel, null, nameof(GameStarter.ReStart));
            if (restart is { Interactable: true })
            {
                Tries++;
                Press(restart, "Restart");
                _waitingForScene = true;
                return;
            }
        }
        // No Next after the last level, or the last try lost: back to the menu, where the campaign ends.
        _finished = true;
        Press(menu, "Menú");
        _waitingForScene = true;
    }

    // ---------------------------------------------------------------- taps

    /// <summary>The first active button below <paramref name="under"/> (or anywhere) with a binding to <paramref name="method"/>, on <paramref name="target"/> if given.</summary>
    Button? ButtonBoundTo(SceneObject? under, SceneObject? target, string method)
    {
        _buttons.Clear();
        if (under is null) Engine.FindObjectsOfType(_buttons);
        else _buttons.AddRange(under.GetBehavioursInChildren<Button>());
        return BoundButtons.Find(_buttons, method, target);
    }

    void PressObject(SceneObject? o, string what)
    {
        var b = o?.GetBehaviour<Button>() ?? o?.GetBehaviourInChildren<Button>();
        if (b is not null) Press(b, what);
    }

    /// <summary>Taps the middle of the button where the last layout put it on the screen.</summary>
    void Press(Button b, string what)
    {
        var rt = b.GetBehaviour<RectTransform>();
        if (rt is null) return;
        Trace?.Invoke(what);
        if (Player?.Keys is { } keys) keys.PressButton(b);
        else Engine.Input.InjectTap(rt.ScreenCenter);
        Taps++;
        _cooldown = TapPause;
    }
}

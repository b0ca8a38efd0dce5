using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Tooling;

/// <summary>
/// Plays the campaign over and over for a long run, only through taps: the campaign bot plays
/// it, this bot throws some levels on purpose (the lost panel, a restart, and now and then
/// three losses in a row, which send the campaign back to the main menu), and when every level
/// has a result, or a round of the campaign won nothing new, it erases the saves through the
/// options' reset and its confirmation, so the next round starts at the tutorial again.
/// </summary>
public sealed class SoakBot : Behaviour
{
    /// <summary>Every this many levels, the first try is thrown (lost, then restarted).</summary>
    public const int ThrowEvery = 4;
    /// <summary>Every this many levels, all tries are thrown, so the campaign goes back to the menu.</summary>
    public const int GiveUpEvery = 15;

    const int TapPause = 20;

    CampaignBot? _campaign;
    int _levelsEntered;
    bool _throwing;
    int _cooldown;
    int _resultsAtLastRound = -1;
    bool _goingHome;
    string _lastScene = "";
    readonly List<Button> _buttons = new();

    /// <summary>Levels whose scene has come up, restarts included.</summary>
    public int LevelsEntered => _levelsEntered;
    public int Resets { get; private set; }

    public static SoakBot Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var o = new SceneObject(engine, "SoakBot");
        engine.DontDestroyOnLoad(o);
        return o.AddBehaviour<SoakBot>();
    }

    protected override void Update()
    {
        var scene = Engine.Scenes.ActiveSceneName;
        if (scene != _lastScene)
        {
            _lastScene = scene;
            if (scene == Constantes.SCENE_GAME) EnteredLevel();
        }
        if (_campaign is null || !_campaign.Exists) _campaign = NewCampaign();
        if (_campaign.Player is { } player) player.mode = _throwing ? AutoPlayer.Mode.Idle : AutoPlayer.Mode.Play;

        if (!_campaign.Done || scene != Constantes.SCENE_MENU) return;
        if (_cooldown > 0) { _cooldown--; return; }
        if (Engine.Input.PendingTaps > 0) return;
        if (_goingHome)
        {
            GoHome();
            return;
        }
        // A round that won nothing new would only repeat itself: start the campaign over then too.
        int results = LevelsWithResults();
        if (results == Campaign.Levels.Count || results == _resultsAtLastRound) ResetThroughTheMenu();
        else
        {
            _resultsAtLastRound = results;
            Restart();
        }
    }

    void EnteredLevel()
    {
        _levelsEntered++;
        // A restart of a level being thrown keeps throwing it only when it is given up on.
        bool giveUp = _levelsEntered % GiveUpEvery == 0;
        if (giveUp || !_throwing || (_campaign?.Tries ?? 1) <= 1)
            _throwing = giveUp || _levelsEntered % ThrowEvery == 0;
    }

    CampaignBot NewCampaign()
    {
        var bot = CampaignBot.Attach(Engine);
        bot.QuitWhenDone = false;
        return bot;
    }

    // The campaign came back to the menu with levels still to play: a fresh campaign bot picks up where the saves are.
    void Restart()
    {
        if (_campaign is not null)
        {
            if (_campaign.Player is { } p) Engine.Destroy(p.SceneObject);
            Engine.Destroy(_campaign.SceneObject);
        }
        _campaign = null;
        _throwing = false;
        _cooldown = TapPause;
    }

    int LevelsWithResults()
    {
        var gm = Campaign;
        int n = 0;
        foreach (var level in gm.Levels)
            if (gm.Results.StarsOf(level.levelID) > 0) n++;
        return n;
    }

    Campaign Campaign => GameView.Campaign(Engine)!;

    // Erase the saves as a player would: open the panels on the way to the reset, confirm it.
    void ResetThroughTheMenu()
    {
        var confirm = BoundTo(nameof(UIMainMenu.ClearData));
        if (confirm is not null && confirm.IsActiveAndEnabled)
        {
            Press(confirm);
            Resets++;
            _resultsAtLastRound = -1;
            _goingHome = true;
            return;
        }
        // The reset button opens the confirmation window; the options panel holds that button.
        var open = BoundTo(nameof(ConfimWindow.SetVisible));
        if (open is null) { Restart(); return; }
        if (open.IsActiveAndEnabled) Press(open);
        else if (OpenerOf(open.SceneObject) is { } opener) Press(opener);
        else Restart();
    }

    // Back out of the panels the reset left open (options, the confirmation), so the campaign finds Play.
    void GoHome()
    {
        _buttons.Clear();
        Engine.FindObjectsOfType(_buttons);
        foreach (var b in _buttons)
            foreach (var binding in b.Bindings)
                if ((binding.Method == nameof(MenuPanel.Hide) || binding.Method == nameof(ConfimWindow.SetInvisible)) && b.Interactable)
                {
                    Press(b);
                    return;
                }
        _goingHome = false;
        Restart();
    }

    /// <summary>An active button that shows the closest hidden panel above <paramref name="o"/>.</summary>
    Button? OpenerOf(SceneObject o)
    {
        SceneObject? hidden = null;
        for (var p = o; p is not null; p = p.Parent)
            if (!p.ActiveSelf) hidden = p;
        if (hidden is null) return null;
        _buttons.Clear();
        Engine.FindObjectsOfType(_buttons);
        return BoundButtons.Find(_buttons, nameof(MenuPanel.Show), hidden);
    }

    Button? BoundTo(string method)
    {
        _buttons.Clear();
        Engine.FindObjectsOfType(_buttons, includeInactive: true);
        return BoundButtons.Find(_buttons, method, activeOnly: false);
    }

    void Press(Button b)
    {
        if (b.GetBehaviour<RectTransform>() is not { } rt) return;
        Engine.Input.InjectTap(rt.ScreenCenter);
        _cooldown = TapPause;
    }
}

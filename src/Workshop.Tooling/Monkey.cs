using System.Globalization;
using System.Numerics;
using Workshop.Game.Data;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Input;
using Workshop.Platform.Ui;

namespace Workshop.Tooling;

/// <summary>
/// Input no player would think of, from one seeded stream: taps anywhere and on every visible
/// button, double taps, taps while things move and scenes change, Esc, F3, F11, the debug
/// keys held down, and window resizes. Now and then it leaves the game alone for a while (so
/// levels are lost) or lets the built-in player play (so levels are won and the results and
/// the next level are reached). It gives input before a frame; the caller checks the game's
/// invariants after it. It keeps count of what it did and of the screens it reached.
/// </summary>
public sealed class Monkey
{
    // Sizes players really have (and a few they should not), tried when the window changes shape.
    static readonly (int W, int H)[] Sizes = [(1280, 720), (700, 700), (2560, 1080), (1024, 1366), (800, 600), (1920, 1080), (320, 240)];
    static readonly Key[] Keys = [Key.Escape, Key.Escape, Key.Escape, Key.F3, Key.F11, Key.Space, Key.Enter];

    readonly Random _rng;
    readonly bool _hasWindow;
    readonly List<(Key Key, long ReleaseAt)> _held = new();
    readonly List<UiNode> _buttons = new();
    readonly SortedSet<string> _screens = new(StringComparer.Ordinal);
    readonly SortedSet<int> _levels = new();
    readonly List<MenuPanel> _menuPanels = new();
    readonly List<ConfimWindow> _confirms = new();
    readonly List<PausePanel> _pauses = new();
    string _lastScene = "";
    // Spells: frames left in which the monkey leaves the game alone (so a level can be lost),
    // or lets the built-in player play (so a level can be won and the results reached).
    long _calmUntil;
    long _botUntil;
    AutoPlayer? _bot;

    /// <summary>The letters held together to unlock every level (the debug unlock).</summary>
    public IReadOnlyList<Key> DebugKeys { get; set; } = CheatCode.Keys;

    /// <summary>Frames spent leaving the game alone and letting the built-in player play.</summary>
    public long CalmFrames { get; private set; }
    public long BotFrames { get; private set; }

    public long Frames { get; private set; }
    public long Taps { get; private set; }
    public long ButtonTaps { get; private set; }
    public long KeyPresses { get; private set; }
    public long Resizes { get; private set; }
    public int LevelsEntered { get; private set; }
    /// <summary>Times the game asked to quit (the menu's Quit); the run goes on.</summary>
    public int QuitsRefused { get; private set; }
    public IReadOnlyCollection<string> Screens => _screens;
    public IReadOnlyCollection<int> LevelIds => _levels;

    public Monkey(int seed, bool hasWindow)
    {
        // Its own stream: the game's random sources stay as the seed makes them.
        _rng = new Random(seed ^ 0x5eed);
        _hasWindow = hasWindow;
    }

    /// <summary>Gives this frame's input (taps queue for the frames to come).</summary>
    public void BeforeFrame(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        long frame = engine.Time.FrameCount + 1;
        ReleaseKeys(engine, frame);
        _bot ??= AutoPlayer.Attach(engine, AutoPlayer.Mode.Play);
        // A spell ends early once the level it was for has shown its result.
        if (LevelOver(engine)) _calmUntil = _botUntil = Math.Min(_botUntil, Math.Min(_calmUntil, frame));
        _bot.Enabled = frame < _botUntil;
        if (frame < _calmUntil) { CalmFrames++; return; }
        if (frame < _botUntil) { BotFrames++; return; }
        if (engine.Scenes.ActiveSceneName == Constantes.SCENE_GAME && GameView.Session(engine) is { Running: true })
        {
            double spell = _rng.NextDouble();
            if (spell < 0.0005) _calmUntil = frame + _rng.Next(30 * 60, 240 * 60);
            else if (spell < 0.001) _botUntil = frame + _rng.Next(60 * 60, 300 * 60);
        }

        double roll = _rng.NextDouble();
        if (engine.Input.PendingTaps == 0)
        {
            if (roll < 0.05) TapAnywhere(engine);
            else if (roll < 0.10) TapButton(engine);
            else if (roll < 0.104)
            {
                // A double tap: two presses one frame apart at nearly the same point.
                var p = RandomPoint(engine);
                Tap(engine, p);
                Tap(engine, p + new Vector2(_rng.Next(-3, 4), _rng.Next(-3, 4)));
            }
        }
        double keyRoll = _rng.NextDouble();
        if (keyRoll < 0.004) Press(engine, Keys[_rng.Next(Keys.Length)], frame, _rng.Next(1, 4));
        else if (keyRoll < 0.0045 && DebugKeys.Count > 0)
            foreach (var k in DebugKeys) Press(engine, k, frame, _rng.Next(20, 90));

        if (_rng.NextDouble() < 0.0015)
        {
            var (w, h) = _rng.Next(4) == 0
                ? (_rng.Next(320, 2561), _rng.Next(240, 1441))
                : Sizes[_rng.Next(Sizes.Length)];
            engine.Screen.RequestSize(w, h, _hasWindow);
            Resizes++;
        }
    }

    /// <summary>After a frame: keeps the run going and notes where it has been.</summary>
    public void AfterFrame(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Frames++;
        if (engine.QuitRequested)
        {
            // The menu's Quit would end the run early; the monkey carries on as if it were refused.
            engine.QuitRequested = false;
            QuitsRefused++;
        }
        var scene = engine.Scenes.ActiveSceneName;
        if (scene != _lastScene)
        {
            _lastScene = scene;
            if (scene == Constantes.SCENE_GAME)
            {
                LevelsEntered++;
                if (GameView.Campaign(engine)?.Current is { } level) _levels.Add(level.levelID);
            }
        }
        // A screen is a scene with its topmost visible canvases, so menus, panels and the
        // loading screen each count once.
        foreach (var canvas in engine.Ui.RootCanvases)
            if (canvas.IsActiveAndEnabled && canvas.RenderMode == CanvasRenderMode.ScreenSpace) _screens.Add(scene + "/" + canvas.SceneObject.Name);
        // Panels inside a canvas (the level select, options, credits, the confirmation, the pause) count on their own.
        _menuPanels.Clear();
        _confirms.Clear();
        _pauses.Clear();
        engine.FindObjectsOfType(_menuPanels);
        engine.FindObjectsOfType(_confirms);
        engine.FindObjectsOfType(_pauses);
        foreach (var p in _menuPanels) _screens.Add(scene + "/" + p.SceneObject.Name);
        foreach (var c in _confirms) _screens.Add(scene + "/" + c.SceneObject.Name);
        foreach (var p in _pauses)
            if (p.IsOpen) _screens.Add(scene + "/PausePanel");
    }

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"{Frames} frames ({CalmFrames} left alone, {BotFrames} played by the bot), {Taps} taps ({ButtonTaps} on buttons), {KeyPresses} key presses, {Resizes} resizes, {LevelsEntered} levels entered (ids {string.Join(' ', _levels)}), {QuitsRefused} quits refused, {_screens.Count} screens: {string.Join(", ", _screens)}");

    static bool LevelOver(Engine engine) =>
        GameView.WonPanel(engine) is not null || GameView.LostPanel(engine) is not null;

    void TapAnywhere(Engine engine) => Tap(engine, RandomPoint(engine));

    void TapButton(Engine engine)
    {
        _buttons.Clear();
        foreach (var n in engine.Ui.Nodes)
            if (n.Button is { Enabled: true } b && b.SceneObject.ActiveInHierarchy && n.Size.X > 0 && n.Size.Y > 0) _buttons.Add(n);
        if (_buttons.Count == 0)
        {
            TapAnywhere(engine);
            return;
        }
        var node = _buttons[_rng.Next(_buttons.Count)];
        var p = node.Min + node.Size * new Vector2((float)_rng.NextDouble(), (float)_rng.NextDouble());
        Tap(engine, p);
        ButtonTaps++;
    }

    Vector2 RandomPoint(Engine engine) =>
        new((float)(_rng.NextDouble() * engine.Screen.Width), (float)(_rng.NextDouble() * engine.Screen.Height));

    void Tap(Engine engine, Vector2 p)
    {
        engine.Input.InjectTap(p);
        Taps++;
    }

    void Press(Engine engine, Key key, long frame, int frames)
    {
        engine.Input.InjectKey(key, true);
        _held.Add((key, frame + frames));
        KeyPresses++;
    }

    void ReleaseKeys(Engine engine, long frame)
    {
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            if (_held[i].ReleaseAt > frame) continue;
            var key = _held[i].Key;
            _held.RemoveAt(i);
            // Another press of the same key may still be running.
            bool still = false;
            foreach (var (k, _) in _held) still |= k == key;
            if (!still) engine.Input.InjectKey(key, false);
        }
    }
}

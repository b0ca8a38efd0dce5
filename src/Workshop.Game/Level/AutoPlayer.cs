using System.Numerics;
using Workshop.Platform;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game;

/// <summary>
/// The built-in player for unattended runs. It watches the game as a player would and acts
/// only through taps at screen points: close the recipe overview, pick props, take them
/// through their ovens, out before they burn, park them when every oven of a kind is busy,
/// and deliver them to the tube of their world. In idle mode it only closes the overview.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    public enum Mode { Play, Idle }

    /// <summary>Frames to leave between two taps, so each one is seen before the next is chosen.</summary>
    const int TapPause = 6;

    /// <summary>Frames the results screen stays up before an unattended run ends (stars fill meanwhile).</summary>
    const int WonFramesBeforeQuit = 180;
    /// <summary>Frames the lost panel stays up before an unattended run ends (time is frozen, frames still run).</summary>
    const int LostFramesBeforeQuit = 30;

    public Mode mode = Mode.Play;

    /// <summary>Ends the run (asks the engine to quit) a little after the level's result shows.</summary>
    public bool QuitWhenLevelEnds;
    int _endFrames;

    readonly List<PropBehaviour> _props = new();
    readonly List<TubeBehaviour> _tubes = new();
    readonly List<TableBehaviour> _tables = new();
    bool _cached;
    int _cooldown;

    /// <summary>Taps given so far (diagnostics).</summary>
    public int Taps { get; private set; }

    /// <summary>Starts the bot on its own object, which lives across scene changes.</summary>
    public static AutoPlayer Attach(Engine engine, Mode mode)
    {
        var o = new SceneObject(engine, "AutoPlayer");
        engine.DontDestroyOnLoad(o);
        var bot = o.AddBehaviour<AutoPlayer>();
        bot.mode = mode;
        engine.Scenes.SceneActivated += bot.OnScene;
        return bot;
    }

    void OnScene(string _) => _cached = false;

    protected override void Update()
    {
        if (QuitWhenLevelEnds) WatchForTheEnd();
        if (_cooldown > 0) { _cooldown--; return; }
        if (Engine.Input.PendingTaps > 0) return;
        var gm = GameManager.For(Engine);
        if (!gm.isDone) { _cached = false; return; }
        if (!gm.playing)
        {
            if (gm.pause && gm.Recipies is { } quit && quit.IsActiveAndEnabled) TapUi(quit.SceneObject);
            return;
        }
        if (mode == Mode.Idle || gm.pause) return;
        var player = gm.player;
        if (player is null || player.interacting || player.endGame || player.ActionRunning) return;
        if (!_cached) Cache();
        Decide(gm, player);
    }

    void WatchForTheEnd()
    {
        var gm = GameManager.For(Engine);
        bool won = gm.WinGameUI is { ActiveInHierarchy: true };
        bool lost = gm.EndGameUI is { ActiveInHierarchy: true };
        if (!gm.isDone || gm.playing || (!won && !lost)) { _endFrames = 0; return; }
        _endFrames++;
        if (_endFrames >= (won ? WonFramesBeforeQuit : LostFramesBeforeQuit)) Engine.QuitRequested = true;
    }

    void Cache()
    {
        _cached = true;
        _props.Clear();
        _tubes.Clear();
        _tables.Clear();
        _props.AddRange(Engine.FindObjectsOfType<PropBehaviour>(includeInactive: true));
        _tubes.AddRange(Engine.FindObjectsOfType<TubeBehaviour>());
        _tables.AddRange(Engine.FindObjectsOfType<TableBehaviour>());
    }

    void Decide(GameManager gm, PlayerController player)
    {
        var carried = player.PickedObjet;
        if (carried is not null)
        {
            if (carried.Completed)
            {
                var tube = TubeFor(carried.world);
                if (tube is not null && !tube.Broken) { Tap(tube); return; }
            }
            else
            {
                var oven = FreeOven(gm, NextStep(carried));
                if (oven is not null) { Tap(oven); return; }
            }
            var table = FreeTable();
            if (table is not null) Tap(table);
            return;
        }

        // Empty hands: a finished prop about to burn comes first.
        OvenBehaviour? ready = null;
        foreach (var oven in gm.ovens)
            if (oven.OvenState == OvenBehaviour.State.Prepare && (ready is null || oven.WaitedSeconds > ready.WaitedSeconds)) ready = oven;
        if (ready is not null) { Tap(ready); return; }

        foreach (var table in _tables)
        {
            var parked = table.Holding;
            if (parked is null) continue;
            bool canGo = parked.Completed
                ? TubeFor(parked.world) is { Broken: false }
                : FreeOven(gm, NextStep(parked)) is not null;
            if (canGo) { Tap(table); return; }
        }

        // Otherwise the travelling prop nearest to the worker, while there is room to work on it.
        if (FreeTable() is null && !AnyFreeOven(gm)) return;
        PropBehaviour? best = null;
        float bestDistance = float.MaxValue;
        var at = player.SceneObject.Position;
        foreach (var p in _props)
        {
            if (!p.SceneObject.ActiveInHierarchy || !p.grab || p.agent is not { Enabled: true }) continue;
            float d = Vector3.DistanceSquared(p.SceneObject.Position, at);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        if (best is not null) Tap(best);
    }

    static OvenBehaviour.OvenType? NextStep(PropBehaviour p)
    {
        var tasks = p.recipe?.Tasks;
        if (tasks is null) return null;
        for (int i = 0; i < tasks.Length; i++)
            if (!tasks[i].Complete) return tasks[i].Type;
        return null;
    }

    static OvenBehaviour? FreeOven(GameManager gm, OvenBehaviour.OvenType? type)
    {
        if (type is null) return null;
        foreach (var oven in gm.ovens)
            if (oven.Type == type && oven.OvenState == OvenBehaviour.State.Empty) return oven;
        return null;
    }

    static bool AnyFreeOven(GameManager gm)
    {
        foreach (var oven in gm.ovens)
            if (oven.OvenState == OvenBehaviour.State.Empty) return true;
        return false;
    }

    TubeBehaviour? TubeFor(PropBehaviour.PropWorld world)
    {
        foreach (var t in _tubes)
            if (t.World == world) return t;
        return null;
    }

    TableBehaviour? FreeTable()
    {
        foreach (var t in _tables)
            if (t.TableState == TableBehaviour.State.Empty) return t;
        return null;
    }

    /// <summary>Taps the target where the camera sees it unobstructed, as a person would aim.</summary>
    void Tap(Interactuable target)
    {
        var cam = Engine.FindWithTag(Camera.MainCameraTag)?.GetBehaviour<Camera>();
        if (cam is null) return;
        var col = FirstSolidCollider(target.SceneObject);
        if (col is null) return;
        var (min, max) = col.WorldBounds;
        var centre = (min + max) * 0.5f;
        // Centre first, then the top and a few points around it: something may stand in front.
        for (int i = 0; i < 5; i++)
        {
            var aim = i switch
            {
                0 => centre,
                1 => new Vector3(centre.X, max.Y - 0.05f, centre.Z),
                2 => new Vector3(min.X + (max.X - min.X) * 0.25f, max.Y - 0.05f, centre.Z),
                3 => new Vector3(min.X + (max.X - min.X) * 0.75f, max.Y - 0.05f, centre.Z),
                _ => new Vector3(centre.X, centre.Y, min.Z + (max.Z - min.Z) * 0.25f),
            };
            var sp = cam.WorldToScreenPoint(aim);
            if (sp.Z <= 0f) continue;
            var screen = new Vector2(sp.X, sp.Y);
            if (!Engine.Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, 100f, Layers.DefaultMask)) continue;
            var o = hit.SceneObject!;
            var seen = o.GetBehaviour<Interactuable>() ?? o.Parent?.GetBehaviour<Interactuable>();
            if (!ReferenceEquals(seen, target)) continue;
            Inject(screen);
            return;
        }
    }

    static Collider? FirstSolidCollider(SceneObject o)
    {
        foreach (var c in o.GetBehavioursInChildren<Collider>())
            if (!c.IsTrigger && c.Enabled) return c;
        return null;
    }

    /// <summary>Taps the middle of a UI element as the last layout placed it on the screen.</summary>
    void TapUi(SceneObject ui)
    {
        var rt = ui.GetBehaviour<RectTransform>();
        if (rt is null) return;
        Inject(rt.ScreenCenter);
    }

    void Inject(Vector2 screen)
    {
        Engine.Input.InjectTap(screen);
        Taps++;
        _cooldown = TapPause;
    }

    protected override void OnDestroy() => Engine.Scenes.SceneActivated -= OnScene;
}

using System.Numerics;
using Workshop.Game.Data;
using Workshop.Game.Play;
using Workshop.Platform;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Tooling;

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

    // Sized for a large level up front, so the bot's first look round in play adds nothing.
    readonly List<PropBehaviour> _props = new(64);
    readonly List<TubeBehaviour> _tubes = new(8);
    readonly List<TableBehaviour> _tables = new(8);
    bool _cached;
    int _cooldown;

    /// <summary>Hears every tap the bot gives, with what it aimed at (diagnostics; null in play).</summary>
    public Action<string>? Trace;

    /// <summary>Taps given so far (diagnostics).</summary>
    public int Taps { get; private set; }

    /// <summary>When set, every tap is made with keys or a gamepad instead of the pointer.</summary>
    public KeyPresser? Keys;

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
        if (Engine.Input.PendingTaps > 0 || Keys is { Busy: true }) return;
        if (GameView.Level(Engine) is not { IsBuilt: true } level) { _cached = false; return; }
        var gm = level.Session;
        if (!gm.InPlay)
        {
            if (GameView.OverviewClose(Engine) is { } quit && quit.IsActiveAndEnabled) TapUi(quit.SceneObject);
            return;
        }
        if (mode == Mode.Idle || !gm.Running) return;
        var player = GameView.Worker(Engine);
        if (player is null || player.interacting || player.endGame) return;
        if (player.ActionRunning && !Stalled(player)) return;
        if (!_cached) Cache();
        Decide(gm, player);
    }

    /// <summary>Frames an action may leave the worker standing still before the bot taps again, as a person would.</summary>
    const int StallFrames = 90;
    Vector3 _lastWorkerPosition;
    int _stillFrames;

    bool Stalled(PlayerController player)
    {
        var p = player.SceneObject.Position;
        var turning = player.anim?.anim?.GetBool(Constantes.ANIMATION_PLAYER_ROTATE) ?? false;
        if (turning || Vector3.DistanceSquared(p, _lastWorkerPosition) > 1e-6f)
        {
            _lastWorkerPosition = p;
            _stillFrames = 0;
            return false;
        }
        return ++_stillFrames >= StallFrames;
    }

    void WatchForTheEnd()
    {
        // The panels are looked for by a walk of the whole scene, so only once play has stopped:
        // walked every frame of play, with 4,000 props on the belts, it was two fifths of the frame.
        if (!GameView.Built(Engine) || GameView.Session(Engine) is not { InPlay: false }) { _endFrames = 0; return; }
        bool won = GameView.WonPanel(Engine) is not null;
        bool lost = GameView.LostPanel(Engine) is not null;
        if (!won && !lost) { _endFrames = 0; return; }
        _endFrames++;
        if (_endFrames >= (won ? WonFramesBeforeQuit : LostFramesBeforeQuit)) Engine.QuitRequested = true;
    }

    void Cache()
    {
        _cached = true;
        _props.Clear();
        _tubes.Clear();
        _tables.Clear();
        Engine.FindObjectsOfType(_props, includeInactive: true);
        Engine.FindObjectsOfType(_tubes);
        Engine.FindObjectsOfType(_tables);
    }

    void Decide(LevelSession gm, PlayerController player)
    {
        var at = player.SceneObject.Position;
        var carried = player.PickedObjet;
        if (carried is not null)
        {
            var where = PlaceFor(gm, carried, at);
            if (where is not null) Tap(where);
            return;
        }

        // Empty hands: whichever loss comes first, a prop about to fall into the bin (a life)
        // or a finished prop about to burn in its oven (the oven and the prop).
        float workerSpeed = MathF.Max(0.1f, player.agent?.Speed ?? 3.5f);
        var urgent = MostAtRisk(gm, at, workerSpeed, requireOven: false, out float propSlack);
        bool canSave = urgent is not null && (FreeOven(gm, NextStep(urgent), at) is not null || FreeTable(at) is not null);
        OvenBehaviour? ready = null;
        float ovenSlack = float.MaxValue;
        var ovens = gm.Ovens;
        for (int i = 0; i < ovens.Count; i++)
        {
            var oven = ovens[i];
            if (oven.OvenState != OvenBehaviour.State.Prepare) continue;
            float left = oven.explosionTime * BurnFactor - oven.WaitedSeconds
                - (Vector3.Distance(oven.SceneObject.Position, at) / workerSpeed + ReachOverheadSeconds);
            // A prop with nowhere to go next would only tie the worker's hands: leave it while it can wait.
            if (left > HurrySeconds && !HasRoomAfter(gm, oven.Content, oven, at)) continue;
            if (left < ovenSlack) { ovenSlack = left; ready = oven; }
        }
        if (canSave && propSlack < UrgentSlackSeconds && propSlack < ovenSlack) { Tap(urgent!); return; }
        if (ready is not null) { Tap(ready); return; }

        foreach (var table in _tables)
        {
            var parked = table.Holding;
            if (parked is null) continue;
            bool canGo = parked.Completed
                ? TubeFor(parked.world) is { Broken: false }
                : FreeOven(gm, NextStep(parked), at) is not null;
            if (canGo) { Tap(table); return; }
        }

        // Otherwise the travelling prop nearest to the bin whose next oven is free; a table
        // only takes a prop that would otherwise be lost, so the tables stay free for the ovens' props.
        var next = MostAtRisk(gm, at, workerSpeed, requireOven: true, out _);
        if (next is not null) { Tap(next); return; }
        if (canSave && propSlack < UrgentSlackSeconds) Tap(urgent!);
    }

    /// <summary>Where the carried prop goes: its tube when finished, else a free oven of its next step, else a free table.</summary>
    Interactuable? PlaceFor(LevelSession gm, PropBehaviour carried, Vector3 at)
    {
        if (carried.Completed)
        {
            var tube = TubeFor(carried.world);
            if (tube is not null && !tube.Broken) return tube;
        }
        else
        {
            var oven = FreeOven(gm, NextStep(carried), at);
            if (oven is not null) return oven;
        }
        return FreeTable(at);
    }

    /// <summary>Whether a prop taken out of <paramref name="leaving"/> has somewhere to go at once.</summary>
    bool HasRoomAfter(LevelSession gm, PropBehaviour? prop, OvenBehaviour leaving, Vector3 at)
    {
        if (prop is null) return true;
        if (prop.Completed) return TubeFor(prop.world) is { Broken: false } || FreeTable(at) is not null;
        var type = NextStep(prop);
        return type == leaving.Type || FreeOven(gm, type, at) is not null || FreeTable(at) is not null;
    }

    /// <summary>A finished prop explodes after this many times its oven's burn time.</summary>
    const float BurnFactor = 1.1f;

    /// <summary>Seconds of margin below which a travelling prop is fetched before anything else.</summary>
    const float UrgentSlackSeconds = 6f;
    /// <summary>Seconds of burn margin below which a finished prop is taken out even with nowhere to put it.</summary>
    const float HurrySeconds = 2.5f;
    /// <summary>What the worker loses turning, picking and stopping on the way to a prop, in seconds.</summary>
    const float ReachOverheadSeconds = 2.5f;

    /// <summary>
    /// The travelling prop nearest to the bin (with a free oven for its next step, when asked),
    /// with its slack: the seconds it has left before the bin minus the seconds the worker needs to reach it.
    /// </summary>
    PropBehaviour? MostAtRisk(LevelSession gm, Vector3 worker, float workerSpeed, bool requireOven, out float slack)
    {
        PropBehaviour? best = null;
        float bestLeft = float.MaxValue;
        slack = float.MaxValue;
        var bin = gm.BinPoint;
        foreach (var p in _props)
        {
            if (!p.SceneObject.ActiveInHierarchy || !p.grab || p.agent is not { Enabled: true } agent) continue;
            if (requireOven && FreeOven(gm, NextStep(p), worker) is null) continue;
            var pos = p.SceneObject.Position;
            // The belts add to the prop's own pace; a rough figure is enough to rank them.
            float left = agent.RemainingDistance / MathF.Max(0.1f, agent.Speed + BeltPace);
            if (!(left < bestLeft)) continue;
            bestLeft = left;
            best = p;
            slack = left - (Vector3.Distance(pos, worker) / workerSpeed + ReachOverheadSeconds);
        }
        return best;
    }

    /// <summary>Units per second the belts add to a travelling prop (an estimate; the bot only ranks by it).</summary>
    const float BeltPace = 0.15f;

    static OvenBehaviour.OvenType? NextStep(PropBehaviour p)
    {
        var tasks = p.recipe?.Tasks;
        if (tasks is null) return null;
        for (int i = 0; i < tasks.Length; i++)
            if (!tasks[i].Complete) return tasks[i].Type;
        return null;
    }

    /// <summary>The nearest empty oven of <paramref name="type"/>.</summary>
    static OvenBehaviour? FreeOven(LevelSession gm, OvenBehaviour.OvenType? type, Vector3 at)
    {
        if (type is null) return null;
        OvenBehaviour? best = null;
        float bestDistance = float.MaxValue;
        var ovens = gm.Ovens;
        for (int i = 0; i < ovens.Count; i++)
        {
            var oven = ovens[i];
            if (oven.Type != type || oven.OvenState != OvenBehaviour.State.Empty) continue;
            float d = Vector3.DistanceSquared(oven.SceneObject.Position, at);
            if (d < bestDistance) { bestDistance = d; best = oven; }
        }
        return best;
    }

    TubeBehaviour? TubeFor(PropBehaviour.PropWorld world)
    {
        foreach (var t in _tubes)
            if (t.World == world) return t;
        return null;
    }

    /// <summary>The nearest empty table.</summary>
    TableBehaviour? FreeTable(Vector3 at)
    {
        TableBehaviour? best = null;
        float bestDistance = float.MaxValue;
        foreach (var t in _tables)
        {
            if (t.TableState != TableBehaviour.State.Empty) continue;
            float d = Vector3.DistanceSquared(t.SceneObject.Position, at);
            if (d < bestDistance) { bestDistance = d; best = t; }
        }
        return best;
    }

    /// <summary>Taps the target where the camera sees it unobstructed, as a person would aim.</summary>
    void Tap(Interactuable target)
    {
        if (Keys is { } keys)
        {
            Trace?.Invoke(target.Name);
            keys.TapStation(target.SceneObject);
            Counted();
            return;
        }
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
            var seen = Interactuable.PressedBy(o);
            if (!ReferenceEquals(seen, target)) continue;
            Trace?.Invoke(target.Name);
            Inject(screen);
            return;
        }
    }

    /// <summary>The first enabled solid collider on the object or below it (walked by hand: a list per tap is not needed).</summary>
    static Collider? FirstSolidCollider(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return null;
        var behaviours = o.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is Collider { IsTrigger: false, Enabled: true } c) return c;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FirstSolidCollider(children[i]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Taps the middle of a UI element as the last layout placed it on the screen.</summary>
    void TapUi(SceneObject ui)
    {
        if (Keys is { } keys)
        {
            if (ui.GetBehaviour<Button>() is { } button) keys.PressButton(button);
            Counted();
            return;
        }
        var rt = ui.GetBehaviour<RectTransform>();
        if (rt is null) return;
        Inject(rt.ScreenCenter);
    }

    void Inject(Vector2 screen)
    {
        Engine.Input.InjectTap(screen);
        Counted();
    }

    void Counted()
    {
        Taps++;
        _cooldown = TapPause;
        _stillFrames = 0;
    }

    protected override void OnDestroy() => Engine.Scenes.SceneActivated -= OnScene;
}

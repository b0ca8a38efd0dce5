using System.Numerics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Animation;

/// <summary>
/// An object's animation state machine with named parameters. A parameter the controller
/// does not define is ignored (logged once per name unless <see cref="LogWarnings"/> is off).
/// </summary>
/// <remarks>
/// The controller runs the frame and calls back into its object's behaviours (animation events,
/// the look-at pass); the parameter values, the state machine, the pose with its material
/// copies and the look-at turn are types of their own beside it.
/// Every frame, on scaled time: the state (and, while cross-fading, the state being left)
/// advances; the animation events passed fire; transitions are tried; the pose is written to the
/// bound children; then the look-at pass runs. Values a clip of the controller animates but the
/// playing states do not are held at the rest pose captured when the controller first bound.
/// Enabling the controller restarts it in the default state with every parameter at its default.
/// </remarks>
public sealed class AnimationController : Behaviour
{
    /// <summary>More loops than this in one frame fire their events only for the last ones (a frame is at most 0.1 s).</summary>
    const int MaxLoopsPerFrame = 16;

    public AnimatorControllerAsset? Controller;
    public float Speed = 1f;
    /// <summary>Warn about unknown parameters in the log (the sound facility turns this off).</summary>
    public bool LogWarnings = true;
    /// <summary>Largest turn of the look-at bone away from its animated facing, in degrees.</summary>
    public float LookAtClampDegrees = 90f;

    // Runtime state; [NonSerialized] keeps Instantiate from copying it into a copy.
    [NonSerialized] AnimatorControllerAsset? _asset;
    [NonSerialized] bool _bound;
    [NonSerialized] bool _registered;
    [NonSerialized] int _generation;
    [NonSerialized] internal int AnimationOrder;   // its place among the controllers, from its first enabling
    [NonSerialized] HashSet<string>? _silentEvents;
    [NonSerialized] readonly AnimatorParameters _parameters = new();
    [NonSerialized] readonly AnimatorStateMachine _machine = new();
    [NonSerialized] readonly PoseBlender _pose = new();
    [NonSerialized] readonly LookAtPass _look = new();

    public Vector3 LookAtPosition { get; private set; }
    public float LookAtWeight { get; private set; }

    /// <summary>The state playing (the one being faded to during a transition); "" without a controller.</summary>
    public string CurrentStateName => _asset is not null && _machine.State >= 0 && _machine.State < _asset.States.Length ? _asset.States[_machine.State].Name : "";

    /// <summary>Time in the current state over its length: 1 after one pass; keeps growing while it loops or holds.</summary>
    public float NormalizedTime => (float)_machine.Norm;

    public bool IsInTransition => _machine.InTransition;

    // ---------------------------------------------------------------- parameters

    public void SetTrigger(string name) => SetInt(name, AnimatorParameterKind.Trigger, 1);
    public void ResetTrigger(string name) => SetInt(name, AnimatorParameterKind.Trigger, 0);
    public void SetBool(string name, bool value) => SetInt(name, AnimatorParameterKind.Bool, value ? 1 : 0);
    public void SetInteger(string name, int value) => SetInt(name, AnimatorParameterKind.Int, value);

    public void SetFloat(string name, float value)
    {
        int i = Find(name, AnimatorParameterKind.Float);
        if (i >= 0) _parameters.Floats[i] = value;
    }

    public bool GetBool(string name) => GetInt(name, AnimatorParameterKind.Bool) != 0;
    public float GetFloat(string name)
    {
        int i = Find(name, AnimatorParameterKind.Float, warn: false);
        return i >= 0 ? _parameters.Floats[i] : 0f;
    }
    public int GetInteger(string name) => GetInt(name, AnimatorParameterKind.Int);
    public bool IsTriggerSet(string name) => GetInt(name, AnimatorParameterKind.Trigger) != 0;

    void SetInt(string name, AnimatorParameterKind kind, int value)
    {
        int i = Find(name, kind);
        if (i >= 0) _parameters.Ints[i] = value;
    }

    int GetInt(string name, AnimatorParameterKind kind)
    {
        int i = Find(name, kind, warn: false);
        return i >= 0 ? _parameters.Ints[i] : 0;
    }

    int Find(string name, AnimatorParameterKind kind, bool warn = true)
    {
        if (!EnsureAsset() || name is null) return -1;
        return _parameters.Find(this, _asset!, name, kind, warn);
    }

    /// <summary>Only meaningful inside the look-at pass (<see cref="Behaviour.OnAnimatorIK"/>).</summary>
    public void SetLookAtPosition(Vector3 p) => LookAtPosition = p;
    public void SetLookAtWeight(float w) => LookAtWeight = w;

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnEnable()
    {
        if (!_registered)
        {
            _registered = true;
            Engine.Animation.Register(this);
        }
        _generation++;
        if (!EnsureAsset()) return;
        _parameters.Clear();
        _machine.Reset(_asset!);
        Bind();
        _pose.Apply(_asset!, _machine, _parameters.Floats);
    }

    protected internal override void OnDisable()
    {
        if (_registered)
        {
            _registered = false;
            Engine.Animation.Unregister(this);
        }
        _generation++;
        _look.Undo();
    }

    /// <summary>
    /// The functions that clips of <see cref="Controller"/> call and that no behaviour of this
    /// object has: a renamed event would go unheard in play, so content checks this at load.
    /// </summary>
    public List<string> UnheardEvents()
    {
        var unheard = new List<string>();
        if (Controller is null) return unheard;
        foreach (var clip in Controller.Clips.Values)
            foreach (var e in clip.Events)
            {
                if (unheard.Contains(e.Function)) continue;
                bool heard = false;
                foreach (var b in SceneObject.Behaviours)
                    if (AnimationEventInvoker.Get(b.GetType(), e.Function) is not null) { heard = true; break; }
                if (!heard) unheard.Add(e.Function);
            }
        return unheard;
    }

    /// <summary>Follows a change of <see cref="Controller"/>: fresh parameters, default state, new bindings.</summary>
    bool EnsureAsset()
    {
        var a = Controller;
        if (ReferenceEquals(a, _asset)) return a is not null;
        _look.Undo();
        _asset = a;
        _bound = false;
        _look.Bone = null;
        if (a is null)
        {
            _machine.Clear();
            return false;
        }
        _parameters.Allocate(a);
        _pose.Allocate(a.Bindings.Length);
        _machine.Reset(a);
        return true;
    }

    void Bind()
    {
        var a = _asset!;
        _pose.Bind(this, a);
        if (a.LookAtBone is { } bone && _look.Bone is null)
        {
            _look.Bone = bone.Length == 0 ? SceneObject : SceneObject.Find(bone);
            if (_look.Bone is null) Missing($"no look-at bone '{bone}'");
        }
        _bound = true;
        if (!ReferenceEquals(_eventsFoundFor, a)) FindEventReceivers(a);
    }

    AnimatorControllerAsset? _eventsFoundFor;

    // A receiver is looked up by reflection the first time an event of its name fires on its
    // type: that is done here, when the controller first comes up (a level's load), not at the
    // first pick-up or hand-over in play.
    void FindEventReceivers(AnimatorControllerAsset a)
    {
        _eventsFoundFor = a;
        var list = SceneObject.BehaviourList;
        foreach (var clip in a.Clips.Values)
            foreach (var e in clip.Events)
                for (int i = 0; i < list.Count; i++) AnimationEventInvoker.Get(list[i].GetType(), e.Function);
    }

    internal void Missing(string what) => SceneObject.Engine?.Log.Once($"warning: animation controller '{_asset}' on '{SceneObject.Name}': {what}");

    // ---------------------------------------------------------------- frame

    bool StillRunning(int generation)
    {
        if (generation != _generation || !IsActiveAndEnabled || !ReferenceEquals(Controller, _asset)) return false;
        for (var o = SceneObject; o is not null; o = o.Parent)
            if (o.DestroyPending) return false;
        return true;
    }

    /// <summary>One frame of <paramref name="dt"/> scaled seconds (called by <see cref="AnimationSystem"/>).</summary>
    internal void Advance(float dt)
    {
        if (!EnsureAsset()) return;
        // A controller of parameters only (no states) has nothing to play.
        if (_asset!.States.Length == 0) return;
        if (!_bound) Bind();
        int generation = _generation;
        _look.Undo();
        var a = _asset!;
        float step = dt * MathF.Max(0f, Speed);

        var m = _machine;
        m.Advance(a, _parameters.Floats, step, out bool fresh, out bool sourceFresh);
        var state = a.States[m.State];
        var source = m.InTransition ? a.States[m.Source] : null;

        if (!FireEvents(state, m.Prev, m.Norm, fresh, generation)) return;
        if (source is not null)
        {
            if (!FireEvents(source, m.SourcePrev, m.SourceNorm, sourceFresh, generation)) return;
            m.EndFadeIfDone();
        }

        m.TryTransitions(a, _parameters);
        _pose.Apply(a, m, _parameters.Floats);
        LookAt(generation);
    }

    /// <summary>Fires the events of the state's clip passed between two normalised times; false when a callback stopped this controller.</summary>
    bool FireEvents(AnimatorState s, double from, double to, bool includeStart, int generation)
    {
        var clip = s.Clip;
        if (clip is null && s.BlendParameter >= 0)
        {
            // A blend fires the events of the clip weighing most, so layered idles do not all call back.
            s.BlendPair(_parameters.Floats[s.BlendParameter], out int i0, out int i1, out float t);
            clip = s.Motions[t <= 0.5f ? i0 : i1];
        }
        if (clip is null || clip.Events.Length == 0 || to < from) return true;
        var events = clip.Events;
        long first = 0, last = 0;
        if (clip.Loop)
        {
            first = (long)Math.Floor(from);
            last = (long)Math.Floor(to);
            if (last - first > MaxLoopsPerFrame) first = last - MaxLoopsPerFrame;
        }
        for (long cycle = first; cycle <= last; cycle++)
        {
            for (int e = 0; e < events.Length; e++)
            {
                double at = cycle + events[e].NormalizedTime;
                if (at > to) break;
                if (at < from || (at == from && !includeStart)) continue;
                if (!Fire(events[e].Function, generation)) return false;
            }
        }
        return true;
    }

    bool Fire(string function, int generation)
    {
        var list = SceneObject.BehaviourList;
        bool received = false;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.IsActiveAndEnabled) continue;
            var call = AnimationEventInvoker.Get(b.GetType(), function);
            if (call is null) continue;
            received = true;
            call(b);
            if (!StillRunning(generation)) return false;
        }
        if (!received && SceneObject.Engine is { } engine)
        {
            _silentEvents ??= new HashSet<string>(StringComparer.Ordinal);
            // Once per controller asset and event, however many pooled copies play it.
            if (_silentEvents.Add(function))
                engine.Log.Once($"warning: animation event '{function}' of '{_asset}' has no receiver");
        }
        return true;
    }

    // ---------------------------------------------------------------- look-at

    void LookAt(int generation)
    {
        // The weight lasts one pass: a behaviour that stops asking stops the look-at.
        LookAtWeight = 0f;
        var list = SceneObject.BehaviourList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.IsActiveAndEnabled) continue;
            b.OnAnimatorIK(0);
            if (!StillRunning(generation)) return;
        }
        _look.Apply(LookAtPosition, LookAtWeight, LookAtClampDegrees);
    }
}

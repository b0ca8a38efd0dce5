using System.Numerics;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Animation;

/// <summary>
/// An object's animation state machine with named parameters. A parameter the controller
/// does not define is ignored (logged once per name unless <see cref="LogWarnings"/> is off).
/// </summary>
/// <remarks>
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
    [NonSerialized] float[] _floats = [];
    /// <summary>Int values; bools and triggers as 0 and 1.</summary>
    [NonSerialized] int[] _ints = [];
    [NonSerialized] HashSet<string>? _warned;
    [NonSerialized] HashSet<string>? _silentEvents;

    [NonSerialized] int _state = -1;
    [NonSerialized] double _norm;
    [NonSerialized] double _prev;
    [NonSerialized] bool _fresh;
    [NonSerialized] bool _inTransition;
    [NonSerialized] int _source = -1;
    [NonSerialized] double _sourceNorm;
    [NonSerialized] double _sourcePrev;
    [NonSerialized] bool _sourceFresh;
    [NonSerialized] float _fadeElapsed;
    [NonSerialized] float _fadeDuration;

    [NonSerialized] SceneObject?[] _targets = [];
    [NonSerialized] MeshRenderer?[] _renderers = [];
    [NonSerialized] Material?[] _ownMaterials = [];
    [NonSerialized] Vector4[] _rest = [];
    [NonSerialized] Vector4[] _acc = [];
    [NonSerialized] float[] _weight = [];
    [NonSerialized] Dictionary<Material, Material>? _materialCopies;
    [NonSerialized] HashSet<Material>? _owned;

    [NonSerialized] SceneObject? _lookBone;
    [NonSerialized] bool _lookWrote;
    [NonSerialized] Quaternion _lookBefore;
    [NonSerialized] Quaternion _lookAfter;

    public Vector3 LookAtPosition { get; private set; }
    public float LookAtWeight { get; private set; }

    /// <summary>The state playing (the one being faded to during a transition); "" without a controller.</summary>
    public string CurrentStateName => _asset is not null && _state >= 0 && _state < _asset.States.Length ? _asset.States[_state].Name : "";

    /// <summary>Time in the current state over its length: 1 after one pass; keeps growing while it loops or holds.</summary>
    public float NormalizedTime => (float)_norm;

    public bool IsInTransition => _inTransition;

    // ---------------------------------------------------------------- parameters

    public void SetTrigger(string name) => SetInt(name, AnimatorParameterKind.Trigger, 1);
    public void ResetTrigger(string name) => SetInt(name, AnimatorParameterKind.Trigger, 0);
    public void SetBool(string name, bool value) => SetInt(name, AnimatorParameterKind.Bool, value ? 1 : 0);
    public void SetInteger(string name, int value) => SetInt(name, AnimatorParameterKind.Int, value);

    public void SetFloat(string name, float value)
    {
        int i = Find(name, AnimatorParameterKind.Float);
        if (i >= 0) _floats[i] = value;
    }

    public bool GetBool(string name) => GetInt(name, AnimatorParameterKind.Bool) != 0;
    public float GetFloat(string name)
    {
        int i = Find(name, AnimatorParameterKind.Float, warn: false);
        return i >= 0 ? _floats[i] : 0f;
    }
    public int GetInteger(string name) => GetInt(name, AnimatorParameterKind.Int);
    public bool IsTriggerSet(string name) => GetInt(name, AnimatorParameterKind.Trigger) != 0;

    void SetInt(string name, AnimatorParameterKind kind, int value)
    {
        int i = Find(name, kind);
        if (i >= 0) _ints[i] = value;
    }

    int GetInt(string name, AnimatorParameterKind kind)
    {
        int i = Find(name, kind, warn: false);
        return i >= 0 ? _ints[i] : 0;
    }

    int Find(string name, AnimatorParameterKind kind, bool warn = true)
    {
        if (!EnsureAsset() || name is null) return -1;
        int i = _asset!.FindParameter(name, kind);
        if (i < 0 && warn) WarnUnknown(name, kind);
        return i;
    }

    void WarnUnknown(string name, AnimatorParameterKind kind)
    {
        if (!LogWarnings || SceneObject?.Engine is not { } engine) return;
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(name))
            engine.Log.Warn($"animation controller '{_asset}' on '{SceneObject.Name}' has no {kind} parameter '{name}'");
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
        Array.Clear(_floats);
        Array.Clear(_ints);
        ResetState();
        Bind();
        ApplyPose();
    }

    protected internal override void OnDisable()
    {
        if (_registered)
        {
            _registered = false;
            Engine.Animation.Unregister(this);
        }
        _generation++;
        UndoLookAt();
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
        UndoLookAt();
        _asset = a;
        _bound = false;
        _lookBone = null;
        if (a is null)
        {
            _state = -1;
            _inTransition = false;
            return false;
        }
        _floats = new float[a.ParameterNames.Length];
        _ints = new int[a.ParameterNames.Length];
        int n = a.Bindings.Length;
        _targets = new SceneObject?[n];
        _renderers = new MeshRenderer?[n];
        _ownMaterials = new Material?[n];
        _rest = new Vector4[n];
        _acc = new Vector4[n];
        _weight = new float[n];
        ResetState();
        return true;
    }

    void ResetState()
    {
        _state = _asset!.DefaultStateIndex;
        _norm = _prev = 0;
        _fresh = true;
        _inTransition = false;
        _source = -1;
    }

    /// <summary>Finds the animated children and records their rest pose; children still missing are tried again on the next enable.</summary>
    void Bind()
    {
        var a = _asset!;
        var root = SceneObject;
        var bindings = a.Bindings;
        for (int i = 0; i < bindings.Length; i++)
        {
            if (_targets[i] is not null) continue;
            var b = bindings[i];
            var target = b.Path.Length == 0 ? root : root.Find(b.Path);
            if (target is null)
            {
                Missing($"no child '{b.Path}'");
                continue;
            }
            switch (b.Property)
            {
                case AnimatedProperty.Position: _rest[i] = new Vector4(target.LocalPosition, 0f); break;
                case AnimatedProperty.Scale: _rest[i] = new Vector4(target.LocalScale, 0f); break;
                case AnimatedProperty.Rotation:
                    {
                        var q = target.LocalRotation;
                        _rest[i] = new Vector4(q.X, q.Y, q.Z, q.W);
                        break;
                    }
                default:
                    {
                        var r = target.GetBehaviourInChildren<MeshRenderer>(includeInactive: true);
                        if (r is null)
                        {
                            Missing($"no mesh renderer at '{b.Path}' for its colour curve");
                            continue;
                        }
                        _renderers[i] = r;
                        OwnMaterial(i, r);
                        break;
                    }
            }
            _targets[i] = target;
        }
        if (a.LookAtBone is { } bone && _lookBone is null)
        {
            _lookBone = bone.Length == 0 ? root : root.Find(bone);
            if (_lookBone is null) Missing($"no look-at bone '{bone}'");
        }
        _bound = true;
    }

    void Missing(string what) => SceneObject.Engine?.Log.Once($"warning: animation controller '{_asset}' on '{SceneObject.Name}': {what}");

    /// <summary>
    /// The renderer's material as a copy owned by this controller, so colour curves never write into
    /// a shared material asset. A material swapped in later (a prop's next skin) is copied in turn,
    /// once per distinct material.
    /// </summary>
    Material OwnMaterial(int binding, MeshRenderer r)
    {
        var current = r.Material;
        if (current is not null && ReferenceEquals(current, _ownMaterials[binding])) return current;
        _owned ??= new HashSet<Material>(ReferenceEqualityComparer.Instance);
        if (current is not null && _owned.Contains(current))
        {
            // Another binding of this controller already owns it (two paths, one renderer).
            _ownMaterials[binding] = current;
            return current;
        }
        _materialCopies ??= new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);
        Material copy;
        if (current is null) copy = new Material();
        else if (_materialCopies.TryGetValue(current, out var known))
        {
            copy = known;
            copy.Color = current.Color;
        }
        else
        {
            copy = new Material(current);
            _materialCopies[current] = copy;
        }
        _owned.Add(copy);
        var c = copy.Color;
        _rest[binding] = new Vector4(c.R, c.G, c.B, c.A);
        _ownMaterials[binding] = copy;
        r.Material = copy;
        return copy;
    }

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
        UndoLookAt();
        var a = _asset!;
        float step = dt * MathF.Max(0f, Speed);

        var state = a.States[_state];
        bool fresh = _fresh;
        _fresh = false;
        _prev = _norm;
        _norm += step * state.Speed / EffectiveLength(state);

        AnimatorState? source = null;
        bool sourceFresh = false;
        if (_inTransition)
        {
            source = a.States[_source];
            sourceFresh = _sourceFresh;
            _sourceFresh = false;
            _sourcePrev = _sourceNorm;
            _sourceNorm += step * source.Speed / EffectiveLength(source);
            _fadeElapsed += step;
        }

        if (!FireEvents(state, _prev, _norm, fresh, generation)) return;
        if (source is not null)
        {
            if (!FireEvents(source, _sourcePrev, _sourceNorm, sourceFresh, generation)) return;
            if (_fadeElapsed >= _fadeDuration)
            {
                _inTransition = false;
                _source = -1;
            }
        }

        TryTransitions();
        ApplyPose();
        LookAt(generation);
    }

    float EffectiveLength(AnimatorState s)
    {
        if (s.Clip is { } clip) return clip.Length;
        if (s.BlendParameter < 0) return 1f;
        s.BlendPair(_floats[s.BlendParameter], out int i0, out int i1, out float t);
        return s.Motions[i0].Length + (s.Motions[i1].Length - s.Motions[i0].Length) * t;
    }

    /// <summary>Fires the events of the state's clip passed between two normalised times; false when a callback stopped this controller.</summary>
    bool FireEvents(AnimatorState s, double from, double to, bool includeStart, int generation)
    {
        var clip = s.Clip;
        if (clip is null && s.BlendParameter >= 0)
        {
            // A blend fires the events of the clip weighing most, so layered idles do not all call back.
            s.BlendPair(_floats[s.BlendParameter], out int i0, out int i1, out float t);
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

    void TryTransitions()
    {
        var a = _asset!;
        if (!_inTransition)
        {
            var own = a.States[_state].Transitions;
            for (int i = 0; i < own.Length; i++)
                if (Holds(own[i])) { Begin(own[i]); return; }
        }
        var any = a.AnyTransitions;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            // From "Any" into the state already playing only on a trigger, else a held bool would restart it every frame.
            if (t.To == _state && !t.HasTrigger) continue;
            if (Holds(t)) { Begin(t); return; }
        }
    }

    bool Holds(AnimatorTransition t)
    {
        if (!float.IsNaN(t.ExitTime) && _norm < t.ExitTime) return false;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            int p = c.Parameter;
            bool ok = c.Mode switch
            {
                ConditionMode.IsSet => _ints[p] != 0,
                ConditionMode.Equals => c.Kind == AnimatorParameterKind.Bool ? (_ints[p] != 0) == c.BoolValue : _ints[p] == c.IntValue,
                ConditionMode.Greater => (c.Kind == AnimatorParameterKind.Float ? _floats[p] : _ints[p]) > c.Threshold,
                _ => (c.Kind == AnimatorParameterKind.Float ? _floats[p] : _ints[p]) < c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Begin(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Length; i++)
            if (conditions[i].Kind == AnimatorParameterKind.Trigger) _ints[conditions[i].Parameter] = 0;

        if (t.Duration <= 0f)
        {
            _inTransition = false;
            _source = -1;
        }
        else
        {
            // Interrupting a fade keeps whichever of its two states shows more.
            if (!_inTransition || _fadeElapsed >= 0.5f * _fadeDuration)
            {
                _source = _state;
                _sourceNorm = _norm;
                _sourcePrev = _prev;
                _sourceFresh = false;
            }
            _inTransition = true;
            _fadeElapsed = 0f;
            _fadeDuration = t.Duration;
        }
        _state = t.To;
        _norm = _prev = 0;
        _fresh = true;
    }

    // ---------------------------------------------------------------- pose

    void ApplyPose()
    {
        var a = _asset!;
        int n = a.Bindings.Length;
        if (n == 0 || _state < 0) return;
        Array.Clear(_acc);
        Array.Clear(_weight);
        float w = _inTransition && _fadeDuration > 0f ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f;
        Accumulate(a.States[_state], _norm, w);
        if (_inTransition && _source >= 0) Accumulate(a.States[_source], _sourceNorm, 1f - w);

        var bindings = a.Bindings;
        for (int i = 0; i < n; i++)
        {
            var target = _targets[i];
            if (target is null || target.Destroyed) continue;
            float rest = MathF.Max(0f, 1f - _weight[i]);
            var v = _acc[i] + _rest[i] * rest;
            switch (bindings[i].Property)
            {
                case AnimatedProperty.Position: target.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.Scale: target.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.Rotation:
                    if (v.LengthSquared() > 1e-12f) target.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W);
                    break;
                default:
                    {
                        var r = _renderers[i];
                        if (r is null || r.Destroyed) break;
                        var m = OwnMaterial(i, r);
                        // A material swapped in this frame brings its own rest colour.
                        v = _acc[i] + _rest[i] * rest;
                        m.Color = new Color(v.X, v.Y, v.Z, v.W);
                        break;
                    }
            }
        }
    }

    void Accumulate(AnimatorState s, double norm, float weight)
    {
        if (weight <= 0f) return;
        if (s.Clip is { } clip)
        {
            AccumulateClip(clip, norm, weight);
            return;
        }
        if (s.BlendParameter < 0) return;
        s.BlendPair(_floats[s.BlendParameter], out int i0, out int i1, out float t);
        AccumulateClip(s.Motions[i0], norm, weight * (1f - t));
        if (i1 != i0 && t > 0f) AccumulateClip(s.Motions[i1], norm, weight * t);
    }

    void AccumulateClip(AnimatorClip clip, double norm, float weight)
    {
        if (weight <= 0f) return;
        float time = clip.TimeAt(norm);
        var curves = clip.Curves;
        var bindings = _asset!.Bindings;
        for (int i = 0; i < curves.Length; i++)
        {
            var curve = curves[i];
            int b = curve.Binding;
            var v = curve.Sample(time);
            if (bindings[b].Property == AnimatedProperty.Rotation)
            {
                var q = MathUtil.FromEuler(v.X, v.Y, v.Z);
                v = new Vector4(q.X, q.Y, q.Z, q.W);
                // Same hemisphere as the rest pose, so summing weighted quaternions blends the short way.
                if (Vector4.Dot(v, _rest[b]) < 0f) v = -v;
            }
            _acc[b] += v * weight;
            _weight[b] += weight;
        }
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
        var bone = _lookBone;
        if (bone is null || bone.Destroyed || !(LookAtWeight > 0f)) return;
        float weight = MathF.Min(1f, LookAtWeight);
        var rotation = bone.Rotation;
        var toTarget = LookAtPosition - bone.Position;
        if (toTarget.LengthSquared() < 1e-10f) return;
        toTarget = Vector3.Normalize(toTarget);
        var forward = Vector3.Transform(MathUtil.Forward, rotation);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, toTarget), -1f, 1f));
        if (angle < 1e-5f) return;
        var axis = Vector3.Cross(forward, toTarget);
        axis = axis.LengthSquared() < 1e-12f ? Vector3.Transform(MathUtil.Up, rotation) : Vector3.Normalize(axis);
        float turn = MathF.Min(angle, MathF.Max(0f, LookAtClampDegrees) * MathUtil.Deg2Rad) * weight;

        _lookBefore = bone.LocalRotation;
        bone.Rotation = Quaternion.CreateFromAxisAngle(axis, turn) * rotation;
        _lookAfter = bone.LocalRotation;
        _lookWrote = true;
    }

    /// <summary>
    /// Takes back last frame's look-at turn, unless something else has set the bone since, so the
    /// turn is always measured from the animated (or rest) rotation and never piles up.
    /// </summary>
    void UndoLookAt()
    {
        if (!_lookWrote) return;
        _lookWrote = false;
        var bone = _lookBone;
        if (bone is not null && bone.LocalRotation == _lookAfter) bone.LocalRotation = _lookBefore;
    }
}

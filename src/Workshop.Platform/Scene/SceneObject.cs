using System.Numerics;
using Workshop.Platform.Mathematics;

namespace Workshop.Platform.Scene;

/// <summary>
/// A node of the scene graph: name, tag, layer, active flag, a transform relative to its
/// parent, children and attached behaviours. Objects that are not in a scene are templates:
/// no hook runs on them and no look-up finds them until <see cref="Engine.Instantiate(SceneObject)"/> copies them.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<SceneObject> ChildList = new();
    internal readonly List<Behaviour> BehaviourList = new();
    SceneObject? _parent;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    bool _activeSelf = true;

    /// <summary>Creates an object in the running scene of <see cref="Engine.Current"/>.</summary>
    public SceneObject(string name = "SceneObject") : this(name, Engine.Current, inScene: true) { }

    /// <summary>Creates an object in the running scene of <paramref name="engine"/>.</summary>
    public SceneObject(Engine engine, string name = "SceneObject") : this(name, engine, inScene: true) { }

    SceneObject(string name, Engine? engine, bool inScene)
    {
        Name = name;
        Engine = engine;
        if (inScene)
        {
            if (engine is null) throw new InvalidOperationException("No engine is running: create templates with SceneObject.CreateTemplate.");
            InScene = true;
            ActiveInHierarchy = true;
            engine.Scenes.AddRoot(this);
        }
    }

    /// <summary>Creates an object that lives outside every scene (a template, or a part of one).</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, inScene: false);

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    /// <summary>The engine this object runs in; null for templates loaded before any engine existed.</summary>
    public Engine? Engine { get; internal set; }

    /// <summary>True while the object is part of a running scene (not a template, not destroyed).</summary>
    public bool InScene { get; internal set; }

    /// <summary>False once a destroy has taken effect.</summary>
    public bool Exists => !Destroyed;
    internal bool Destroyed;
    internal bool DestroyPending;

    /// <summary>Marked to survive scene changes.</summary>
    public bool Survives { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; internal set; }

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => ChildList;
    public int ChildCount => ChildList.Count;
    public SceneObject GetChild(int i) => ChildList[i];
    public IReadOnlyList<Behaviour> Behaviours => BehaviourList;

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent is not null) o = o._parent;
            return o;
        }
    }

    public override string ToString() => Name;

    // ---------------------------------------------------------------- transform

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(_localRotation); set => _localRotation = MathUtil.FromEuler(value); }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => _localRotation = _parent is null
            ? Quaternion.Normalize(value)
            : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.FromEuler(value); }

    /// <summary>World scale as the product of the local scales up the chain (no skew).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(MathUtil.Forward, Rotation);
        set => Rotation = MathUtil.LookRotation(value, MathUtil.Up);
    }

    public Vector3 Right => Vector3.Transform(MathUtil.Right, Rotation);
    public Vector3 Up => Vector3.Transform(MathUtil.Up, Rotation);

    /// <summary>A point in this object's space, in the world (through <see cref="LocalToWorld"/>, so it lands where the object is drawn).</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (Matrix4x4.Invert(LocalToWorld, out var toLocal)) return Vector3.Transform(world, toLocal);
        // A scale of zero on some axis flattens the object: that axis reads as 0.
        var s = LossyScale;
        var v = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(SafeDiv(v.X, s.X), SafeDiv(v.Y, s.Y), SafeDiv(v.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    /// <summary>
    /// Local-to-world matrix: this object's scale, rotation and translation, then its parent's
    /// whole matrix. Composed in full, so a child turned under a parent scaled unevenly (a belt's
    /// surface turned along a stretched belt) is stretched along the parent's axes, as placed;
    /// <see cref="LossyScale"/> is the skew-free approximation of it.
    /// </summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // Scale, then rotation, then translation, written out: the rows of the rotation
            // scaled, the translation in the last row (two matrix products fewer per level).
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            var s = _localScale;
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
            m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z;
            return _parent is null ? m : m * _parent.LocalToWorld;
        }
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    // ---------------------------------------------------------------- hierarchy

    /// <summary>
    /// Makes room for <paramref name="count"/> more children than this object has now, so an
    /// object parked here during play (a carried prop, a click mark) adds none at that moment.
    /// </summary>
    public void ReserveChildren(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ChildList.EnsureCapacity(ChildList.Count + count);
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the scene root). With
    /// <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local one.
    /// </summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");

        Vector3 pos = Position, scale = LossyScale;
        Quaternion rot = Rotation;

        bool wasRoot = _parent is null;
        _parent?.ChildList.Remove(this);
        _parent = parent;
        parent?.ChildList.Add(this);

        if (InScene && Engine is not null)
        {
            if (wasRoot && parent is not null) Engine.Scenes.RemoveRoot(this);
            else if (!wasRoot && parent is null) Engine.Scenes.AddRoot(this);
        }
        // Survival follows the root: an object moved under a scene object dies with the scene.
        if (parent is not null && parent.Survives != Survives)
        {
            bool survives = parent.Survives;
            Walk(o => o.Survives = survives);
        }

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }

        if (InScene && Engine is not null)
            Engine.Lifecycle.RefreshActive(this);
        else
            ActiveInHierarchy = _activeSelf && (parent?.ActiveInHierarchy ?? true);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Rig/Hand"), inactive ones included.</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == "..") { current = current._parent; if (current is null) return null; continue; }
            SceneObject? next = null;
            foreach (var c in current.ChildList)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The first active object of this tree tagged <paramref name="tag"/>, depth first, this one included.</summary>
    public SceneObject? FindWithTagInTree(string tag)
    {
        if (!ActiveInHierarchy && InScene) return null;
        if (Tag == tag) return this;
        for (int i = 0; i < ChildList.Count; i++)
            if (ChildList[i].FindWithTagInTree(tag) is { } found) return found;
        return null;
    }

    /// <summary>Path of names from <paramref name="ancestor"/> (exclusive) down to this object.</summary>
    public string PathFrom(SceneObject? ancestor)
    {
        var parts = new List<string>();
        for (var o = this; o is not null && !ReferenceEquals(o, ancestor); o = o._parent) parts.Add(o.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    public bool IsChildOf(SceneObject other)
    {
        for (var p = this; p is not null; p = p._parent)
            if (ReferenceEquals(p, other)) return true;
        return false;
    }

    // ---------------------------------------------------------------- activation

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        if (InScene && Engine is not null) Engine.Lifecycle.RefreshActive(this);
        else ActiveInHierarchy = value && (_parent?.ActiveInHierarchy ?? true);
    }

    // ---------------------------------------------------------------- behaviours

    public T AddBehaviour<T>() where T : Behaviour, new() => (T)AddBehaviour(new T());

    public Behaviour AddBehaviour(Type type)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a concrete behaviour type.", nameof(type));
        return AddBehaviour((Behaviour)Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>Attaches a behaviour instance; in a running scene its creation hooks run at once.</summary>
    public Behaviour AddBehaviour(Behaviour behaviour)
    {
        if (behaviour.SceneObject is not null) throw new InvalidOperationException("The behaviour is already attached.");
        behaviour.SceneObject = this;
        BehaviourList.Add(behaviour);
        behaviour.OnAttached();
        if (InScene && Engine is not null && Engine.Services.Admit(behaviour))
        {
            Engine.Services.Inject(behaviour);
            Engine.Lifecycle.BehaviourAdded(behaviour);
        }
        return behaviour;
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in BehaviourList)
            if (b is T t && !b.Destroyed) return t;
        return null;
    }

    public bool TryGetBehaviour<T>(out T behaviour) where T : class
    {
        behaviour = GetBehaviour<T>()!;
        return behaviour is not null;
    }

    public T GetOrAddBehaviour<T>() where T : Behaviour, new() => GetBehaviour<T>() ?? AddBehaviour<T>();

    public List<T> GetBehaviours<T>() where T : class
    {
        var list = new List<T>();
        foreach (var b in BehaviourList)
            if (b is T t && !b.Destroyed) list.Add(t);
        return list;
    }

    /// <summary>First behaviour of type T on this object or its descendants, depth first.</summary>
    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && InScene) return null;
        var own = GetBehaviour<T>();
        if (own is not null) return own;
        foreach (var c in ChildList)
        {
            if (!includeInactive && !c._activeSelf) continue;
            var found = c.GetBehaviourInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetBehavioursInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        for (int i = 0; i < BehaviourList.Count; i++)
            if (BehaviourList[i] is T t && !BehaviourList[i].Destroyed) list.Add(t);
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].CollectInChildren(list, includeInactive);
    }

    /// <summary>First behaviour of type T on this object or its ancestors.</summary>
    public T? GetBehaviourInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            var b = o.GetBehaviour<T>();
            if (b is not null) return b;
        }
        return null;
    }

    /// <summary>Depth-first walk of this object and its descendants (inactive ones included).</summary>
    public void Walk(Action<SceneObject> visit)
    {
        visit(this);
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].Walk(visit);
    }

    internal void SetActiveSelfRaw(bool v) => _activeSelf = v;
    internal void SetParentRaw(SceneObject? p)
    {
        _parent = p;
        p?.ChildList.Add(this);
    }
}

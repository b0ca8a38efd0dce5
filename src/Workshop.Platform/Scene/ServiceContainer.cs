using System.Collections.Concurrent;
using System.Reflection;
using System.Text;

namespace Workshop.Platform.Scene;

/// <summary>
/// The services of one engine, one per type, and the one way a behaviour receives them: a
/// field marked <see cref="ResolvedAttribute"/>, filled before its <c>Awake</c>.
/// <para>
/// Three kinds are held. Plain services that are no behaviour (the campaign, a rasteriser, a
/// render world) are set by whoever makes them (<see cref="Set{T}"/>). Behaviours whose type is
/// marked <see cref="ServiceAttribute"/> are registered by the engine when their object enters
/// the scene, before anything in that tree wakes: a scene's services are replaced by the next
/// load's, a surviving one keeps its slot. A behaviour held here is answered only while it
/// exists: the engine releases it when it is destroyed, so a scene change can never hand out
/// an object of the scene before.
/// </para>
/// </summary>
public sealed class ServiceContainer
{
    readonly Engine _engine;
    readonly Dictionary<Type, object> _held = new();

    // Per type, asked once: whether it is a service, and which of its fields are resolved.
    static readonly ConcurrentDictionary<Type, ServiceAttribute?> ServiceOf = new();
    static readonly ConcurrentDictionary<Type, ResolvedField[]> ResolvedOf = new();

    internal ServiceContainer(Engine engine) => _engine = engine;

    /// <summary>A field to fill, its type and whether it may stay empty.</summary>
    public readonly record struct ResolvedField(FieldInfo Field, bool CanBeNull);

    /// <summary>The living service registered as <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class => (T?)Get(typeof(T));

    /// <summary>The living service registered as <paramref name="type"/>, or null.</summary>
    public object? Get(Type type)
    {
        if (!_held.TryGetValue(type, out var v)) return null;
        if (v is Behaviour { Exists: false }) { _held.Remove(type); return null; }
        return v;
    }

    /// <summary>Registers a service made in code, replacing the one before; null removes it.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value is null) _held.Remove(typeof(T));
        else if (value is Behaviour b) Hold(typeof(T), b);
        else _held[typeof(T)] = value;
    }

    /// <summary>Gives up the slot of <typeparamref name="T"/> if <paramref name="value"/> holds it.</summary>
    public void Release<T>(T value) where T : class
    {
        if (_held.TryGetValue(typeof(T), out var v) && ReferenceEquals(v, value)) _held.Remove(typeof(T));
    }

    /// <summary>Whether <paramref name="type"/> is marked as a service, and how it lives.</summary>
    public static ServiceAttribute? ServiceKind(Type type) => ServiceOf.GetOrAdd(type, static t => t.GetCustomAttribute<ServiceAttribute>(inherit: false));

    /// <summary>The <see cref="ResolvedAttribute"/> fields of <paramref name="type"/> and its bases.</summary>
    public static ResolvedField[] ResolvedFields(Type type) => ResolvedOf.GetOrAdd(type, static t =>
    {
        var found = new List<ResolvedField>();
        for (var c = t; c is not null && c != typeof(Behaviour); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.GetCustomAttribute<ResolvedAttribute>() is { } r) found.Add(new ResolvedField(f, r.CanBeNull));
        }
        return found.Count == 0 ? [] : found.ToArray();
    });

    // ---------------------------------------------------------------- the engine's side

    /// <summary>Registers every service behaviour of a tree that is entering the scene; false when the tree was taken away.</summary>
    internal bool Register(SceneObject o)
    {
        var list = o.BehaviourList;
        for (int i = 0; i < list.Count; i++)
            if (!Admit(list[i])) return false;
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (!Register(children[i])) return false;
        return true;
    }

    /// <summary>
    /// Fills the resolved fields of every behaviour of a tree that entered the scene, on or off:
    /// a control's operation may be called before its panel ever showed.
    /// </summary>
    internal void Inject(SceneObject o)
    {
        var list = o.BehaviourList;
        for (int i = 0; i < list.Count; i++) Inject(list[i]);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Inject(children[i]);
    }

    /// <summary>Registers one behaviour if its type is a service; false when it was a surviving service's copy, whose tree goes.</summary>
    internal bool Admit(Behaviour b)
    {
        if (b.Destroyed || ServiceKind(b.GetType()) is not { } kind) return true;
        var type = b.GetType();
        if (!kind.Survives)
        {
            Hold(type, b);
            return true;
        }
        var held = Get(type);
        if (held is null)
        {
            Hold(type, b);
            _engine.DontDestroyOnLoad(b.SceneObject);
            return true;
        }
        if (ReferenceEquals(held, b)) return true;
        // A copy that a later scene brings again goes as a whole, before it wakes or shows.
        var root = b.SceneObject.Root;
        root.SetActiveSelfRaw(false);
        _engine.Destroy(root);
        return false;
    }

    /// <summary>Fills the resolved fields of <paramref name="b"/>, once: when it enters the scene, at the latest just before its <c>Awake</c>.</summary>
    /// <exception cref="MissingServiceException">A field that may not stay empty found no service.</exception>
    internal void Inject(Behaviour b)
    {
        if (b.Injected || b.Destroyed) return;
        b.Injected = true;
        var fields = ResolvedFields(b.GetType());
        for (int i = 0; i < fields.Length; i++)
        {
            var (field, canBeNull) = fields[i];
            var service = Get(field.FieldType);
            if (service is null && !canBeNull)
                throw new MissingServiceException($"{b.GetType().Name} on '{PathOf(b.SceneObject)}' needs a {field.FieldType.Name} for its field '{field.Name}', and none is in the scene or the engine");
            field.SetValue(b, service);
        }
    }

    static string PathOf(SceneObject o)
    {
        var sb = new StringBuilder(o.Name);
        for (var p = o.Parent; p is not null; p = p.Parent) sb.Insert(0, p.Name + "/");
        return sb.ToString();
    }

    void Hold(Type key, Behaviour b)
    {
        _held[key] = b;
        b.HeldAsService = true;
    }

    // Called by the engine for a destroyed behaviour that was registered: it may hold any slot.
    internal void ReleaseDestroyed(Behaviour b)
    {
        b.HeldAsService = false;
        Type? key;
        do
        {
            key = null;
            foreach (var entry in _held)
                if (ReferenceEquals(entry.Value, b)) { key = entry.Key; break; }
            if (key is not null) _held.Remove(key);
        }
        while (key is not null);
    }
}

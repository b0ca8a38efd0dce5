namespace Workshop.Platform.Scene;

/// <summary>
/// The services of one engine that the game reaches as a static instance, one per type. A
/// behaviour held here is answered only while it exists: the engine releases it when it is
/// destroyed, so a scene change can never hand out an object of the scene before. Plain
/// services that are no behaviour (a rasteriser, a render world, an event log) live here too.
/// <para>
/// Lifetimes: a service found or made on first use asks with <see cref="SingletonPolicy.Create"/>;
/// one that lives with its scene registers itself at creation (<see cref="Register{T}"/>), so
/// each load of the scene brings a new one; one that outlives scene changes claims its slot
/// (<see cref="ClaimSurvivor{T}"/>). A behaviour keeps what it was answered in a field and asks
/// again only once that object no longer exists: that is how a survivor reaches the services
/// of the scene loaded after it.
/// </para>
/// </summary>
public sealed class SingletonRegistry
{
    readonly Engine _engine;
    readonly Dictionary<Type, object> _held = new();

    internal SingletonRegistry(Engine engine) => _engine = engine;

    /// <summary>The living instance registered as <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class
    {
        if (!_held.TryGetValue(typeof(T), out var v)) return null;
        if (v is Behaviour { Exists: false }) { _held.Remove(typeof(T)); return null; }
        return (T)v;
    }

    /// <summary>The living <typeparamref name="T"/>; when none is registered, what <paramref name="policy"/> says.</summary>
    public T? Get<T>(SingletonPolicy policy) where T : Behaviour, new()
    {
        var held = Get<T>();
        if (held is not null || policy == SingletonPolicy.None) return held;
        var found = _engine.FindObjectOfType<T>();
        if (found is null && policy == SingletonPolicy.Create)
            found = new SceneObject(_engine, typeof(T).Name).AddBehaviour<T>();
        if (found is not null) Hold(typeof(T), found);
        return found;
    }

    /// <summary>Registers a plain service, replacing the one before; null removes it.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value is null) _held.Remove(typeof(T));
        else if (value is Behaviour b) Hold(typeof(T), b);
        else _held[typeof(T)] = value;
    }

    /// <summary>
    /// Registers a service that lives with its scene: the newest one wins, so the copy a fresh
    /// load of the scene brings replaces the one of the load before.
    /// </summary>
    public void Register<T>(T behaviour) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        Hold(typeof(T), behaviour);
    }

    /// <summary>
    /// Claims the slot of <typeparamref name="T"/> for a service that survives scene changes. The
    /// first claimant is kept across scene changes with its whole root object; a later one,
    /// which a scene brings along again, removes its whole root and gets false, so its caller
    /// stops setting itself up.
    /// </summary>
    public bool ClaimSurvivor<T>(T behaviour) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        var held = Get<T>();
        if (held is not null && !ReferenceEquals(held, behaviour))
        {
            // Switched off at once: the destroy lands at the end of the frame, after drawing,
            // and the copy must not show or play in between.
            var root = behaviour.SceneObject.Root;
            root.SetActive(false);
            _engine.Destroy(root);
            return false;
        }
        Hold(typeof(T), behaviour);
        _engine.DontDestroyOnLoad(behaviour.SceneObject);
        return true;
    }

    /// <summary>Gives up the slot of <typeparamref name="T"/> if <paramref name="value"/> holds it.</summary>
    public void Release<T>(T value) where T : class
    {
        if (_held.TryGetValue(typeof(T), out var v) && ReferenceEquals(v, value)) _held.Remove(typeof(T));
    }

    void Hold(Type key, Behaviour b)
    {
        _held[key] = b;
        b.HeldAsSingleton = true;
    }

    // Called by the engine for a destroyed behaviour that was registered: it may hold any slot.
    internal void ReleaseDestroyed(Behaviour b)
    {
        b.HeldAsSingleton = false;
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

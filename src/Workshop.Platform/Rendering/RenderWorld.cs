namespace Workshop.Platform.Rendering;

/// <summary>
/// What a renderer draws: the enabled mesh renderers, lights and particle effects of one
/// engine. Components add themselves when enabled and leave when disabled, so a frame walks
/// flat lists instead of the scene graph.
/// </summary>
public sealed class RenderWorld
{
    // Sized for a busy level up front: a prop or an effect that first shows in the middle of
    // play would otherwise grow a list then.
    readonly List<MeshRenderer> _renderers = new(512);
    readonly List<Light> _lights = new(16);
    readonly List<ParticleEffect> _effects = new(64);
    readonly List<Camera> _cameras = new(4);

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ParticleEffect> Effects => _effects;
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The enabled camera tagged "MainCamera" that was switched on first, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
                if (_cameras[i].Tag == Camera.MainCameraTag && _cameras[i].IsActiveAndEnabled) return _cameras[i];
            return null;
        }
    }

    /// <summary>The render world of <paramref name="engine"/>, made on first use.</summary>
    public static RenderWorld Of(Engine engine)
    {
        var w = engine.Services.Get<RenderWorld>();
        if (w is null)
        {
            w = new RenderWorld();
            engine.Services.Set(w);
        }
        return w;
    }

    internal void Add(MeshRenderer r) => Add(_renderers, r, ref r.RegistryIndex);
    internal void Remove(MeshRenderer r) => Remove(_renderers, r, ref r.RegistryIndex, static (x, i) => x.RegistryIndex = i);
    internal void Add(Light l) => Add(_lights, l, ref l.RegistryIndex);
    internal void Remove(Light l) => Remove(_lights, l, ref l.RegistryIndex, static (x, i) => x.RegistryIndex = i);
    internal void Add(ParticleEffect p) => Add(_effects, p, ref p.RegistryIndex);
    internal void Remove(ParticleEffect p) => Remove(_effects, p, ref p.RegistryIndex, static (x, i) => x.RegistryIndex = i);

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);

    static void Add<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0) return;
        index = list.Count;
        list.Add(item);
    }

    // Swap-remove keeps removal O(1) for pooled objects that switch on and off all the time.
    static void Remove<T>(List<T> list, T item, ref int index, Action<T, int> setIndex)
    {
        if (index < 0 || index >= list.Count || !ReferenceEquals(list[index], item)) { index = -1; return; }
        int last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            setIndex(moved, index);
        }
        list.RemoveAt(last);
        index = -1;
    }
}

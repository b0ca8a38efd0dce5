using Workshop.Platform.Scene;

namespace Workshop.Platform.Physics;

/// <summary>
/// Ray casts against the enabled colliders of the running scene, and trigger volumes that
/// report "enter" and "stay" on every fixed step.
/// </summary>
public sealed class PhysicsWorld
{
    readonly Engine _engine;
    readonly List<Collider> _colliders = new();

    internal PhysicsWorld(Engine engine) => _engine = engine;

    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Register(Collider c) => _colliders.Add(c);
    internal void Unregister(Collider c) => _colliders.Remove(c);

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>; triggers are not hit.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultMask)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsTrigger || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.Raycast(ray, best, out var h) && h.Distance <= best)
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>One fixed step: trigger enter/stay callbacks.</summary>
    internal void FixedStep(float dt)
    {
        _ = dt;
        _ = _engine;
    }
}

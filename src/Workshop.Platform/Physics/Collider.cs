using System.Numerics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Physics;

/// <summary>
/// A collision shape on a scene object, in the object's local space (scaled with it). A trigger
/// collider is a trigger volume: it reports objects entering and staying in it.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger;
    public Vector3 Center;

    protected internal override void OnEnable() => Engine.Physics.Register(this);
    protected internal override void OnDisable() => Engine.Physics.Unregister(this);

    /// <summary>Nearest intersection of the ray with this shape within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>World-space axis-aligned bounds of the shape.</summary>
    public abstract (Vector3 Min, Vector3 Max) WorldBounds { get; }
}

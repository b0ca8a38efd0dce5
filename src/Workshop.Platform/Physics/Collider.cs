using System.Numerics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Physics;

/// <summary>
/// A collision shape on a scene object, in the object's local space (scaled with it). A trigger
/// collider is a trigger volume: it reports colliders of moving bodies (<see cref="Rigidbody"/>)
/// entering, staying in and leaving it.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger;
    public Vector3 Center;

    // Physics bookkeeping; [NonSerialized] so copies made by Instantiate start fresh.
    [NonSerialized] internal int PhysicsId;
    [NonSerialized] internal int Generation;
    [NonSerialized] internal bool Registered;
    [NonSerialized] internal int ContactCount;

    protected internal override void OnEnable() => Engine.Physics.Register(this);
    protected internal override void OnDisable() => Engine.Physics.Unregister(this);

    /// <summary>The moving body this collider belongs to: the nearest enabled rigidbody on its object or an ancestor.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var o = SceneObject; o is not null; o = o.Parent)
            {
                var list = o.BehaviourList;
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is Rigidbody { Enabled: true, Destroyed: false } rb) return rb;
            }
            return null;
        }
    }

    /// <summary>Nearest intersection of the ray with this shape within <paramref name="maxDistance"/>; a ray starting inside hits at distance 0.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        if (!ray.TryNormalise(out ray)) { hit = default; return false; }
        ComputeShape(out var shape);
        if (!ShapeQueries.Raycast(in shape, ray, maxDistance, out hit)) return false;
        hit.Collider = this;
        return true;
    }

    /// <summary>World-space axis-aligned bounds of the shape.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            ComputeShape(out var s);
            return (s.Min, s.Max);
        }
    }

    /// <summary>Places the shape in the world from the object's current transform chain.</summary>
    internal abstract void ComputeShape(out WorldShape shape);

    /// <summary>World position, rotation and scale in one walk up the chain (same rules as <see cref="SceneObject"/>).</summary>
    internal static void WorldTransform(SceneObject o, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var parent = o.Parent;
        if (parent is null)
        {
            position = o.LocalPosition;
            rotation = o.LocalRotation;
            scale = o.LocalScale;
            return;
        }
        WorldTransform(parent, out var pp, out var pr, out var ps);
        position = pp + Vector3.Transform(o.LocalPosition * ps, pr);
        rotation = Quaternion.Normalize(pr * o.LocalRotation);
        scale = ps * o.LocalScale;
    }
}

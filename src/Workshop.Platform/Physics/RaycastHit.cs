using System.Numerics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Physics;

/// <summary>The nearest hit of a ray cast: point, surface normal, distance and collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly SceneObject? SceneObject => Collider?.SceneObject;
}

using System.Numerics;

namespace Workshop.Platform.Physics;

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(SceneObject.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        var c = SceneObject.TransformPoint(Center);
        float r = WorldRadius;
        var m = ray.Origin - c;
        float b = Vector3.Dot(m, ray.Direction);
        float cc = Vector3.Dot(m, m) - r * r;
        hit = default;
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        float t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        if (t > maxDistance) return false;
        var p = ray.GetPoint(t);
        hit = new RaycastHit { Distance = t, Point = p, Normal = Vector3.Normalize(p - c), Collider = this };
        return true;
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var c = SceneObject.TransformPoint(Center);
            var e = new Vector3(WorldRadius);
            return (c - e, c + e);
        }
    }
}

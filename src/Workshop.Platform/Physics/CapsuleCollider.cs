using System.Numerics;

namespace Workshop.Platform.Physics;

/// <summary>A capsule along a local axis (<see cref="Direction"/>: 0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        // Conservative stand-in until capsule casting lands: the bounding box of the capsule.
        var (min, max) = WorldBounds;
        hit = default;
        float tmin = 0f, tmax = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? ray.Origin.X : i == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = i == 0 ? ray.Direction.X : i == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-9f) { if (o < lo || o > hi) return false; continue; }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        hit = new RaycastHit { Distance = tmin, Point = ray.GetPoint(tmin), Normal = -ray.Direction, Collider = this };
        return true;
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var o = SceneObject;
            var c = o.TransformPoint(Center);
            var s = Vector3.Abs(o.LossyScale);
            float r = Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            var axis = Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
            float half = MathF.Max(0f, Height * 0.5f * Vector3.Dot(s, axis) - r);
            var a = Vector3.Abs(Vector3.Transform(axis, o.Rotation)) * half;
            var e = a + new Vector3(r);
            return (c - e, c + e);
        }
    }
}

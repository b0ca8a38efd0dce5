using System.Numerics;

namespace Workshop.Platform.Physics;

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        // Intersect in the box's local frame (slab test), then map back to world.
        var o = SceneObject;
        var inv = Quaternion.Inverse(o.Rotation);
        var scale = o.LossyScale;
        var half = Vector3.Abs(Size * scale) * 0.5f;
        var c = o.TransformPoint(Center);
        var lo = Vector3.Transform(ray.Origin - c, inv);
        var ld = Vector3.Transform(ray.Direction, inv);
        float tmin = 0f, tmax = maxDistance;
        int axis = -1; float sign = 1f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) { hit = default; return false; }
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) { hit = default; return false; }
        }
        var n = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, 2 => Vector3.UnitZ, _ => -Vector3.Normalize(ld) } * (axis >= 0 ? sign : 1f);
        hit = new RaycastHit
        {
            Distance = tmin,
            Point = ray.GetPoint(tmin),
            Normal = Vector3.Transform(n, o.Rotation),
            Collider = this,
        };
        return true;
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var o = SceneObject;
            var c = o.TransformPoint(Center);
            var half = Size * o.LossyScale * 0.5f;
            var r = o.Rotation;
            var ax = Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0, 0), r));
            var ay = Vector3.Abs(Vector3.Transform(new Vector3(0, half.Y, 0), r));
            var az = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, half.Z), r));
            var e = ax + ay + az;
            return (c - e, c + e);
        }
    }
}

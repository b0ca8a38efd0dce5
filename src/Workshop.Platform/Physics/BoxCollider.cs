/*
 * Turns a local box into a world-space oriented shape plus axis-aligned bounds, recomputed from
 * the transform chain on every call.
 */
using System.Numerics;

namespace Workshop.Platform.Physics;

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal override void ComputeShape(out WorldShape shape)
    {
        WorldTransform(SceneObject, out var pos, out var rot, out var scale);
        // Abs keeps half extents non-negative under mirrored (negative) scale.
        var half = Vector3.Abs(Size * scale) * 0.5f;
        var c = pos + Vector3.Transform(Center * scale, rot);
        // Summing the rotated half axes' absolute components gives the tightest world-aligned
        // reach: a unit cube yawed 45° reaches 0.354 + 0.354 = 0.707 along X.
        var e = Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0, 0), rot))
              + Vector3.Abs(Vector3.Transform(new Vector3(0, half.Y, 0), rot))
              + Vector3.Abs(Vector3.Transform(new Vector3(0, 0, half.Z), rot));
        shape = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = c,
            Rotation = rot,
            HalfExtents = half,
            A = c,
            B = c,
            Min = c - e,
            Max = c + e,
        };
    }
}

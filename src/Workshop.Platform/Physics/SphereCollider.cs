using System.Numerics;

namespace Workshop.Platform.Physics;

/// <summary>A sphere; under non-uniform scale it takes the largest scale factor, so it always stays round.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override void ComputeShape(out WorldShape shape)
    {
        WorldTransform(SceneObject, out var pos, out var rot, out var scale);
        var s = Vector3.Abs(scale);
        float r = MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var c = pos + Vector3.Transform(Center * scale, rot);
        var e = new Vector3(r);
        shape = new WorldShape
        {
            Kind = ShapeKind.Sphere,
            Center = c,
            Rotation = rot,
            A = c,
            B = c,
            Radius = r,
            Min = c - e,
            Max = c + e,
        };
    }
}

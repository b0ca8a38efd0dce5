using System.Numerics;

namespace Workshop.Platform.Physics;

/// <summary>
/// A capsule along a local axis (<see cref="Direction"/>: 0 = X, 1 = Y, 2 = Z). <see cref="Height"/>
/// is the full length including both caps; the radius scales with the larger of the two other axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;

    internal override void ComputeShape(out WorldShape shape)
    {
        WorldTransform(SceneObject, out var pos, out var rot, out var scale);
        var s = Vector3.Abs(scale);
        Vector3 axis;
        float along, across;
        switch (Direction)
        {
            case 0: axis = Vector3.UnitX; along = s.X; across = MathF.Max(s.Y, s.Z); break;
            case 2: axis = Vector3.UnitZ; along = s.Z; across = MathF.Max(s.X, s.Y); break;
            default: axis = Vector3.UnitY; along = s.Y; across = MathF.Max(s.X, s.Z); break;
        }
        float r = MathF.Abs(Radius) * across;
        float half = MathF.Max(0f, MathF.Abs(Height) * 0.5f * along - r);
        var c = pos + Vector3.Transform(Center * scale, rot);
        var w = Vector3.Transform(axis, rot) * half;
        var a = c - w;
        var b = c + w;
        var e = new Vector3(r);
        shape = new WorldShape
        {
            Kind = ShapeKind.Capsule,
            Center = c,
            Rotation = rot,
            A = a,
            B = b,
            Radius = r,
            Min = Vector3.Min(a, b) - e,
            Max = Vector3.Max(a, b) + e,
        };
    }
}

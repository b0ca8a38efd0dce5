using System.Numerics;

namespace Workshop.Platform.Physics;

/// <summary>
/// A collider's shape placed in the world for one query: an oriented box, or a segment swept by
/// a radius (a sphere is a segment of length zero). Computed once per cast or step so the
/// transform chain is walked once per collider.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    /// <summary>Orientation of a box.</summary>
    public Quaternion Rotation;
    /// <summary>Half extents of a box along its own axes.</summary>
    public Vector3 HalfExtents;
    /// <summary>Segment end points of a sphere or capsule.</summary>
    public Vector3 A, B;
    public float Radius;
    public Vector3 Min, Max;

    public readonly bool BoundsOverlap(in WorldShape o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X &&
        Min.Y <= o.Max.Y && Max.Y >= o.Min.Y &&
        Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

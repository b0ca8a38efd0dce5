using System.Numerics;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Physics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Physics;

public sealed class ShapeOverlapTests : IDisposable
{
    readonly Engine _engine = new(new EngineOptions { EchoLog = false });

    public void Dispose() => _engine.Dispose();

    WorldShape Box(Vector3 at, Vector3 size, float yawDegrees = 0f, float rollDegrees = 0f)
    {
        var o = new SceneObject(_engine, "box") { LocalPosition = at, LocalRotation = MathUtil.FromEuler(0, yawDegrees, rollDegrees) };
        var c = o.AddBehaviour<BoxCollider>();
        c.Size = size;
        c.ComputeShape(out var s);
        return s;
    }

    WorldShape Sphere(Vector3 at, float radius)
    {
        var o = new SceneObject(_engine, "sphere") { LocalPosition = at };
        var c = o.AddBehaviour<SphereCollider>();
        c.Radius = radius;
        c.ComputeShape(out var s);
        return s;
    }

    WorldShape Capsule(Vector3 at, float radius, float height, int direction)
    {
        var o = new SceneObject(_engine, "capsule") { LocalPosition = at };
        var c = o.AddBehaviour<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Direction = direction;
        c.ComputeShape(out var s);
        return s;
    }

    static void AssertOverlap(bool expected, in WorldShape a, in WorldShape b)
    {
        Assert.Equal(expected, ShapeQueries.Overlap(in a, in b));
        Assert.Equal(expected, ShapeQueries.Overlap(in b, in a));
    }

    [Theory]
    [InlineData(1.9f, 0f, true)]
    [InlineData(2.1f, 0f, false)]
    // Turned 45 degrees, the second box reaches out to sqrt(2) along x.
    [InlineData(2.3f, 45f, true)]
    [InlineData(2.5f, 45f, false)]
    public void BoxAgainstBox(float distance, float yaw, bool expected)
    {
        AssertOverlap(expected, Box(Vector3.Zero, new Vector3(2, 2, 2)), Box(new Vector3(distance, 0, 0), new Vector3(2, 2, 2), yaw));
    }

    [Fact]
    public void BoxesSeparatedOnlyAlongAnEdgeCrossAxis()
    {
        // Two long bars crossing diagonally one above the other: face axes all overlap,
        // only the cross product of their long edges separates them.
        var a = Box(Vector3.Zero, new Vector3(10, 0.2f, 0.2f), yawDegrees: 45f);
        var b = Box(new Vector3(0, 0.25f, 0), new Vector3(10, 0.2f, 0.2f), yawDegrees: -45f);
        AssertOverlap(false, a, b);
        var c = Box(new Vector3(0, 0.15f, 0), new Vector3(10, 0.2f, 0.2f), yawDegrees: -45f);
        AssertOverlap(true, a, c);
    }

    [Theory]
    // The corner (1, 0, 1) is 0.636 away from (1.45, 0, 1.45); the bounds overlap either way.
    [InlineData(1.45f, 1.45f, 0.65f, true)]
    [InlineData(1.45f, 1.45f, 0.6f, false)]
    [InlineData(1.5f, 0f, 0.6f, true)]
    public void SphereAgainstBoxCorner(float x, float z, float radius, bool expected)
    {
        AssertOverlap(expected, Box(Vector3.Zero, new Vector3(2, 2, 2)), Sphere(new Vector3(x, 0, z), radius));
    }

    [Theory]
    // A capsule of radius 0.3 lying along x over a box of half size 1.
    [InlineData(0f, 1.2f, true)]
    [InlineData(0f, 1.4f, false)]
    // Its rounded end reaches 1.5 from its centre.
    [InlineData(2.4f, 0f, true)]
    [InlineData(2.6f, 0f, false)]
    public void CapsuleAgainstBox(float x, float y, bool expected)
    {
        AssertOverlap(expected, Box(Vector3.Zero, new Vector3(2, 2, 2)), Capsule(new Vector3(x, y, 0), 0.3f, 3f, 0));
    }

    [Fact]
    public void CapsuleCrossingADiamondBoxWithBothEndsOutside()
    {
        // Both end points lie outside the box; only the middle of the segment passes through it.
        var box = Box(Vector3.Zero, new Vector3(1, 1, 1), yawDegrees: 45f);
        AssertOverlap(true, box, Capsule(new Vector3(0, 0, 0.6f), 0.05f, 6f, 0));
        AssertOverlap(false, box, Capsule(new Vector3(0, 0, 0.8f), 0.05f, 6f, 0));
    }

    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(1.1f, false)]
    public void RoundShapesAgainstEachOther(float gap, bool expected)
    {
        AssertOverlap(expected, Sphere(Vector3.Zero, 0.5f), Sphere(new Vector3(gap, 0, 0), 0.5f));
        // Two crossing capsules one above the other: the closest points are mid-segment.
        AssertOverlap(expected, Capsule(Vector3.Zero, 0.5f, 6f, 0), Capsule(new Vector3(0, gap, 0), 0.5f, 6f, 2));
        AssertOverlap(expected, Capsule(Vector3.Zero, 0.5f, 6f, 0), Sphere(new Vector3(1f, gap, 0), 0.5f));
    }
}

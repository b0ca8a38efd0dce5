/*
 * Checks which collider a ray cast reports, and the distance, point and normal that come with it.
 * Each test places colliders in its own engine, usually through Add, then casts a ray, usually the
 * one from Forward, which starts at z = -10 and runs along +z. An expected distance is therefore
 * the z of the struck surface plus 10. Sizes a test leaves unset are defaults the expected numbers
 * depend on: a box of side 1, a sphere of radius 0.5, a capsule of radius 0.5 and height 2.
 */
using System.Numerics;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so colliders added by one case
    /// cannot be hit by a ray in another.
    /// </summary>
    readonly Engine _engine = new(new EngineOptions { EchoLog = false });

    public void Dispose() => _engine.Dispose();

    T Add<T>(string name, Vector3 position) where T : Collider, new()
    {
        var o = new SceneObject(_engine, name) { LocalPosition = position };
        return o.AddBehaviour<T>();
    }

    static Ray Forward(float x, float y) => new(new Vector3(x, y, -10f), Vector3.UnitZ);

    [Fact]
    public void NearestHitWinsWhateverTheRegistrationOrder()
    {
        // The nearest box is registered second of three, so returning either the first or the last
        // registered collider would fail.
        var far = Add<BoxCollider>("far", new Vector3(0, 0, 6));
        var near = Add<BoxCollider>("near", new Vector3(0, 0, 2));
        var middle = Add<BoxCollider>("middle", new Vector3(0, 0, 4));

        Assert.True(_engine.Physics.Raycast(Forward(0, 0), out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Same(near.SceneObject, hit.SceneObject);
        // The near box spans z = 1.5 to 2.5, so the ray from -10 meets its front face after 11.5
        // units, and the normal points back at the ray.
        Assert.Equal(11.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 1.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        _ = far; _ = middle;
    }

    [Fact]
    public void LayerMaskSkipsLayersOutsideIt()
    {
        // The three boxes stand in line, so each mask shows which layers it lets through by the
        // first box it reports.
        var ignored = Add<BoxCollider>("ignored", new Vector3(0, 0, 0));
        ignored.SceneObject.Layer = Layers.IgnoreRaycast;
        var ui = Add<BoxCollider>("ui", new Vector3(0, 0, 3));
        ui.SceneObject.Layer = Layers.UI;
        var plain = Add<BoxCollider>("plain", new Vector3(0, 0, 6));

        // With no mask given, the cast passes through the IgnoreRaycast box at z = 0 but still
        // stops at the UI box behind it.
        Assert.True(_engine.Physics.Raycast(Forward(0, 0), out var hit));
        Assert.Same(ui, hit.Collider);
        Assert.True(_engine.Physics.Raycast(Forward(0, 0), out hit, 100f, Layers.AllMask));
        Assert.Same(ignored, hit.Collider);
        // A mask holds one bit per layer, so shifting 1 by the layer number selects that layer
        // alone.
        Assert.True(_engine.Physics.Raycast(Forward(0, 0), out hit, 100f, 1 << Layers.Default));
        Assert.Same(plain, hit.Collider);
        // None of the boxes is on layer 7, so the cast must miss although it passes through all
        // three.
        Assert.False(_engine.Physics.Raycast(Forward(0, 0), out _, 100f, 1 << 7));
    }

    [Fact]
    public void TriggersDisabledCollidersAndInactiveObjectsAreNotHit()
    {
        // The three colliders that must be ignored all stand in front of the solid box, so wrongly
        // counting any of them changes the reported hit.
        var trigger = Add<BoxCollider>("trigger", new Vector3(0, 0, 0));
        trigger.IsTrigger = true;
        var disabled = Add<SphereCollider>("disabled", new Vector3(0, 0, 2));
        disabled.Enabled = false;
        var inactive = Add<BoxCollider>("inactive", new Vector3(0, 0, 4));
        inactive.SceneObject.SetActive(false);
        var solid = Add<BoxCollider>("solid", new Vector3(0, 0, 6));

        Assert.True(_engine.Physics.Raycast(Forward(0, 0), out var hit));
        Assert.Same(solid, hit.Collider);

        // Enabling the sphere again makes it the nearest valid target, which shows that it was
        // skipped for its state and not for its place.
        disabled.Enabled = true;
        Assert.True(_engine.Physics.Raycast(Forward(0, 0), out hit));
        Assert.Same(disabled, hit.Collider);
    }

    /// <summary>
    /// The front face of the box is at z = -0.5, which is 9.5 from the ray's start. The limit is
    /// inclusive: a cast of exactly 9.5 hits and one of 9.4 falls short.
    /// </summary>
    [Theory]
    [InlineData(9.4f, false)]
    [InlineData(9.5f, true)]
    public void MaxDistanceLimitsTheCast(float maxDistance, bool expectHit)
    {
        Add<BoxCollider>("box", Vector3.Zero);
        Assert.Equal(expectHit, _engine.Physics.Raycast(Forward(0, 0), out _, maxDistance));
    }

    [Theory]
    // x, y of a ray along +z from z = -10 against a capsule of radius 0.5 and height 2 along Y.
    [InlineData(0.3f, 0f, true, 9.6f)]       // cylinder side: z = -0.4
    [InlineData(0f, 0.9f, true, 9.7f)]       // top cap: z = -sqrt(0.25 - 0.16)
    [InlineData(0.45f, 0.95f, false, 0f)]    // inside the bounding box, outside the rounded cap
    [InlineData(0.6f, 0f, false, 0f)]
    public void CapsuleCastFollowsTheRoundedShape(float x, float y, bool expectHit, float distance)
    {
        Add<CapsuleCollider>("capsule", Vector3.Zero);
        bool hit = _engine.Physics.Raycast(Forward(x, y), out var h);
        Assert.True(expectHit == hit, $"hit {hit} at {h.Distance} {h.Point} {h.Normal}");
        // A miss has no distance or normal worth checking.
        if (!expectHit) return;
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(1f, h.Normal.Length(), 3);
        Assert.True(h.Normal.Z < 0f);
    }

    [Fact]
    public void CapsuleAlongZScaledAndRotatedIsCastExactly()
    {
        // Lying along world X after a 90 degree turn about Y; scale 2 doubles height and radius.
        var c = Add<CapsuleCollider>("capsule", Vector3.Zero);
        // Direction 2 lays the capsule along its local z axis, which the turn about Y then brings
        // onto world x.
        c.Direction = 2;
        c.SceneObject.LocalRotation = MathUtil.FromEuler(0, 90, 0);
        c.SceneObject.LocalScale = new Vector3(2, 2, 2);
        // Segment from x = -1 to 1, radius 1.
        Assert.True(_engine.Physics.Raycast(Forward(1.5f, 0), out var side));
        // At x = 1.5 the ray is 0.5 from the end of the segment, so it meets the rounded cap at z
        // = -sqrt(1 - 0.25), about 9.134 from its start.
        Assert.Equal(10f - MathF.Sqrt(1f - 0.25f), side.Distance, 3);
        Assert.True(_engine.Physics.Raycast(Forward(0, 0.5f), out var body));
        Assert.Equal(10f - MathF.Sqrt(0.75f), body.Distance, 3);
        // The capsule ends at x = 2, the segment end plus the radius, so 2.01 passes just outside.
        Assert.False(_engine.Physics.Raycast(Forward(2.01f, 0), out _));
    }

    [Fact]
    public void RotatedBoxReportsItsFaceNormal()
    {
        var box = Add<BoxCollider>("box", Vector3.Zero);
        box.Size = new Vector3(2, 2, 2);
        box.SceneObject.LocalRotation = MathUtil.FromEuler(0, 30, 0);
        Assert.True(_engine.Physics.Raycast(Forward(0, 0), out var hit));
        var expected = Vector3.Transform(-Vector3.UnitZ, box.SceneObject.Rotation);
        Assert.True(Vector3.Distance(expected, hit.Normal) < 1e-4f, $"normal {hit.Normal}");
        // The turned face lies 1 from the centre along its normal. Along the ray that becomes 1 /
        // cos 30, about 1.155, which gives a distance of about 8.845.
        Assert.Equal(10f - 1f / MathF.Cos(30f * MathUtil.Deg2Rad), hit.Distance, 3);
    }

    [Fact]
    public void ChildColliderUsesTheWholeTransformChainAndCenter()
    {
        // The parent's scale must act on the child's offset, the collider's centre and its radius:
        // y = 1 * 2, z = 1 * 2, radius = 0.5 * 2.
        var parent = new SceneObject(_engine, "parent") { LocalPosition = new Vector3(5, 0, 0), LocalScale = new Vector3(2, 2, 2) };
        var child = new SceneObject(_engine, "child");
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 1, 0);
        var sphere = child.AddBehaviour<SphereCollider>();
        sphere.Center = new Vector3(0, 0, 1);
        // World centre: (5, 2, 2), radius 1.
        Assert.True(_engine.Physics.Raycast(new Ray(new Vector3(5, 2, -10), Vector3.UnitZ), out var hit));
        Assert.Equal(11f, hit.Distance, 3);
        // At y = 0.9 the ray runs 1.1 below the centre, just outside the radius of 1.
        Assert.False(_engine.Physics.Raycast(new Ray(new Vector3(5, 0.9f, -10), Vector3.UnitZ), out _));
    }

    /// <summary>
    /// Projects each box centre to the screen and casts back through that point, so the two
    /// conversions must agree on origin, axis directions and scale.
    /// </summary>
    [Fact]
    public void CameraRayThroughAScreenPointHitsTheBoxDrawnThere()
    {
        var camObject = new SceneObject(_engine, "camera") { Tag = Camera.MainCameraTag, LocalPosition = new Vector3(0, 8, -8) };
        // The direction from (0, 8, -8) to the origin, so the middle box lies on the optical axis.
        camObject.Forward = new Vector3(0, -8, 8);
        var camera = camObject.AddBehaviour<Camera>();
        var left = Add<BoxCollider>("left", new Vector3(-3, 0, 0));
        var middle = Add<BoxCollider>("middle", new Vector3(0, 0, 0));
        var right = Add<BoxCollider>("right", new Vector3(3, 0, 1));

        foreach (var target in new[] { left, middle, right })
        {
            var screen = camera.WorldToScreenPoint(target.SceneObject.Position);
            Assert.True(_engine.Physics.Raycast(camera, new Vector2(screen.X, screen.Y), out var hit, 100f));
            Assert.Same(target, hit.Collider);
        }
        // The middle of the screen looks at the origin; the left half of the screen sees negative x.
        Assert.True(_engine.Physics.Raycast(camera, new Vector2(640, 360), out var centre, 100f));
        Assert.Same(middle, centre.Collider);
        // The origin is about 11.3 from the camera, so a limit of 5 ends the cast before the box.
        Assert.False(_engine.Physics.Raycast(camera, new Vector2(640, 360), out _, 5f));
        Assert.True(camera.WorldToScreenPoint(left.SceneObject.Position).X < 640);
    }

    [Fact]
    public void NonUnitDirectionsStillReportDistancesInWorldUnits()
    {
        Add<SphereCollider>("sphere", Vector3.Zero);
        Assert.True(_engine.Physics.Raycast(new Ray(new Vector3(0, 0, -10), new Vector3(0, 0, 4)), out var hit));
        // The direction has length 4. Had the distance been counted in multiples of it, the result
        // would be 2.375 instead of 9.5.
        Assert.Equal(9.5f, hit.Distance, 4);
        // A zero direction gives a miss, even though the ray starts at the centre of the sphere.
        Assert.False(_engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));
    }

    /// <summary>
    /// A ray that starts within a collider reports that collider at distance 0, not the face
    /// through which it leaves.
    /// </summary>
    [Fact]
    public void RayStartingInsideHitsAtZero()
    {
        var box = Add<BoxCollider>("box", Vector3.Zero);
        Assert.True(_engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(0f, hit.Distance);
    }
}

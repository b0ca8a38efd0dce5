/*
 * Checks the reduced-detail versions of the primitive meshes and the rules that pick one. Meshes
 * from PrimitiveMeshes are compared level by level, with level 0 as the full mesh and higher
 * numbers as coarser ones. MeshDetail is then asked for a level, either from a radius in pixels or
 * from size, depth and view. The helpers at the end read vertices out of flat float arrays and
 * measure a mesh's extent.
 */
using System.Numerics;
using Workshop.Platform.Rendering;

namespace Workshop.Platform.Tests.Rendering;

public sealed class MeshDetailTests
{
    /// <summary>
    /// Cube, Plane and Quad are left out: they are the same at every level, so the test for
    /// strictly fewer triangles would fail on them.
    /// </summary>
    static readonly PrimitiveShape[] Round =
        [PrimitiveShape.Sphere, PrimitiveShape.Hemisphere, PrimitiveShape.Cylinder, PrimitiveShape.Cone, PrimitiveShape.Capsule, PrimitiveShape.Torus];

    /// <summary>
    /// Starts at level 1 because the theory compares a level with the one before it.
    /// </summary>
    public static TheoryData<PrimitiveShape, int> RoundLevels()
    {
        var data = new TheoryData<PrimitiveShape, int>();
        foreach (var s in Round)
            for (int level = 1; level < MeshDetail.Levels; level++) data.Add(s, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(RoundLevels))]
    public void A_lower_level_covers_the_same_bounds_with_fewer_triangles_and_sound_geometry(PrimitiveShape shape, int level)
    {
        var full = PrimitiveMeshes.Build(shape, 0);
        var low = PrimitiveMeshes.Build(shape, level);
        var (fullMin, fullMax) = Bounds(full);
        var (lowMin, lowMax) = Bounds(low);
        // The silhouette reaches exactly as far on every axis: nothing shrinks or pokes out.
        Assert.True(Vector3.Distance(fullMin, lowMin) < 1e-4f, $"{shape} level {level} min {lowMin}, full {fullMin}");
        Assert.True(Vector3.Distance(fullMax, lowMax) < 1e-4f, $"{shape} level {level} max {lowMax}, full {fullMax}");
        // Compared with the next finer level, not with level 0, so the counts must fall strictly
        // from step to step.
        Assert.True(low.TriangleCount < PrimitiveMeshes.Build(shape, level - 1).TriangleCount);
        Assert.All(low.Indices, i => Assert.InRange(i, 0, low.VertexCount - 1));
        for (int t = 0; t < low.TriangleCount; t++)
        {
            var a = P(low, low.Indices[t * 3]); var b = P(low, low.Indices[t * 3 + 1]); var c = P(low, low.Indices[t * 3 + 2]);
            var face = Vector3.Cross(b - a, c - a);
            // A sliver's cross product is close to zero and has no usable direction, so the strict
            // sign test below could fail on rounding alone.
            if (face.Length() < 1e-7f) continue; // pole slivers
            // The sum of the corner normals is left unnormalised, since only the sign of the dot
            // product matters.
            var n = N(low, low.Indices[t * 3]) + N(low, low.Indices[t * 3 + 1]) + N(low, low.Indices[t * 3 + 2]);
            Assert.True(Vector3.Dot(face, n) < 0, $"triangle {t} of {shape} level {level} faces the wrong way");
        }
    }

    [Fact]
    public void A_sphere_a_few_pixels_wide_costs_tens_of_triangles_and_a_large_one_keeps_full_detail()
    {
        // Ten pixels across, in a 720-pixel-high view: 5 pixels of radius.
        int small = MeshDetail.ForScreenRadius(5f);
        Assert.InRange(PrimitiveMeshes.Get(PrimitiveShape.Sphere, small).TriangleCount, 10, 99);
        Assert.Equal(0, MeshDetail.ForScreenRadius(300f));
        Assert.True(PrimitiveMeshes.Get(PrimitiveShape.Sphere, 0).TriangleCount >= 1000);
    }

    /// <summary>
    /// A smaller radius gives a higher level. NaN and negative radii fall back to 0, the full mesh.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3)]
    [InlineData(3f, 2)]
    [InlineData(20f, 1)]
    [InlineData(80f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(-1f, 0)]
    public void The_level_follows_the_radius_on_screen(float pixels, int level) =>
        Assert.Equal(level, MeshDetail.ForScreenRadius(pixels));

    [Fact]
    public void Every_chosen_level_keeps_the_straight_edges_within_the_tolerated_pixels()
    {
        // Sweep radii: the chord error r (1 - cos(pi / n)) of the chosen level never passes the tolerance.
        for (float r = 0.25f; r < 400f; r *= 1.07f)
        {
            int n = MeshDetail.Segments(MeshDetail.ForScreenRadius(r));
            // The middle of a straight edge lies r cos(pi / n) from the centre. With r = 5 and n =
            // 8 the gap to the true circle is about 0.38 pixels.
            float error = r * (1f - MathF.Cos(MathF.PI / n));
            // The full mesh is exempt: there is no finer level to move to when a huge radius
            // passes the tolerance.
            if (n < MeshDetail.Segments(0)) Assert.True(error <= MeshDetail.ToleratedPixels + 1e-4f, $"radius {r}: {n} segments err {error}");
        }
    }

    /// <summary>
    /// At 60 degrees and 720 pixels, one unit at depth 1 spans about 360 / tan(30°) = 624 pixels.
    /// Radius 0.5 at depth 50 is then about 6.2 pixels, and at depth 200 about 1.6.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveShape.Sphere, 0.5f, 200f, 3)]  // far away: a dot
    [InlineData(PrimitiveShape.Sphere, 0.5f, 50f, 2)]   // some six pixels of radius
    [InlineData(PrimitiveShape.Sphere, 0.5f, 3f, 0)]    // close: about 100 pixels of radius
    [InlineData(PrimitiveShape.Sphere, 0.5f, 0.2f, 0)]  // the camera inside it
    [InlineData(PrimitiveShape.Cube, 0.5f, 500f, 0)]    // flat shapes have one level
    [InlineData(PrimitiveShape.Plane, 5f, 500f, 0)]
    public void The_choice_at_draw_time_uses_size_depth_and_view(PrimitiveShape shape, float radius, float depth, int level) =>
        Assert.Equal(level, MeshDetail.Choose(shape, radius, depth, 60f, 720));

    [Fact]
    public void Flat_shapes_are_the_same_at_every_level()
    {
        foreach (var s in new[] { PrimitiveShape.Cube, PrimitiveShape.Plane, PrimitiveShape.Quad })
            Assert.Equal(PrimitiveMeshes.Build(s, 0).Indices, PrimitiveMeshes.Build(s, MeshDetail.Levels - 1).Indices);
    }

    /// <summary>
    /// The seeds are the opposite extremes, so the first vertex replaces both. A mesh without
    /// vertices would return them unchanged.
    /// </summary>
    static (Vector3 Min, Vector3 Max) Bounds(MeshData m)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int v = 0; v < m.VertexCount; v++)
        {
            lo = Vector3.Min(lo, P(m, v));
            hi = Vector3.Max(hi, P(m, v));
        }
        return (lo, hi);
    }

    /// <summary>
    /// Vertex i takes three floats in a row, so vertex 2 sits at 6, 7 and 8.
    /// </summary>
    static Vector3 P(MeshData m, int i) => new(m.Positions[i * 3], m.Positions[i * 3 + 1], m.Positions[i * 3 + 2]);
    static Vector3 N(MeshData m, int i) => new(m.Normals[i * 3], m.Normals[i * 3 + 1], m.Normals[i * 3 + 2]);
}

/*
 * Checks the full-detail primitive meshes: their size, array lengths, index range, normals and
 * winding, and that Get caches them. Most tests call PrimitiveMeshes.Build for a mesh and walk its
 * flat arrays, where a vertex has three position floats, three normal floats and two texture
 * coordinates. Winding is judged by comparing a triangle's cross product with the normals stored
 * at its corners, so the two have to agree with each other.
 */
using System.Numerics;
using Workshop.Platform.Rendering;

namespace Workshop.Platform.Tests.Rendering;

public sealed class PrimitiveMeshTests
{
    /// <summary>
    /// The expected minimum and maximum corner of each shape. Cylinder and capsule are two units
    /// tall, the hemisphere rests on y = 0, and plane and quad have no thickness on one axis.
    /// </summary>
    public static TheoryData<PrimitiveShape, Vector3, Vector3> Bounds => new()
    {
        { PrimitiveShape.Cube, new Vector3(-0.5f), new Vector3(0.5f) },
        { PrimitiveShape.Sphere, new Vector3(-0.5f), new Vector3(0.5f) },
        { PrimitiveShape.Hemisphere, new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0.5f, 0.5f) },
        { PrimitiveShape.Cylinder, new Vector3(-0.5f, -1, -0.5f), new Vector3(0.5f, 1, 0.5f) },
        { PrimitiveShape.Cone, new Vector3(-0.5f), new Vector3(0.5f) },
        { PrimitiveShape.Capsule, new Vector3(-0.5f, -1, -0.5f), new Vector3(0.5f, 1, 0.5f) },
        { PrimitiveShape.Torus, new Vector3(-0.5f, -0.1f, -0.5f), new Vector3(0.5f, 0.1f, 0.5f) },
        { PrimitiveShape.Plane, new Vector3(-5, 0, -5), new Vector3(5, 0, 5) },
        { PrimitiveShape.Quad, new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void Every_shape_has_its_documented_size_valid_indices_and_unit_normals(PrimitiveShape shape, Vector3 min, Vector3 max)
    {
        var m = PrimitiveMeshes.Build(shape);
        Assert.True(m.TriangleCount > 0);
        Assert.Equal(m.VertexCount * 3, m.Normals.Length);
        Assert.Equal(m.VertexCount * 2, m.Uvs.Length);
        // An index equal to VertexCount would already read past the end of the arrays, hence the
        // minus one.
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        // Reversed extremes as seeds, so that the first vertex sets both corners.
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int v = 0; v < m.VertexCount; v++)
        {
            var p = new Vector3(m.Positions[v * 3], m.Positions[v * 3 + 1], m.Positions[v * 3 + 2]);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
            var n = new Vector3(m.Normals[v * 3], m.Normals[v * 3 + 1], m.Normals[v * 3 + 2]);
            Assert.Equal(1f, n.Length(), 1e-4f);
        }
        // The distance between corners covers the three axes at once, and an extent that is too
        // small fails just like one that is too large.
        Assert.True(Vector3.Distance(lo, min) < 1e-4f, $"min {lo}, expected {min}");
        Assert.True(Vector3.Distance(hi, max) < 1e-4f, $"max {hi}, expected {max}");
    }

    [Theory]
    [InlineData(PrimitiveShape.Cube)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Hemisphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Cone)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Torus)]
    [InlineData(PrimitiveShape.Plane)]
    [InlineData(PrimitiveShape.Quad)]
    public void Triangles_wind_clockwise_seen_from_the_side_their_normals_face(PrimitiveShape shape)
    {
        var m = PrimitiveMeshes.Build(shape);
        // Counts the triangles really tested, so a mesh made of slivers alone can't pass by having
        // them all skipped.
        int checkedCount = 0;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            int a = m.Indices[t * 3], b = m.Indices[t * 3 + 1], c = m.Indices[t * 3 + 2];
            var pa = P(m, a); var pb = P(m, b); var pc = P(m, c);
            var face = Vector3.Cross(pb - pa, pc - pa);
            if (face.Length() < 1e-7f) continue; // the degenerate slivers at a sphere's poles
            var n = N(m, a) + N(m, b) + N(m, c);
            // The cross product must point against the normals. For corners (0,0,0), (0,1,0),
            // (1,0,0) it is (0,0,-1), so with normals of (0,0,1) the dot product is negative and
            // the triangle passes.
            Assert.True(Vector3.Dot(face, n) < 0, $"triangle {t} of {shape} faces the wrong way");
            checkedCount++;
        }
        Assert.True(checkedCount > 0);
    }

    /// <summary>
    /// The position serves as the outward direction, which works because these shapes are convex
    /// and centred on the origin. A cube corner at (0.5, 0.5, 0.5) with normal (1, 0, 0) gives 0.5.
    /// A torus would fail, since the normals on the inside of its ring point towards the centre.
    /// </summary>
    [Fact]
    public void Closed_shapes_enclose_their_volume_with_outward_normals()
    {
        // Normals must point away from the centre for the lighting to be right outside.
        foreach (var shape in new[] { PrimitiveShape.Sphere, PrimitiveShape.Cube, PrimitiveShape.Capsule, PrimitiveShape.Cylinder })
        {
            var m = PrimitiveMeshes.Build(shape);
            for (int v = 0; v < m.VertexCount; v++)
                Assert.True(Vector3.Dot(P(m, v), N(m, v)) > 0, $"{shape} vertex {v} has an inward normal");
        }
    }

    [Fact]
    public void Get_builds_each_shape_once_and_shares_it()
    {
        // Compares references, not contents: the second call must return the very same mesh
        // object.
        Assert.Same(PrimitiveMeshes.Get(PrimitiveShape.Torus), PrimitiveMeshes.Get(PrimitiveShape.Torus));
    }

    static Vector3 P(MeshData m, int i) => new(m.Positions[i * 3], m.Positions[i * 3 + 1], m.Positions[i * 3 + 2]);
    static Vector3 N(MeshData m, int i) => new(m.Normals[i * 3], m.Normals[i * 3 + 1], m.Normals[i * 3 + 2]);
}

using Workshop.Platform.Rendering;

namespace Workshop.Platform.Tests.Rendering;

public sealed class DrawSortKeyTests
{
    // Each row: two draws (shader, material, mesh, depth) where the first must come first.
    [Theory]
    [InlineData(0, 9, 9, 0.9f, 1, 0, 0, 0.0f)]   // the shader outranks everything after it
    [InlineData(1, 0, 9, 0.9f, 1, 1, 0, 0.0f)]   // then the material
    [InlineData(1, 1, 0, 0.9f, 1, 1, 1, 0.0f)]   // then the mesh
    [InlineData(1, 1, 1, 0.2f, 1, 1, 1, 0.3f)]   // then near before far
    public void Keys_sort_by_shader_then_material_then_mesh_then_depth(int s1, int m1, int k1, float d1, int s2, int m2, int k2, float d2)
    {
        // The earlier draw gets the larger index, so the index bits cannot decide the order.
        var keys = new[] { DrawSortKey.Pack(s2, m2, k2, d2, 1), DrawSortKey.Pack(s1, m1, k1, d1, 2) };
        Array.Sort(keys);
        Assert.Equal([2, 1], keys.Select(DrawSortKey.Index));
    }

    [Fact]
    public void A_backdrop_comes_after_every_other_draw_and_keeps_its_own_order()
    {
        var keys = new[]
        {
            DrawSortKey.Pack(0, 0, 0, 0.1f, 1, backdrop: true),
            DrawSortKey.Pack(0, 0, 0, 0.0f, 2, backdrop: true),
            DrawSortKey.Pack(DrawSortKey.MaxShader, DrawSortKey.MaxMaterial, DrawSortKey.MaxMesh, 1f, 3),
        };
        Array.Sort(keys);
        Assert.Equal([3, 2, 1], keys.Select(DrawSortKey.Index));
        Assert.Equal([false, true, true], keys.Select(DrawSortKey.Backdrop));
        Assert.Equal((0, 0, 0), (DrawSortKey.Shader(keys[1]), DrawSortKey.Material(keys[1]), DrawSortKey.Mesh(keys[1])));
    }

    [Fact]
    public void Fields_come_back_out_and_out_of_range_values_are_clamped()
    {
        var key = DrawSortKey.Pack(3, 1234, 5, 0.5f, DrawSortKey.MaxIndex);
        Assert.Equal((3, 1234, 5, DrawSortKey.MaxIndex), (DrawSortKey.Shader(key), DrawSortKey.Material(key), DrawSortKey.Mesh(key), DrawSortKey.Index(key)));

        var wild = DrawSortKey.Pack(99, 1 << 20, -4, float.NaN, 7);
        Assert.Equal((DrawSortKey.MaxShader, DrawSortKey.MaxMaterial, 0, 7), (DrawSortKey.Shader(wild), DrawSortKey.Material(wild), DrawSortKey.Mesh(wild), DrawSortKey.Index(wild)));
        // Depth behind the camera or past the far plane stays inside its own bits.
        Assert.Equal(DrawSortKey.Pack(1, 1, 1, 0f, 3), DrawSortKey.Pack(1, 1, 1, -5f, 3));
        Assert.Equal(DrawSortKey.Pack(1, 1, 1, 1f, 3), DrawSortKey.Pack(1, 1, 1, 40f, 3));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(DrawSortKey.MaxIndex + 1)]
    public void An_index_that_does_not_fit_is_refused(int index) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => DrawSortKey.Pack(0, 0, 0, 0, index));
}

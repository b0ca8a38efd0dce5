using System.Numerics;

namespace Workshop.Platform.Rendering;

/// <summary>
/// Builds the vertex data of every <see cref="PrimitiveShape"/> at each level of
/// <see cref="MeshDetail"/>. The data is immutable and built once per shape and level, so
/// every renderer of a shape shares one upload per level.
/// </summary>
/// <remarks>
/// Round shapes take their segment count from the level; rings follow at a quarter turn per
/// four segments, so every level keeps vertices on the axes and the same extents: a lower
/// level never shrinks the silhouette, it only cuts corners between those points.
/// </remarks>
public static class PrimitiveMeshes
{
    static readonly MeshData?[] Cache = new MeshData?[Enum.GetValues<PrimitiveShape>().Length * MeshDetail.Levels];
    static readonly Lock CacheLock = new();

    /// <summary>The shape at full detail.</summary>
    public static MeshData Get(PrimitiveShape shape) => Get(shape, 0);

    public static MeshData Get(PrimitiveShape shape, int level)
    {
        level = Math.Clamp(level, 0, MeshDetail.Levels - 1);
        lock (CacheLock)
            return Cache[(int)shape * MeshDetail.Levels + level] ??= Build(shape, level);
    }

    public static MeshData Build(PrimitiveShape shape) => Build(shape, 0);

    public static MeshData Build(PrimitiveShape shape, int level)
    {
        int segments = MeshDetail.Segments(level);
        // A quarter of the round per ring band on the caps, as fine as the segments go round.
        int quarter = segments / 4;
        var b = new Builder(segments);
        switch (shape)
        {
            case PrimitiveShape.Cube: Cube(b); break;
            case PrimitiveShape.Sphere: SphereBand(b, 0.5f, 0f, 0f, MathF.PI, quarter * 2); break;
            case PrimitiveShape.Hemisphere:
                SphereBand(b, 0.5f, 0f, 0f, MathF.PI / 2, quarter);
                Disc(b, 0f, 0.5f, up: false);
                break;
            case PrimitiveShape.Cylinder:
                Tube(b, 0.5f, 0.5f, -1f, 1f);
                Disc(b, 1f, 0.5f, up: true);
                Disc(b, -1f, 0.5f, up: false);
                break;
            case PrimitiveShape.Cone:
                Tube(b, 0.5f, 0f, -0.5f, 0.5f);
                Disc(b, -0.5f, 0.5f, up: false);
                break;
            case PrimitiveShape.Capsule:
                SphereBand(b, 0.5f, 0.5f, 0f, MathF.PI / 2, quarter);
                Tube(b, 0.5f, 0.5f, -0.5f, 0.5f);
                SphereBand(b, 0.5f, -0.5f, MathF.PI / 2, MathF.PI, quarter);
                break;
            // The tube is a fifth of the ring across: 3/8 of the ring's steps round it (a multiple
            // of four, so its widest points stay) keep its outline within about the same tolerance.
            case PrimitiveShape.Torus: Torus(b, 0.4f, 0.1f, Math.Max(4, (segments * 3 / 8 + 3) / 4 * 4)); break;
            case PrimitiveShape.Plane:
                b.Quad(new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5), new Vector3(-5, 0, -5), Vector3.UnitY, 1f);
                break;
            case PrimitiveShape.Quad:
                b.Quad(new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(-0.5f, -0.5f, 0), -Vector3.UnitZ, 1f);
                break;
            default: throw new ArgumentOutOfRangeException(nameof(shape), shape, null);
        }
        return b.ToMesh();
    }

    static void Cube(Builder b)
    {
        const float h = 0.5f;
        // Each face: corners top-left, top-right, bottom-right, bottom-left as seen from outside.
        b.Quad(new(-h, h, -h), new(h, h, -h), new(h, -h, -h), new(-h, -h, -h), -Vector3.UnitZ, 1f); // front (-Z)
        b.Quad(new(h, h, h), new(-h, h, h), new(-h, -h, h), new(h, -h, h), Vector3.UnitZ, 1f);       // back (+Z)
        b.Quad(new(h, h, -h), new(h, h, h), new(h, -h, h), new(h, -h, -h), Vector3.UnitX, 1f);       // right
        b.Quad(new(-h, h, h), new(-h, h, -h), new(-h, -h, -h), new(-h, -h, h), -Vector3.UnitX, 1f);  // left
        b.Quad(new(-h, h, h), new(h, h, h), new(h, h, -h), new(-h, h, -h), Vector3.UnitY, 1f);       // top
        b.Quad(new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h), -Vector3.UnitY, 1f);  // bottom
    }

    /// <summary>Part of a sphere between polar angles <paramref name="from"/> and <paramref name="to"/> (0 = top), centred at y = <paramref name="centreY"/>.</summary>
    static void SphereBand(Builder b, float r, float centreY, float from, float to, int rings)
    {
        int start = b.VertexCount;
        int segments = b.Segments;
        for (int i = 0; i <= rings; i++)
        {
            float theta = from + (to - from) * i / rings;
            float y = MathF.Cos(theta), s = MathF.Sin(theta);
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                var n = new Vector3(s * MathF.Cos(phi), y, s * MathF.Sin(phi));
                b.Vertex(n * r + new Vector3(0, centreY, 0), n, new Vector2(j / (float)segments, (float)i / rings));
            }
        }
        Grid(b, start, rings, segments);
    }

    /// <summary>The side of a (possibly tapered) tube from <paramref name="y0"/> (radius r0) to <paramref name="y1"/> (radius r1).</summary>
    static void Tube(Builder b, float r0, float r1, float y0, float y1)
    {
        int start = b.VertexCount;
        int segments = b.Segments;
        float slope = (r0 - r1) / (y1 - y0);
        for (int i = 0; i <= 1; i++)
        {
            float y = i == 0 ? y1 : y0, r = i == 0 ? r1 : r0;
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                float c = MathF.Cos(phi), s = MathF.Sin(phi);
                var n = Vector3.Normalize(new Vector3(c, slope, s));
                b.Vertex(new Vector3(c * r, y, s * r), n, new Vector2(j / (float)segments, i));
            }
        }
        Grid(b, start, 1, segments);
    }

    static void Disc(Builder b, float y, float r, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.VertexCount;
        int segments = b.Segments;
        b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2 * MathF.PI * j / segments;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            b.Vertex(new Vector3(c * r, y, s * r), n, new Vector2(0.5f + c * 0.5f, 0.5f - s * 0.5f));
        }
        for (int j = 0; j < segments; j++) b.Triangle(centre, centre + 1 + j, centre + 2 + j);
    }

    static void Torus(Builder b, float major, float minor, int tube)
    {
        int start = b.VertexCount;
        int segments = b.Segments;
        for (int i = 0; i <= segments; i++)
        {
            float phi = 2 * MathF.PI * i / segments;
            var ring = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            for (int j = 0; j <= tube; j++)
            {
                float theta = 2 * MathF.PI * j / tube;
                var n = ring * MathF.Cos(theta) + Vector3.UnitY * MathF.Sin(theta);
                b.Vertex(ring * major + n * minor, n, new Vector2(i / (float)segments, j / (float)tube));
            }
        }
        Grid(b, start, segments, tube);
    }

    /// <summary>Two triangles per cell of a (rows + 1) x (cols + 1) vertex grid.</summary>
    static void Grid(Builder b, int start, int rows, int cols)
    {
        int stride = cols + 1;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < cols; j++)
            {
                int a = start + i * stride + j, c = a + stride;
                b.Triangle(a, a + 1, c + 1);
                b.Triangle(a, c + 1, c);
            }
    }

    sealed class Builder(int segments)
    {
        /// <summary>Steps once round a circle.</summary>
        public int Segments { get; } = segments;

        readonly List<float> _p = new(), _n = new(), _uv = new();
        readonly List<ushort> _i = new();

        public int VertexCount => _p.Count / 3;

        public void Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p.X); _p.Add(p.Y); _p.Add(p.Z);
            n = Vector3.Normalize(n);
            _n.Add(n.X); _n.Add(n.Y); _n.Add(n.Z);
            _uv.Add(uv.X); _uv.Add(uv.Y);
        }

        /// <summary>Adds a triangle wound clockwise seen from the side its normals face, whatever order the caller gave.</summary>
        public void Triangle(int a, int b, int c)
        {
            var pa = P(a); var pb = P(b); var pc = P(c);
            var face = Vector3.Cross(pb - pa, pc - pa);
            var normal = N(a) + N(b) + N(c);
            // Clockwise in a left-handed frame means the plain cross product points inwards.
            if (Vector3.Dot(face, normal) > 0) (b, c) = (c, b);
            _i.Add((ushort)a); _i.Add((ushort)b); _i.Add((ushort)c);
        }

        /// <summary>A flat quad from four corners (top-left, top-right, bottom-right, bottom-left) with uv tiling <paramref name="tile"/>.</summary>
        public void Quad(Vector3 tl, Vector3 tr, Vector3 br, Vector3 bl, Vector3 n, float tile)
        {
            int s = VertexCount;
            Vertex(tl, n, new Vector2(0, 0));
            Vertex(tr, n, new Vector2(tile, 0));
            Vertex(br, n, new Vector2(tile, tile));
            Vertex(bl, n, new Vector2(0, tile));
            Triangle(s, s + 1, s + 2);
            Triangle(s, s + 2, s + 3);
        }

        Vector3 P(int i) => new(_p[i * 3], _p[i * 3 + 1], _p[i * 3 + 2]);
        Vector3 N(int i) => new(_n[i * 3], _n[i * 3 + 1], _n[i * 3 + 2]);

        public MeshData ToMesh() => new(_p.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray());
    }
}

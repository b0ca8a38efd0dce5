using System.Numerics;

namespace Workshop.Platform.Navigation;

/// <summary>
/// A convex footprint on the ground plane (x, z) with a vertical extent: the top face of a
/// walkable box, or the volume of a box that blocks walking. Built once per bake.
/// </summary>
internal sealed class NavShape
{
    const float AxisEpsilon = 1e-4f;

    /// <summary>Counter-clockwise hull in (x, z).</summary>
    public readonly Vector2[] Hull;
    public readonly float MinX, MinZ, MaxX, MaxZ;
    /// <summary>Every hull edge runs along x or z, so grid lines through its edges rasterise it exactly.</summary>
    public readonly bool AxisAligned;
    /// <summary>Bottom and top of the whole box.</summary>
    public readonly float MinY, MaxY;
    /// <summary>Lowest and highest point of the top face (they differ on a slope).</summary>
    public readonly float TopMin, TopMax;
    /// <summary>Plane of the top face: y = A x + B z + C.</summary>
    public readonly float A, B, C;

    NavShape(Vector2[] hull, float minY, float maxY, float topMin, float topMax, float a, float b, float c)
    {
        Hull = hull;
        MinX = MinZ = float.MaxValue;
        MaxX = MaxZ = float.MinValue;
        bool aligned = true;
        for (int i = 0; i < hull.Length; i++)
        {
            var p = hull[i];
            MinX = MathF.Min(MinX, p.X); MaxX = MathF.Max(MaxX, p.X);
            MinZ = MathF.Min(MinZ, p.Y); MaxZ = MathF.Max(MaxZ, p.Y);
            var q = hull[(i + 1) % hull.Length];
            if (MathF.Abs(q.X - p.X) > AxisEpsilon && MathF.Abs(q.Y - p.Y) > AxisEpsilon) aligned = false;
        }
        AxisAligned = aligned;
        MinY = minY; MaxY = maxY; TopMin = topMin; TopMax = topMax;
        A = a; B = b; C = c;
    }

    public float HeightAt(float x, float z) => A * x + B * z + C;

    public bool Contains(float x, float z)
    {
        if (x < MinX || x > MaxX || z < MinZ || z > MaxZ) return false;
        var h = Hull;
        for (int i = 0; i < h.Length; i++)
        {
            var p = h[i];
            var q = h[i + 1 == h.Length ? 0 : i + 1];
            float cross = (q.X - p.X) * (z - p.Y) - (q.Y - p.Y) * (x - p.X);
            if (cross < -1e-6f) return false;
        }
        return true;
    }

    /// <summary>
    /// The walkable top of a box collider given by its centre, half extents and rotation in the
    /// world; null when the box has no face steeper than <paramref name="maxSlopeCos"/> allows.
    /// </summary>
    public static NavShape? TopFace(Vector3 center, Vector3 half, Quaternion rotation, float maxSlopeCos)
    {
        Span<Vector3> axes = stackalloc Vector3[3];
        axes[0] = Vector3.Transform(new Vector3(half.X, 0, 0), rotation);
        axes[1] = Vector3.Transform(new Vector3(0, half.Y, 0), rotation);
        axes[2] = Vector3.Transform(new Vector3(0, 0, half.Z), rotation);

        // The face whose outward normal points most upward is the one an agent stands on.
        int best = -1; float bestUp = 0f; float bestSign = 1f;
        for (int i = 0; i < 3; i++)
        {
            float len = axes[i].Length();
            if (len < 1e-6f) continue;
            float up = axes[i].Y / len;
            if (MathF.Abs(up) > MathF.Abs(bestUp)) { best = i; bestUp = up; bestSign = MathF.Sign(up); }
        }
        if (best < 0 || MathF.Abs(bestUp) < maxSlopeCos) return null;

        var n = axes[best] * bestSign;
        var faceCenter = center + n;
        var u = axes[(best + 1) % 3];
        var v = axes[(best + 2) % 3];
        Span<Vector3> corners = stackalloc Vector3[4];
        corners[0] = faceCenter + u + v;
        corners[1] = faceCenter + u - v;
        corners[2] = faceCenter - u - v;
        corners[3] = faceCenter - u + v;
        var pts = new Vector2[4];
        float topMin = float.MaxValue, topMax = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            pts[i] = new Vector2(corners[i].X, corners[i].Z);
            topMin = MathF.Min(topMin, corners[i].Y);
            topMax = MathF.Max(topMax, corners[i].Y);
        }
        var hull = ConvexHull(pts);
        if (hull.Length < 3) return null;
        var (minY, maxY) = VerticalRange(center, axes);
        var nn = Vector3.Normalize(n);
        // y = faceCenter.y - (nx (x - cx) + nz (z - cz)) / ny
        float a = -nn.X / nn.Y, b = -nn.Z / nn.Y;
        float c = faceCenter.Y - a * faceCenter.X - b * faceCenter.Z;
        return new NavShape(hull, minY, MathF.Max(maxY, topMax), topMin, topMax, a, b, c);
    }

    /// <summary>The ground footprint and height range of a box given by its centre, half extents and rotation.</summary>
    public static NavShape? Volume(Vector3 center, Vector3 half, Quaternion rotation)
    {
        Span<Vector3> axes = stackalloc Vector3[3];
        axes[0] = Vector3.Transform(new Vector3(half.X, 0, 0), rotation);
        axes[1] = Vector3.Transform(new Vector3(0, half.Y, 0), rotation);
        axes[2] = Vector3.Transform(new Vector3(0, 0, half.Z), rotation);
        var pts = new Vector2[8];
        int k = 0;
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var p = center + axes[0] * sx + axes[1] * sy + axes[2] * sz;
                    pts[k++] = new Vector2(p.X, p.Z);
                }
        var hull = ConvexHull(pts);
        if (hull.Length < 3) return null;
        var (minY, maxY) = VerticalRange(center, axes);
        return new NavShape(hull, minY, maxY, maxY, maxY, 0f, 0f, maxY);
    }

    static (float, float) VerticalRange(Vector3 center, ReadOnlySpan<Vector3> axes)
    {
        float e = MathF.Abs(axes[0].Y) + MathF.Abs(axes[1].Y) + MathF.Abs(axes[2].Y);
        return (center.Y - e, center.Y + e);
    }

    /// <summary>Counter-clockwise convex hull (monotone chain); collinear points are dropped.</summary>
    static Vector2[] ConvexHull(Vector2[] points)
    {
        var p = (Vector2[])points.Clone();
        Array.Sort(p, static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var h = new Vector2[p.Length * 2];
        int k = 0;
        for (int i = 0; i < p.Length; i++)
        {
            while (k >= 2 && Cross(h[k - 2], h[k - 1], p[i]) <= 1e-9f) k--;
            h[k++] = p[i];
        }
        for (int i = p.Length - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Cross(h[k - 2], h[k - 1], p[i]) <= 1e-9f) k--;
            h[k++] = p[i];
        }
        return h.AsSpan(0, Math.Max(0, k - 1)).ToArray();
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}

using System.Numerics;

namespace Workshop.Platform.Navigation;

/// <summary>
/// Bakes walkable top faces and blocking volumes into a <see cref="NavMesh"/>. Faces are grouped
/// into height levels; each level is rasterised on a rectilinear grid whose lines pass through
/// every shape edge and every edge moved by the agent radius, so boxes aligned with the world
/// axes (the workshop is laid out on a grid) bake exactly. Other footprints get extra lines
/// every <see cref="FineSpacing"/>. The walkable cells are shrunk by the radius (a square
/// around the agent must fit) and merged into maximal rectangles.
/// </summary>
internal static class NavMeshBuilder
{
    /// <summary>Highest step between two surfaces an agent still walks over.</summary>
    public const float MaxStep = 0.3f;
    /// <summary>Tops steeper than this are not walkable (cos 45°).</summary>
    public const float MaxSlopeCos = 0.7071f;
    /// <summary>Grid spacing over shapes that are not aligned with the axes.</summary>
    public const float FineSpacing = 0.1f;
    const float LineEpsilon = 1e-4f;

    public static NavMesh Build(List<NavShape> faces, List<NavShape> obstacles, float radius, float height)
    {
        radius = MathF.Max(0f, radius);
        var rects = new List<NavRect>();
        var rectCells = new List<(int I0, int I1, int J0, int J1)>();
        var grids = new List<NavGrid>();

        foreach (var level in GroupLevels(faces))
        {
            var grid = BakeLevel(level, faces, obstacles, radius, height, grids.Count, rects, rectCells);
            if (grid is not null) grids.Add(grid);
        }

        var linkLists = new List<NavLink>[rects.Count];
        for (int i = 0; i < linkLists.Length; i++) linkLists[i] = new List<NavLink>();
        for (int g = 0; g < grids.Count; g++) Connect(grids[g], g, rects, rectCells, linkLists);

        var rectArray = rects.ToArray();
        var links = new List<NavLink>();
        for (int i = 0; i < rectArray.Length; i++)
        {
            rectArray[i].LinkStart = links.Count;
            rectArray[i].LinkCount = linkLists[i].Count;
            links.AddRange(linkLists[i]);
        }
        var linkArray = links.ToArray();
        LabelComponents(rectArray, linkArray);
        return new NavMesh(rectArray, linkArray, grids.ToArray());
    }

    /// <summary>Faces whose top heights overlap (within a step) form one level; levels never join.</summary>
    static List<List<NavShape>> GroupLevels(List<NavShape> faces)
    {
        var sorted = new List<NavShape>(faces);
        sorted.Sort(static (a, b) => a.TopMin.CompareTo(b.TopMin));
        var levels = new List<List<NavShape>>();
        float top = float.NegativeInfinity;
        foreach (var f in sorted)
        {
            if (levels.Count == 0 || f.TopMin > top + MaxStep)
            {
                levels.Add(new List<NavShape>());
                top = f.TopMax;
            }
            else top = MathF.Max(top, f.TopMax);
            levels[^1].Add(f);
        }
        return levels;
    }

    static NavGrid? BakeLevel(List<NavShape> level, List<NavShape> allFaces, List<NavShape> obstacles, float radius, float height,
        int levelIndex, List<NavRect> rects, List<(int, int, int, int)> rectCells)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        float levelLow = float.MaxValue, levelHigh = float.MinValue;
        foreach (var f in level)
        {
            minX = MathF.Min(minX, f.MinX); maxX = MathF.Max(maxX, f.MaxX);
            minZ = MathF.Min(minZ, f.MinZ); maxZ = MathF.Max(maxZ, f.MaxZ);
            levelLow = MathF.Min(levelLow, f.TopMin); levelHigh = MathF.Max(levelHigh, f.TopMax);
        }
        if (maxX - minX < LineEpsilon || maxZ - minZ < LineEpsilon) return null;

        // Shapes that can take walkable area from this level: higher boxes of the same agent
        // type standing in the agent's way, and obstacles within its height.
        var blockers = new List<NavShape>();
        foreach (var g in allFaces)
            if (g.TopMax > levelLow + MaxStep && g.MinY < levelHigh + height && Overlaps(g, minX, minZ, maxX, maxZ, radius)) blockers.Add(g);
        var walls = new List<NavShape>();
        foreach (var o in obstacles)
            if (o.MaxY > levelLow && o.MinY < levelHigh + height && Overlaps(o, minX, minZ, maxX, maxZ, radius)) walls.Add(o);

        var xl = new List<float> { minX, maxX };
        var zl = new List<float> { minZ, maxZ };
        foreach (var f in level) AddLines(f, radius, xl, zl);
        foreach (var b in blockers) AddLines(b, radius, xl, zl);
        foreach (var w in walls) AddLines(w, radius, xl, zl);
        var xs = Normalise(xl, minX, maxX);
        var zs = Normalise(zl, minZ, maxZ);
        int nx = xs.Length - 1, nz = zs.Length - 1;
        if (nx < 1 || nz < 1) return null;

        // Planes of the level, so cells of one plane merge and the rectangle keeps exact heights.
        var planes = new List<Vector3>();
        var facePlane = new int[level.Count];
        for (int k = 0; k < level.Count; k++)
        {
            var p = new Vector3(level[k].A, level[k].B, level[k].C);
            int found = -1;
            for (int q = 0; q < planes.Count; q++)
                if (Vector3.DistanceSquared(planes[q], p) < 1e-8f) { found = q; break; }
            if (found < 0) { found = planes.Count; planes.Add(p); }
            facePlane[k] = found;
        }

        // Walkable cells before the radius is kept: the highest face of the level over the cell
        // centre, unless a blocker or obstacle stands there.
        var plane = new int[nx * nz];
        for (int j = 0; j < nz; j++)
        {
            float cz = 0.5f * (zs[j] + zs[j + 1]);
            for (int i = 0; i < nx; i++)
            {
                float cx = 0.5f * (xs[i] + xs[i + 1]);
                int best = -1; float h = float.NegativeInfinity;
                for (int k = 0; k < level.Count; k++)
                {
                    var f = level[k];
                    if (!f.Contains(cx, cz)) continue;
                    float fh = f.HeightAt(cx, cz);
                    if (fh > h) { h = fh; best = k; }
                }
                if (best >= 0)
                {
                    foreach (var b in blockers)
                        if (b.MinY < h + height && b.HeightAt(cx, cz) > h + MaxStep && b.Contains(cx, cz)) { best = -1; break; }
                }
                if (best >= 0)
                {
                    foreach (var w in walls)
                        if (w.MaxY > h + 0.01f && w.MinY < h + height && w.Contains(cx, cz)) { best = -1; break; }
                }
                plane[i + j * nx] = best < 0 ? -1 : facePlane[best];
            }
        }

        // Prefix sums of the blocked cells: a cell stays walkable when the cell grown by the
        // radius on every side covers no blocked cell and stays inside the level.
        var blocked = new int[(nx + 1) * (nz + 1)];
        for (int j = 0; j < nz; j++)
        {
            int row = 0;
            for (int i = 0; i < nx; i++)
            {
                row += plane[i + j * nx] < 0 ? 1 : 0;
                blocked[(i + 1) + (j + 1) * (nx + 1)] = blocked[(i + 1) + j * (nx + 1)] + row;
            }
        }
        var key = new int[nx * nz];
        for (int j = 0; j < nz; j++)
        {
            int j0 = FirstOverlapping(zs, zs[j] - radius), j1 = LastOverlapping(zs, zs[j + 1] + radius);
            for (int i = 0; i < nx; i++)
            {
                int k = plane[i + j * nx];
                if (k < 0 || radius <= 0f) { key[i + j * nx] = k; continue; }
                int i0 = FirstOverlapping(xs, xs[i] - radius), i1 = LastOverlapping(xs, xs[i + 1] + radius);
                bool ok = i0 >= 0 && i1 >= 0 && j0 >= 0 && j1 >= 0 &&
                    BlockedIn(blocked, nx, i0, i1, j0, j1) == 0;
                key[i + j * nx] = ok ? k : -1;
            }
        }

        // Greedy maximal rectangles, rows first.
        var cells = new int[nx * nz];
        Array.Fill(cells, -1);
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int k = key[i + j * nx];
                if (k < 0 || cells[i + j * nx] >= 0) continue;
                int i1 = i;
                while (i1 + 1 < nx && key[i1 + 1 + j * nx] == k && cells[i1 + 1 + j * nx] < 0) i1++;
                int j1 = j;
                while (j1 + 1 < nz)
                {
                    bool rowOk = true;
                    for (int ii = i; ii <= i1 && rowOk; ii++)
                        rowOk = key[ii + (j1 + 1) * nx] == k && cells[ii + (j1 + 1) * nx] < 0;
                    if (!rowOk) break;
                    j1++;
                }
                int id = rects.Count;
                var pl = planes[k];
                rects.Add(new NavRect
                {
                    MinX = xs[i], MaxX = xs[i1 + 1], MinZ = zs[j], MaxZ = zs[j1 + 1],
                    A = pl.X, B = pl.Y, C = pl.Z,
                    Level = levelIndex,
                });
                rectCells.Add((i, i1, j, j1));
                for (int jj = j; jj <= j1; jj++)
                    for (int ii = i; ii <= i1; ii++) cells[ii + jj * nx] = id;
            }
        return new NavGrid(xs, zs, cells);
    }

    static bool Overlaps(NavShape s, float minX, float minZ, float maxX, float maxZ, float margin) =>
        s.MaxX >= minX - margin && s.MinX <= maxX + margin && s.MaxZ >= minZ - margin && s.MinZ <= maxZ + margin;

    static void AddLines(NavShape s, float radius, List<float> xs, List<float> zs)
    {
        foreach (var p in s.Hull)
        {
            xs.Add(p.X); xs.Add(p.X - radius); xs.Add(p.X + radius);
            zs.Add(p.Y); zs.Add(p.Y - radius); zs.Add(p.Y + radius);
        }
        if (s.AxisAligned) return;
        for (float x = s.MinX - radius; x <= s.MaxX + radius; x += FineSpacing) xs.Add(x);
        for (float z = s.MinZ - radius; z <= s.MaxZ + radius; z += FineSpacing) zs.Add(z);
    }

    static float[] Normalise(List<float> lines, float min, float max)
    {
        lines.Sort();
        var result = new List<float>(lines.Count);
        foreach (var v in lines)
        {
            if (v < min - LineEpsilon || v > max + LineEpsilon) continue;
            float c = Math.Clamp(v, min, max);
            if (result.Count > 0 && c - result[^1] < LineEpsilon) continue;
            result.Add(c);
        }
        // The bounds themselves must be lines even when a near neighbour was kept instead.
        if (result.Count > 0) { result[0] = min; result[^1] = max; }
        return result.ToArray();
    }

    /// <summary>First span whose interior lies above <paramref name="v"/>; -1 when <paramref name="v"/> is outside the grid.</summary>
    static int FirstOverlapping(float[] lines, float v)
    {
        if (v < lines[0] - LineEpsilon) return -1;
        int n = lines.Length - 1;
        int lo = 0, hi = n - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (lines[mid + 1] > v + LineEpsilon) hi = mid; else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>Last span whose interior lies below <paramref name="v"/>; -1 when <paramref name="v"/> is outside the grid.</summary>
    static int LastOverlapping(float[] lines, float v)
    {
        int n = lines.Length - 1;
        if (v > lines[n] + LineEpsilon) return -1;
        int lo = 0, hi = n - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (lines[mid] < v - LineEpsilon) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    static int BlockedIn(int[] sums, int nx, int i0, int i1, int j0, int j1)
    {
        int w = nx + 1;
        return sums[(i1 + 1) + (j1 + 1) * w] - sums[i0 + (j1 + 1) * w] - sums[(i1 + 1) + j0 * w] + sums[i0 + j0 * w];
    }

    /// <summary>Links rectangles that share an edge of positive length, unless the step between them is too high.</summary>
    static void Connect(NavGrid grid, int levelIndex, List<NavRect> rects, List<(int I0, int I1, int J0, int J1)> rectCells, List<NavLink>[] links)
    {
        int nx = grid.Nx, nz = grid.Nz;
        var cells = grid.Cells;
        for (int id = 0; id < rects.Count; id++)
        {
            var (i0, i1, j0, j1) = rectCells[id];
            var r = rects[id];
            if (r.Level != levelIndex) continue;
            if (i1 + 1 < nx)
            {
                int prev = -1;
                for (int j = j0; j <= j1; j++)
                {
                    int nb = cells[i1 + 1 + j * nx];
                    if (nb < 0 || nb == prev) { prev = nb; continue; }
                    prev = nb;
                    var o = rects[nb];
                    float lo = MathF.Max(r.MinZ, o.MinZ), hi = MathF.Min(r.MaxZ, o.MaxZ);
                    float x = r.MaxX;
                    if (hi - lo < LineEpsilon || !StepOk(r, o, x, 0.5f * (lo + hi))) continue;
                    links[id].Add(new NavLink { Target = nb, Left = new Vector2(x, hi), Right = new Vector2(x, lo) });
                    links[nb].Add(new NavLink { Target = id, Left = new Vector2(x, lo), Right = new Vector2(x, hi) });
                }
            }
            if (j1 + 1 < nz)
            {
                int prev = -1;
                for (int i = i0; i <= i1; i++)
                {
                    int nb = cells[i + (j1 + 1) * nx];
                    if (nb < 0 || nb == prev) { prev = nb; continue; }
                    prev = nb;
                    var o = rects[nb];
                    float lo = MathF.Max(r.MinX, o.MinX), hi = MathF.Min(r.MaxX, o.MaxX);
                    float z = r.MaxZ;
                    if (hi - lo < LineEpsilon || !StepOk(r, o, 0.5f * (lo + hi), z)) continue;
                    links[id].Add(new NavLink { Target = nb, Left = new Vector2(lo, z), Right = new Vector2(hi, z) });
                    links[nb].Add(new NavLink { Target = id, Left = new Vector2(hi, z), Right = new Vector2(lo, z) });
                }
            }
        }
    }

    static bool StepOk(NavRect a, NavRect b, float x, float z) => MathF.Abs(a.HeightAt(x, z) - b.HeightAt(x, z)) <= MaxStep;

    static void LabelComponents(NavRect[] rects, NavLink[] links)
    {
        for (int i = 0; i < rects.Length; i++) rects[i].Component = -1;
        var stack = new Stack<int>();
        int label = 0;
        for (int i = 0; i < rects.Length; i++)
        {
            if (rects[i].Component >= 0) continue;
            rects[i].Component = label;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int r = stack.Pop();
                int end = rects[r].LinkStart + rects[r].LinkCount;
                for (int k = rects[r].LinkStart; k < end; k++)
                {
                    int t = links[k].Target;
                    if (rects[t].Component >= 0) continue;
                    rects[t].Component = label;
                    stack.Push(t);
                }
            }
            label++;
        }
    }
}

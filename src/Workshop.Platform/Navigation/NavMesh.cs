using System.Numerics;

namespace Workshop.Platform.Navigation;

/// <summary>
/// The baked mesh of one agent type: convex rectangles joined by shared edges, plus the
/// scratch buffers its queries reuse, so a path query allocates nothing once the caller's
/// corner list has grown to fit.
/// </summary>
internal sealed class NavMesh
{
    /// <summary>How far above or below a rectangle a point may be and still count as standing on it.</summary>
    public const float VerticalTolerance = 0.5f;
    /// <summary>A path from farther off the mesh than this is invalid.</summary>
    public const float MaxStartOffset = 2f;
    /// <summary>A target this close to the reachable mesh (horizontally) gets a complete path.</summary>
    const float OnMeshTolerance = 0.01f;

    public readonly NavRect[] Rects;
    public readonly NavLink[] Links;
    public readonly NavGrid[] Grids;

    // A* scratch, indexed by rectangle.
    readonly float[] _g, _f;
    readonly int[] _parent, _parentLink, _stamp, _heapIndex, _heap;
    readonly Vector2[] _entry;
    int _heapCount, _currentStamp;
    // Funnel scratch.
    readonly int[] _corridor, _corridorLink;
    readonly Vector2[] _portalLeft, _portalRight;

    public NavMesh(NavRect[] rects, NavLink[] links, NavGrid[] grids)
    {
        Rects = rects; Links = links; Grids = grids;
        int n = rects.Length;
        _g = new float[n]; _f = new float[n];
        _parent = new int[n]; _parentLink = new int[n]; _stamp = new int[n]; _heapIndex = new int[n]; _heap = new int[n];
        _entry = new Vector2[n];
        _corridor = new int[n]; _corridorLink = new int[n];
        _portalLeft = new Vector2[n + 1]; _portalRight = new Vector2[n + 1];
    }

    // ---------------------------------------------------------------- point queries

    /// <summary>The rectangle under <paramref name="p"/> whose surface is vertically nearest, within <paramref name="maxDy"/>.</summary>
    public bool Locate(Vector3 p, float maxDy, out int rect, out float height)
    {
        rect = -1; height = 0f;
        float best = maxDy;
        for (int l = 0; l < Grids.Length; l++)
        {
            int r = Grids[l].RectAt(p.X, p.Z);
            if (r < 0) continue;
            float h = Rects[r].HeightAt(p.X, p.Z);
            float dy = MathF.Abs(p.Y - h);
            if (dy <= best) { best = dy; rect = r; height = h; }
        }
        return rect >= 0;
    }

    /// <summary>
    /// Nearest point of the mesh (of one component when <paramref name="component"/> is 0 or
    /// more) within <paramref name="maxDistance"/>, by straight 3D distance.
    /// </summary>
    public bool Nearest(Vector3 p, int component, float maxDistance, out int rect, out Vector3 point)
    {
        rect = -1; point = default;
        float best = maxDistance * maxDistance;
        var rects = Rects;
        for (int i = 0; i < rects.Length; i++)
        {
            ref readonly var r = ref rects[i];
            if (component >= 0 && r.Component != component) continue;
            float x = Math.Clamp(p.X, r.MinX, r.MaxX), z = Math.Clamp(p.Z, r.MinZ, r.MaxZ);
            float dx = p.X - x, dz = p.Z - z;
            float d2h = dx * dx + dz * dz;
            if (d2h > best) continue;
            float y = r.HeightAt(x, z);
            float dy = p.Y - y;
            float d2 = d2h + dy * dy;
            if (d2 <= best)
            {
                best = d2; rect = i;
                point = new Vector3(x, y, z);
            }
        }
        return rect >= 0;
    }

    /// <summary>Where an agent standing near <paramref name="p"/> is on this mesh: under it, or the nearest point close by.</summary>
    public bool Project(Vector3 p, float maxDistance, out int rect, out Vector3 point)
    {
        if (Locate(p, VerticalTolerance, out rect, out float h))
        {
            point = new Vector3(p.X, h, p.Z);
            return true;
        }
        return Nearest(p, -1, maxDistance, out rect, out point);
    }

    // ---------------------------------------------------------------- paths

    /// <summary>Fills <paramref name="path"/>; see <see cref="NavigationWorld.CalculatePath"/>.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        path.CornerList.Clear();
        path.Status = NavPathStatus.Invalid;
        if (Rects.Length == 0) return false;
        if (!float.IsFinite(from.X) || !float.IsFinite(from.Y) || !float.IsFinite(from.Z)) return false;
        if (!float.IsFinite(to.X) || !float.IsFinite(to.Y) || !float.IsFinite(to.Z)) return false;

        if (!Project(from, MaxStartOffset, out int startRect, out var start)) return false;
        int component = Rects[startRect].Component;

        int endRect;
        Vector3 end;
        bool complete;
        if (Locate(to, VerticalTolerance, out endRect, out float he) && Rects[endRect].Component == component)
        {
            end = new Vector3(to.X, he, to.Z);
            complete = true;
        }
        else
        {
            Nearest(to, component, float.PositiveInfinity, out endRect, out end);
            float dx = to.X - end.X, dz = to.Z - end.Z;
            complete = dx * dx + dz * dz <= OnMeshTolerance * OnMeshTolerance && MathF.Abs(to.Y - end.Y) <= VerticalTolerance;
        }

        var s2 = new Vector2(start.X, start.Z);
        var e2 = new Vector2(end.X, end.Z);
        int length = FindCorridor(startRect, s2, endRect, e2);
        if (length == 0)
        {
            // Same component means a corridor exists; this only guards against a broken bake.
            path.CornerList.Add(start);
            path.Status = NavPathStatus.Partial;
            return true;
        }
        Funnel(length, start, end, path.CornerList);
        path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

    /// <summary>A* over rectangles; each rectangle is entered at the point of its edge that best lines up with the goal.</summary>
    int FindCorridor(int startRect, Vector2 start, int endRect, Vector2 end)
    {
        if (++_currentStamp == int.MaxValue)
        {
            Array.Clear(_stamp);
            _currentStamp = 1;
        }
        int stamp = _currentStamp;
        _heapCount = 0;

        _stamp[startRect] = stamp;
        _g[startRect] = 0f;
        _entry[startRect] = start;
        _parent[startRect] = -1;
        _parentLink[startRect] = -1;
        _f[startRect] = startRect == endRect ? 0f : Vector2.Distance(start, end);
        _heapIndex[startRect] = -1;
        Push(startRect);

        bool found = false;
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (cur == endRect) { found = true; break; }
            var from = _entry[cur];
            float gCur = _g[cur];
            ref readonly var rect = ref Rects[cur];
            int linkEnd = rect.LinkStart + rect.LinkCount;
            for (int k = rect.LinkStart; k < linkEnd; k++)
            {
                ref readonly var link = ref Links[k];
                int nb = link.Target;
                var entry = BestCrossing(link.Left, link.Right, from, end);
                float g = gCur + Vector2.Distance(from, entry);
                float h = Vector2.Distance(entry, end);
                if (nb == endRect) { g += h; h = 0f; }
                if (_stamp[nb] != stamp)
                {
                    _stamp[nb] = stamp;
                    _g[nb] = float.PositiveInfinity;
                    _heapIndex[nb] = -1;
                }
                if (g >= _g[nb] - 1e-5f) continue;
                _g[nb] = g;
                _f[nb] = g + h;
                _entry[nb] = entry;
                _parent[nb] = cur;
                _parentLink[nb] = k;
                if (_heapIndex[nb] >= 0) SiftUp(_heapIndex[nb]);
                else Push(nb);
            }
        }
        if (!found) return 0;

        int length = 0;
        for (int r = endRect; r >= 0; r = _parent[r]) length++;
        int idx = length;
        for (int r = endRect; r >= 0; r = _parent[r])
        {
            idx--;
            _corridor[idx] = r;
            _corridorLink[idx] = _parentLink[r];
        }
        return length;
    }

    /// <summary>
    /// The point of the edge left-right that minimises the way from <paramref name="from"/> to
    /// <paramref name="to"/> through it (the goal is mirrored when both lie on one side).
    /// </summary>
    static Vector2 BestCrossing(Vector2 left, Vector2 right, Vector2 from, Vector2 to)
    {
        var d = right - left;
        float len2 = d.LengthSquared();
        if (len2 < 1e-12f) return left;
        var n = new Vector2(-d.Y, d.X);
        float sf = Vector2.Dot(from - left, n), st = Vector2.Dot(to - left, n);
        if (sf * st > 0f) st = -st;
        float pf = Vector2.Dot(from - left, d) / len2, pt = Vector2.Dot(to - left, d) / len2;
        float denom = sf - st;
        float t = MathF.Abs(denom) < 1e-9f ? pf : pf + (pt - pf) * (sf / denom);
        return left + d * Math.Clamp(t, 0f, 1f);
    }

    /// <summary>Pulls the corridor taut (the simple stupid funnel) into corners from start to end.</summary>
    void Funnel(int length, Vector3 start, Vector3 end, List<Vector3> corners)
    {
        // Portal 0 is the start, portals 1..length-1 the crossed edges, portal length the end.
        int portals = length + 1;
        var s2 = new Vector2(start.X, start.Z);
        var e2 = new Vector2(end.X, end.Z);
        _portalLeft[0] = s2; _portalRight[0] = s2;
        for (int i = 1; i < length; i++)
        {
            ref readonly var link = ref Links[_corridorLink[i]];
            _portalLeft[i] = link.Left;
            _portalRight[i] = link.Right;
        }
        _portalLeft[length] = e2; _portalRight[length] = e2;

        corners.Add(start);
        Vector2 apex = s2, left = s2, right = s2;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        // Every restart moves the apex forward, so this bound is never reached; it only keeps a
        // corrupt corridor from hanging the frame.
        int guard = portals * 4 + 8;
        for (int i = 1; i < portals && guard-- > 0; i++)
        {
            var l = _portalLeft[i];
            var r = _portalRight[i];

            if (TriArea2(apex, right, r) <= 0f)
            {
                if (Near(apex, right) || TriArea2(apex, left, r) > 0f)
                {
                    right = r; rightIndex = i;
                }
                else
                {
                    // The right side crossed over the left: the left point is a corner.
                    AddCorner(corners, left, leftIndex, length);
                    apex = left; apexIndex = leftIndex;
                    right = apex; rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (TriArea2(apex, left, l) >= 0f)
            {
                if (Near(apex, left) || TriArea2(apex, right, l) < 0f)
                {
                    left = l; leftIndex = i;
                }
                else
                {
                    AddCorner(corners, right, rightIndex, length);
                    apex = right; apexIndex = rightIndex;
                    left = apex; leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        var last = corners[^1];
        if (corners.Count == 1 || !Near(new Vector2(last.X, last.Z), e2)) corners.Add(end);
        else corners[^1] = end;
    }

    void AddCorner(List<Vector3> corners, Vector2 p, int portalIndex, int length)
    {
        var last = corners[^1];
        if (Near(new Vector2(last.X, last.Z), p)) return;
        // A corner on a crossed edge takes the height of the rectangle it leads into.
        int rect = _corridor[Math.Min(portalIndex, length - 1)];
        corners.Add(new Vector3(p.X, Rects[rect].HeightAt(p.X, p.Y), p.Y));
    }

    static float TriArea2(Vector2 a, Vector2 b, Vector2 c) => (c.X - a.X) * (b.Y - a.Y) - (b.X - a.X) * (c.Y - a.Y);

    static bool Near(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-8f;

    // ---------------------------------------------------------------- heap (min on _f)

    void Push(int node)
    {
        int i = _heapCount++;
        _heap[i] = node;
        _heapIndex[node] = i;
        SiftUp(i);
    }

    int Pop()
    {
        int top = _heap[0];
        _heapIndex[top] = -1;
        int last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _heapIndex[last] = 0;
            SiftDown(0);
        }
        return top;
    }

    void SiftUp(int i)
    {
        int node = _heap[i];
        float f = _f[node];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            int pn = _heap[p];
            if (_f[pn] <= f) break;
            _heap[i] = pn; _heapIndex[pn] = i;
            i = p;
        }
        _heap[i] = node; _heapIndex[node] = i;
    }

    void SiftDown(int i)
    {
        int node = _heap[i];
        float f = _f[node];
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _f[_heap[c + 1]] < _f[_heap[c]]) c++;
            int cn = _heap[c];
            if (_f[cn] >= f) break;
            _heap[i] = cn; _heapIndex[cn] = i;
            i = c;
        }
        _heap[i] = node; _heapIndex[node] = i;
    }
}

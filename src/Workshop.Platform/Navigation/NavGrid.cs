namespace Workshop.Platform.Navigation;

/// <summary>
/// The rectilinear grid one height level of a mesh was baked on: its column and row lines and
/// the rectangle that owns each cell (-1 where nothing is walkable). Locating a point is two
/// binary searches.
/// </summary>
internal sealed class NavGrid
{
    public readonly float[] Xs, Zs;
    public readonly int[] Cells;
    public readonly int Nx, Nz;

    public NavGrid(float[] xs, float[] zs, int[] cells)
    {
        Xs = xs; Zs = zs; Cells = cells;
        Nx = xs.Length - 1; Nz = zs.Length - 1;
    }

    public int RectAt(float x, float z)
    {
        int i = FindSpan(Xs, x), j = FindSpan(Zs, z);
        return i < 0 || j < 0 ? -1 : Cells[i + j * Nx];
    }

    /// <summary>Index of the span [lines[i], lines[i+1]] that holds <paramref name="v"/>; -1 outside.</summary>
    public static int FindSpan(float[] lines, float v)
    {
        int n = lines.Length - 1;
        if (n < 1 || !(v >= lines[0]) || v > lines[n]) return -1;
        int lo = 0, hi = n - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (lines[mid] <= v) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}

namespace Workshop.Platform.Navigation;

/// <summary>One convex piece of a baked mesh: an axis-aligned rectangle on a plane.</summary>
internal struct NavRect
{
    public float MinX, MinZ, MaxX, MaxZ;
    /// <summary>Plane of the walkable top: y = A x + B z + C.</summary>
    public float A, B, C;
    public int Level;
    /// <summary>Rectangles with the same component reach each other.</summary>
    public int Component;
    public int LinkStart, LinkCount;

    public readonly float HeightAt(float x, float z) => A * x + B * z + C;
}

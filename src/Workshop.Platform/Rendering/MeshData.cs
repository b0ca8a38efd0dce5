namespace Workshop.Platform.Rendering;

/// <summary>
/// Vertex data of a procedural mesh in the left-handed world (X right, Y up, +Z forward):
/// positions, unit normals and texture coordinates (v = 0 at the picture's top row), with
/// triangles wound clockwise seen from outside. The window backend mirrors Z when it uploads,
/// which turns that winding into the counter-clockwise front faces OpenGL culls by.
/// </summary>
public sealed class MeshData
{
    public MeshData(float[] positions, float[] normals, float[] uvs, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
    }

    /// <summary>x, y, z per vertex.</summary>
    public float[] Positions { get; }
    /// <summary>x, y, z per vertex, unit length.</summary>
    public float[] Normals { get; }
    /// <summary>u, v per vertex.</summary>
    public float[] Uvs { get; }
    /// <summary>Three vertex indices per triangle.</summary>
    public ushort[] Indices { get; }

    public int VertexCount => Positions.Length / 3;
    public int TriangleCount => Indices.Length / 3;
}

using Raylib_cs;
using Workshop.Platform.Rendering;

namespace Workshop.Platform.Raylib;

/// <summary>
/// The uploaded primitives: every shape at every level of detail, each under one small
/// number that draw lists sort by. Flat shapes have one level, so all their numbers name the
/// same upload and switching "level" on them never changes the bound vertex array.
/// </summary>
internal sealed class MeshLibrary : IDisposable
{
    readonly Mesh[] _meshes;
    readonly int[] _triangles;
    readonly bool[] _owned;

    public MeshLibrary()
    {
        int shapes = Enum.GetValues<PrimitiveShape>().Length;
        _meshes = new Mesh[shapes * MeshDetail.Levels];
        _triangles = new int[_meshes.Length];
        _owned = new bool[_meshes.Length];
        for (int s = 0; s < shapes; s++)
        {
            var shape = (PrimitiveShape)s;
            for (int level = 0; level < MeshDetail.Levels; level++)
            {
                int id = Id(shape, level);
                if (level > 0 && !MeshDetail.IsRound(shape)) _meshes[id] = _meshes[Id(shape, 0)];
                else
                {
                    _meshes[id] = Upload(PrimitiveMeshes.Get(shape, level));
                    _owned[id] = true;
                }
                _triangles[id] = _meshes[id].TriangleCount;
            }
        }
    }

    public static int Id(PrimitiveShape shape, int level) => (int)shape * MeshDetail.Levels + level;

    public ref readonly Mesh this[int id] => ref _meshes[id];

    public int Triangles(int id) => _triangles[id];

    static Mesh Upload(MeshData d)
    {
        var m = new Mesh(d.VertexCount, d.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        d.Positions.AsSpan().CopyTo(m.VerticesAs<float>());
        d.Normals.AsSpan().CopyTo(m.NormalsAs<float>());
        d.Uvs.AsSpan().CopyTo(m.TexCoordsAs<float>());
        d.Indices.AsSpan().CopyTo(m.IndicesAs<ushort>());
        Rl.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++)
            if (_owned[i]) Rl.UnloadMesh(_meshes[i]);
    }
}

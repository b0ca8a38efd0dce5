using System.Numerics;
using Raylib_cs;

namespace Workshop.Platform.Raylib;

/// <summary>
/// Draws many copies of one mesh with one material in a single instanced call: the copies'
/// model matrices and light slots go into one dynamic vertex buffer that the instanced lit
/// variant reads per instance. The buffer and its staging array grow when a batch is larger
/// than any before and are reused every frame after.
/// </summary>
internal sealed unsafe class InstanceBatch : IDisposable
{
    // The model matrix, then eight light slots.
    const int FloatsPerInstance = 24;
    const int MatrixFloats = 16;
    const int GlFloat = 0x1406;

    float[] _staging = new float[FloatsPerInstance * 64];
    uint _buffer;
    int _bufferInstances;

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>Room for <paramref name="instances"/> copies in one batch, made now rather than in play.</summary>
    public void Reserve(int instances)
    {
        if (instances * FloatsPerInstance > _staging.Length) Array.Resize(ref _staging, instances * 2 * FloatsPerInstance);
    }

    /// <summary>
    /// Adds one copy; <paramref name="model"/> is the row-vector model matrix in GL space and
    /// <paramref name="lightSlots"/> the slots of its lights in the batch's light uniforms.
    /// </summary>
    public void Add(in Matrix4x4 model, ReadOnlySpan<int> lightSlots)
    {
        if ((Count + 1) * FloatsPerInstance > _staging.Length) Array.Resize(ref _staging, _staging.Length * 2);
        int at = Count * FloatsPerInstance;
        // A row-vector matrix laid out row by row is the column-major array GL reads.
        fixed (float* dst = &_staging[at])
            *(Matrix4x4*)dst = model;
        for (int i = 0; i < Shaders.MaxLights; i++) _staging[at + MatrixFloats + i] = i < lightSlots.Length ? lightSlots[i] : -1f;
        Count++;
    }

    /// <summary>Issues the batch for the bound program and vertex array; returns the triangles drawn.</summary>
    public int Draw(in Mesh mesh, int location, int lightsLocation, int lightsLocation2)
    {
        if (Count == 0 || location < 0) return 0;
        if (_buffer == 0 || _bufferInstances < Count)
        {
            if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
            _bufferInstances = Math.Max(Count, _staging.Length / FloatsPerInstance);
            _buffer = Rlgl.LoadVertexBuffer(null, _bufferInstances * FloatsPerInstance * sizeof(float), true);
        }
        Rlgl.EnableVertexBuffer(_buffer);
        fixed (float* data = _staging) Rlgl.UpdateVertexBuffer(_buffer, data, Count * FloatsPerInstance * sizeof(float), 0);
        for (uint i = 0; i < 4; i++)
        {
            uint loc = (uint)location + i;
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, FloatsPerInstance * sizeof(float), (int)(i * 4 * sizeof(float)));
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        LightAttribute(lightsLocation, MatrixFloats);
        LightAttribute(lightsLocation2, MatrixFloats + 4);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, Count);
        // The mesh's vertex array is shared with one-at-a-time draws: leave it as they expect.
        for (uint i = 0; i < 4; i++) Rlgl.DisableVertexAttribute((uint)location + i);
        if (lightsLocation >= 0) Rlgl.DisableVertexAttribute((uint)lightsLocation);
        if (lightsLocation2 >= 0) Rlgl.DisableVertexAttribute((uint)lightsLocation2);
        Rlgl.DisableVertexBuffer();
        return mesh.TriangleCount * Count;
    }

    /// <summary>The copies' model matrices as they stand (a recording's copy, not for frames).</summary>
    public System.Numerics.Matrix4x4[] Models()
    {
        var models = new System.Numerics.Matrix4x4[Count];
        for (int i = 0; i < Count; i++)
            fixed (float* src = &_staging[i * FloatsPerInstance])
                models[i] = *(System.Numerics.Matrix4x4*)src;
        return models;
    }

    static void LightAttribute(int location, int firstFloat)
    {
        if (location < 0) return;
        Rlgl.EnableVertexAttribute((uint)location);
        Rlgl.SetVertexAttribute((uint)location, 4, GlFloat, false, FloatsPerInstance * sizeof(float), firstFloat * sizeof(float));
        Rlgl.SetVertexAttributeDivisor((uint)location, 1);
    }

    public void Dispose()
    {
        if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
        _buffer = 0;
    }
}

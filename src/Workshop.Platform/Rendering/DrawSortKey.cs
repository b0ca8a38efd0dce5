namespace Workshop.Platform.Rendering;

/// <summary>
/// The order of opaque draws packed into one number, so a plain sort of numbers groups the
/// draws by shader, then material, then mesh (each switch costs the GPU driver work), and
/// within a group puts near objects first (the depth test then rejects hidden pixels before
/// they are shaded). The low bits carry the draw's index, so the key alone says what to draw.
/// </summary>
public static class DrawSortKey
{
    const int IndexBits = 20, DepthBits = 18, MeshBits = 6, MaterialBits = 15, ShaderBits = 4;
    const int DepthShift = IndexBits, MeshShift = DepthShift + DepthBits, MaterialShift = MeshShift + MeshBits, ShaderShift = MaterialShift + MaterialBits,
        BackdropShift = ShaderShift + ShaderBits;

    /// <summary>Largest draw index a key can carry.</summary>
    public const int MaxIndex = (1 << IndexBits) - 1;
    public const int MaxMaterial = (1 << MaterialBits) - 1;
    public const int MaxShader = (1 << ShaderBits) - 1;
    public const int MaxMesh = (1 << MeshBits) - 1;

    /// <summary>
    /// A key for draw <paramref name="index"/>. <paramref name="depth"/> runs from 0 (at the
    /// camera) to 1 (far plane). Shader, material and mesh numbers past their range share the
    /// last value: the order is only a hint, the draw loop still compares the real state.
    /// A <paramref name="backdrop"/> (a floor, a wall: what most of the scene stands in front
    /// of) sorts after every other draw, so the pixels the rest covers are never shaded on it.
    /// </summary>
    public static ulong Pack(int shader, int material, int mesh, float depth, int index, bool backdrop = false)
    {
        if ((uint)index > MaxIndex) throw new ArgumentOutOfRangeException(nameof(index), index, "draw index does not fit a sort key");
        ulong d = (ulong)(Math.Clamp(float.IsNaN(depth) ? 1f : depth, 0f, 1f) * ((1 << DepthBits) - 1));
        return (backdrop ? 1UL << BackdropShift : 0)
            | (ulong)(uint)Math.Clamp(shader, 0, MaxShader) << ShaderShift
            | (ulong)(uint)Math.Clamp(material, 0, MaxMaterial) << MaterialShift
            | (ulong)(uint)Math.Clamp(mesh, 0, MaxMesh) << MeshShift
            | d << DepthShift
            | (uint)index;
    }

    public static int Index(ulong key) => (int)(key & MaxIndex);
    public static int Shader(ulong key) => (int)(key >> ShaderShift & MaxShader);
    public static bool Backdrop(ulong key) => (key >> BackdropShift) != 0;
    public static int Material(ulong key) => (int)(key >> MaterialShift & MaxMaterial);
    public static int Mesh(ulong key) => (int)(key >> MeshShift & MaxMesh);
}

using System.Numerics;
using Raylib_cs;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Rendering;
using PMaterial = Workshop.Platform.Rendering.Material;

namespace Workshop.Platform.Raylib;

/// <summary>
/// One frame's draws: opaque ones as sort keys (shader, material, mesh, near to far), the
/// see-through ones far to near, each material's textures resolved once, and each round
/// shape's level of detail picked from its size on screen. Everything is kept and cleared
/// between frames rather than reallocated.
/// </summary>
internal sealed class DrawList
{
    readonly Log _log;
    readonly MaterialTextures _materialTextures;
    readonly PMaterial _defaultMaterial = new() { Color = new(0.8f, 0.8f, 0.8f) };

    ulong[] _keys = new ulong[256];
    int[] _material = new int[256];
    int[] _mesh = new int[256];
    readonly List<int> _transparent = new();
    readonly List<float> _transparentDist = new();
    readonly Dictionary<PMaterial, int> _materialIds = new(ReferenceEqualityComparer.Instance);
    FrameMaterial[] _materials = new FrameMaterial[32];
    int _materialCount;

    public struct FrameMaterial
    {
        public PMaterial Material;
        public Texture2D Albedo;
        public Texture2D Bump;
        public bool HasBump;
    }

    /// <summary>Where the frame is seen from, for depth order and levels of detail.</summary>
    public readonly record struct View(Vector3 Position, Vector3 Forward, float FieldOfView, float Far, int ViewportHeight);

    public DrawList(Log log, MaterialTextures materialTextures)
    {
        _log = log;
        _materialTextures = materialTextures;
    }

    public int OpaqueCount { get; private set; }
    public IReadOnlyList<int> Transparent => _transparent;

    /// <summary>Renderer index of the <paramref name="i"/>-th opaque draw in sorted order.</summary>
    public int Opaque(int i) => DrawSortKey.Index(_keys[i]);

    /// <summary>Whether two opaque draws (sorted positions) share shader, material and mesh: one instanced batch can draw both.</summary>
    public bool SameGroup(int a, int b)
    {
        ulong x = _keys[a], y = _keys[b];
        return DrawSortKey.Mesh(x) == DrawSortKey.Mesh(y) && DrawSortKey.Material(x) == DrawSortKey.Material(y)
            && DrawSortKey.Shader(x) == DrawSortKey.Shader(y) && _material[DrawSortKey.Index(x)] == _material[DrawSortKey.Index(y)];
    }
    public ref readonly FrameMaterial MaterialOf(int renderer) => ref _materials[_material[renderer]];
    /// <summary>The <see cref="MeshLibrary"/> number of the renderer's mesh at the level picked for it.</summary>
    public int MeshOf(int renderer) => _mesh[renderer];

    /// <summary>
    /// Room for a frame of <paramref name="renderers"/> draws with <paramref name="materials"/>
    /// materials, made when a scene is built, so no frame of play grows a buffer.
    /// </summary>
    public void Reserve(int renderers, int materials)
    {
        // Grown with room to spare, so a level whose count creeps up in play does not grow it again.
        renderers = Math.Min(renderers, DrawSortKey.MaxIndex + 1);
        if (_keys.Length < renderers) _keys = new ulong[renderers * 2];
        if (_material.Length < renderers)
        {
            _material = new int[renderers * 2];
            _mesh = new int[renderers * 2];
        }
        if (_transparent.Capacity < renderers)
        {
            _transparent.Capacity = renderers * 2;
            _transparentDist.Capacity = renderers * 2;
        }
        if (_materials.Length < materials) Array.Resize(ref _materials, materials * 2);
        _materialIds.EnsureCapacity(_materials.Length);
    }

    /// <param name="hidden">Draws to leave out of the frame (the benchmark's pass costs), or null.</param>
    public void Build(IReadOnlyList<MeshRenderer> renderers, in View view, Func<MeshRenderer, bool>? hidden = null)
    {
        OpaqueCount = 0;
        _transparent.Clear();
        _transparentDist.Clear();
        _materialIds.Clear();
        for (int i = 0; i < _materialCount; i++) _materials[i] = default;
        _materialCount = 0;
        int count = Math.Min(renderers.Count, DrawSortKey.MaxIndex + 1);
        if (count < renderers.Count) _log.Once("more mesh renderers than one frame can sort; the rest are not drawn");
        if (_keys.Length < count) _keys = new ulong[count * 2];
        if (_material.Length < count)
        {
            _material = new int[count * 2];
            _mesh = new int[count * 2];
        }
        float invFar = 1f / MathF.Max(view.Far, 1e-3f);
        int keys = 0;
        for (int i = 0; i < count; i++)
        {
            var r = renderers[i];
            if (hidden is not null && hidden(r)) continue;
            var m = r.Material ?? _defaultMaterial;
            int id = MaterialSlot(m);
            _material[i] = id;
            var o = r.SceneObject;
            var pos = o.Position;
            float dist = Vector3.Distance(pos, view.Position);
            _mesh[i] = MeshLibrary.Id(r.Mesh, DetailOf(r.Mesh, o.LossyScale, Vector3.Dot(pos - view.Position, view.Forward), in view));
            if (m.Transparent || m.Color.A < 0.999f)
            {
                _transparent.Add(i);
                _transparentDist.Add(dist);
                continue;
            }
            int shader = _materials[id].HasBump ? Shaders.Bump : 0;
            _keys[keys++] = DrawSortKey.Pack(shader, id, _mesh[i], dist * invFar, i, IsBackdrop(r.Mesh, o.LossyScale));
        }
        OpaqueCount = keys;
        Array.Sort(_keys, 0, keys);
        SortTransparent();
    }

    /// <summary>Extent, in world units, from which a flat box or plane counts as a backdrop that the scene stands in front of.</summary>
    const float BackdropExtent = 5f;

    /// <summary>A floor or a wall: a box or plane far longer than it is thick, at least <see cref="BackdropExtent"/> across.</summary>
    static bool IsBackdrop(PrimitiveShape shape, Vector3 scale)
    {
        float unit = shape switch { PrimitiveShape.Cube or PrimitiveShape.Quad => 1f, PrimitiveShape.Plane => 10f, _ => 0f };
        if (unit == 0f) return false;
        float x = MathF.Abs(scale.X) * unit, y = MathF.Abs(scale.Y) * unit, z = MathF.Abs(scale.Z) * unit;
        float longest = MathF.Max(x, MathF.Max(y, z)), thinnest = MathF.Min(x, MathF.Min(y, z));
        return longest >= BackdropExtent && thinnest * 4f <= longest;
    }

    static int DetailOf(PrimitiveShape shape, Vector3 scale, float depth, in View view)
    {
        if (!MeshDetail.IsRound(shape)) return 0;
        // Every round primitive is at most half a unit across its curve before scaling.
        float radius = 0.5f * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return MeshDetail.Choose(shape, radius, depth, view.FieldOfView, view.ViewportHeight);
    }

    int MaterialSlot(PMaterial m)
    {
        if (_materialIds.TryGetValue(m, out int id)) return id;
        id = _materialCount++;
        if (_materials.Length <= id) Array.Resize(ref _materials, _materials.Length * 2);
        var bump = _materialTextures.Get(m.NormalMap);
        _materials[id] = new FrameMaterial
        {
            Material = m,
            Albedo = _materialTextures.Get(m.Texture) ?? _materialTextures.White,
            Bump = bump ?? _materialTextures.White,
            HasBump = bump is not null,
        };
        _materialIds[m] = id;
        return id;
    }

    void SortTransparent()
    {
        // Far to near; insertion sort over the few see-through objects, no allocation.
        for (int i = 1; i < _transparent.Count; i++)
        {
            int r = _transparent[i];
            float d = _transparentDist[i];
            int j = i - 1;
            while (j >= 0 && _transparentDist[j] < d)
            {
                _transparent[j + 1] = _transparent[j];
                _transparentDist[j + 1] = _transparentDist[j];
                j--;
            }
            _transparent[j + 1] = r;
            _transparentDist[j + 1] = d;
        }
    }
}

using System.Numerics;
using Raylib_cs;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Rendering;
using PMaterial = Workshop.Platform.Rendering.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Workshop.Platform.Raylib;

/// <summary>
/// Draws the 3D part of a frame: every enabled mesh renderer with the lit shader (flat
/// ambient plus the nearest per-pixel lights the quality preset allows), an optional
/// directional shadow map, then particles as camera-facing billboards. Positions cross from
/// the left-handed world into OpenGL's right-handed one through <see cref="RenderMath"/>.
/// Opaque draws are sorted by shader, material and mesh and issued straight through rlgl, so
/// each state change is paid once per group instead of once per object as raylib's own mesh
/// call does. If the shader cannot be built the scene is drawn unlit, and that is logged once.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const int ShadowSize = 2048;
    const int MaterialTextureSize = 512;
    const int AlbedoSlot = 0, BumpSlot = 2, ShadowSlot = 3, Slots = 4;

    readonly Log _log;
    readonly TextureCache _textures;
    readonly SpriteSource _sprites;
    readonly Mesh[] _meshes;
    readonly PMaterial _defaultMaterial = new() { Color = new(0.8f, 0.8f, 0.8f) };

    readonly LitProgram?[] _programs = new LitProgram?[Shaders.VariantCount];
    readonly bool[] _built = new bool[Shaders.VariantCount];
    bool _litOk;
    Shader _depth;
    int _depthMvp;
    bool _depthOk;
    RMaterial _plain;
    RenderTexture2D _shadowMap;
    bool _shadowMapOk;
    long _frame;

    // Per-frame light data in GL space.
    Vector4[] _lightPos = new Vector4[16];
    Vector4[] _lightColor = new Vector4[16];
    float[] _lightDist = new float[16];
    IReadOnlyList<Light> _lights = [];
    readonly int[] _chosen = new int[Shaders.MaxLights];
    int _shadowLightIndex = -1;

    // Per-frame draw lists, kept and cleared rather than reallocated.
    ulong[] _keys = new ulong[256];
    int _keyCount;
    int[] _drawMaterial = new int[256];
    readonly List<int> _transparent = new();
    readonly List<float> _transparentDist = new();
    readonly Dictionary<PMaterial, int> _materialIds = new(ReferenceEqualityComparer.Instance);
    FrameMaterial[] _frameMaterials = new FrameMaterial[32];
    int _frameMaterialCount;

    // What the GL holds right now during the mesh pass.
    LitProgram? _current;
    readonly uint[] _bound = new uint[Slots];
    int _activeSlot;
    uint _boundVao;

    struct FrameMaterial
    {
        public PMaterial Material;
        public Texture2D Albedo;
        public Texture2D Bump;
        public bool HasBump;
    }

    public SceneRenderer(Log log, TextureCache textures, SpriteSource sprites)
    {
        _log = log;
        _textures = textures;
        _sprites = sprites;
        var shapes = Enum.GetValues<PrimitiveShape>();
        _meshes = new Mesh[shapes.Length];
        foreach (var s in shapes) _meshes[(int)s] = Upload(PrimitiveMeshes.Get(s));
        _plain = Raylib_cs.Raylib.LoadMaterialDefault();
        BuildShaders();
    }

    /// <summary>Mesh draw calls of the last frame (shadow pass and particle batches included).</summary>
    public int DrawCalls { get; private set; }
    public bool ShadowsDrawn { get; private set; }
    /// <summary>Lights per object in the last frame (the most any object got).</summary>
    public int LightsUsed { get; private set; }
    /// <summary>Shader programs switched to in the last frame's mesh pass.</summary>
    public int ShaderSwitches { get; private set; }
    /// <summary>Material value uploads in the last frame's mesh pass.</summary>
    public int MaterialSwitches { get; private set; }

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
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        return m;
    }

    void BuildShaders()
    {
        _litOk = Program(0) is not null;
        if (!_litOk) _log.Once("lit shader could not be built; drawing the scene unlit");
        _depth = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthOk = _depth.Id != 0 && _depth.Id != Rlgl.GetShaderIdDefault();
        if (_depthOk) _depthMvp = Raylib_cs.Raylib.GetShaderLocation(_depth, "mvp");
    }

    /// <summary>The lit variant, built on first use; a variant the GL refuses falls back to a plainer one.</summary>
    LitProgram? Program(int variant)
    {
        if (!_built[variant])
        {
            _built[variant] = true;
            _programs[variant] = LitProgram.Build(variant);
            if (_programs[variant] is null && variant != 0)
                _log.Once($"lit shader variant {variant} could not be built; drawing those surfaces more plainly");
        }
        if (_programs[variant] is { } p) return p;
        if ((variant & Shaders.Bump) != 0) return Program(variant & ~Shaders.Bump);
        if (variant != 0) return Program(0);
        return null;
    }

    /// <summary>Draws the scene as seen by <paramref name="camera"/> into the current target.</summary>
    public void Draw(Engine engine, Camera camera, int width, int height)
    {
        _frame++;
        DrawCalls = 0;
        ShaderSwitches = 0;
        MaterialSwitches = 0;
        ShadowsDrawn = false;
        LightsUsed = 0;
        var world = RenderWorld.Of(engine);
        var quality = engine.Quality.Current;
        int maxLights = Math.Clamp(quality.PixelLightCount, 0, Shaders.MaxLights);
        GatherLights(world);

        var cam = camera.SceneObject;
        var view = RenderMath.ViewMatrix(cam.Position, cam.Rotation);
        var proj = RenderMath.Perspective(camera.FieldOfView, width / (float)Math.Max(1, height), camera.NearClip, camera.FarClip);
        var renderers = world.Renderers;
        BuildDrawLists(renderers, cam.Position, camera.FarClip);

        Matrix4x4 lightVP = Matrix4x4.Identity;
        bool shadows = quality.Shadows && _litOk && _depthOk && _shadowLightIndex >= 0 && EnsureShadowMap();
        if (shadows)
        {
            lightVP = ShadowMatrix(cam.Position, cam.Forward, _shadowLightIndex);
            DrawShadowPass(renderers, lightVP);
            ShadowsDrawn = true;
        }

        Raylib_cs.Raylib.BeginMode3D(new Camera3D(RenderMath.Mirror(cam.Position), RenderMath.Mirror(cam.Position + cam.Forward), Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        var frame = new FrameState(
            Matrix4x4.Transpose(view * proj),
            Matrix4x4.Transpose(lightVP),
            AmbientOf(engine),
            RenderMath.Mirror(cam.Position),
            maxLights,
            shadows);
        BeginMeshPass(shadows);
        for (int i = 0; i < _keyCount; i++)
        {
            int index = DrawSortKey.Index(_keys[i]);
            DrawRenderer(renderers[index], _drawMaterial[index], in frame);
        }
        for (int i = 0; i < _transparent.Count; i++)
        {
            int index = _transparent[i];
            DrawRenderer(renderers[index], _drawMaterial[index], in frame);
        }
        EndMeshPass();

        DrawParticles(world, cam);
        Raylib_cs.Raylib.EndMode3D();
    }

    readonly record struct FrameState(Matrix4x4 ViewProj, Matrix4x4 LightVP, Vector3 Ambient, Vector3 ViewPos, int MaxLights, bool Shadows);

    static Vector3 AmbientOf(Engine engine)
    {
        var a = engine.RenderSettings.AmbientColor;
        return new Vector3(a.R, a.G, a.B);
    }

    /// <summary>Sort keys for the opaque draws, the see-through ones far to near, and each material's textures once.</summary>
    void BuildDrawLists(IReadOnlyList<MeshRenderer> renderers, Vector3 camPos, float far)
    {
        _keyCount = 0;
        _transparent.Clear();
        _transparentDist.Clear();
        _materialIds.Clear();
        for (int i = 0; i < _frameMaterialCount; i++) _frameMaterials[i] = default;
        _frameMaterialCount = 0;
        int count = Math.Min(renderers.Count, DrawSortKey.MaxIndex + 1);
        if (count < renderers.Count) _log.Once("more mesh renderers than one frame can sort; the rest are not drawn");
        if (_keys.Length < count) _keys = new ulong[count * 2];
        if (_drawMaterial.Length < count) _drawMaterial = new int[count * 2];
        float invFar = 1f / MathF.Max(far, 1e-3f);
        for (int i = 0; i < count; i++)
        {
            var r = renderers[i];
            var m = r.Material ?? _defaultMaterial;
            int id = MaterialSlot(m);
            _drawMaterial[i] = id;
            float dist = Vector3.Distance(r.SceneObject.Position, camPos);
            if (m.Transparent || m.Color.A < 0.999f)
            {
                _transparent.Add(i);
                _transparentDist.Add(dist);
                continue;
            }
            int shader = _frameMaterials[id].HasBump ? Shaders.Bump : 0;
            _keys[_keyCount++] = DrawSortKey.Pack(shader, id, (int)r.Mesh, dist * invFar, i);
        }
        Array.Sort(_keys, 0, _keyCount);
        SortTransparent();
    }

    int MaterialSlot(PMaterial m)
    {
        if (_materialIds.TryGetValue(m, out int id)) return id;
        id = _frameMaterialCount++;
        if (_frameMaterials.Length <= id) Array.Resize(ref _frameMaterials, _frameMaterials.Length * 2);
        var bump = MaterialTexture(m.NormalMap);
        _frameMaterials[id] = new FrameMaterial
        {
            Material = m,
            Albedo = MaterialTexture(m.Texture) ?? _textures.White,
            Bump = bump ?? _textures.White,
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

    void GatherLights(RenderWorld world)
    {
        var lights = world.Lights;
        _lights = lights;
        if (_lightPos.Length < lights.Count)
        {
            _lightPos = new Vector4[lights.Count * 2];
            _lightColor = new Vector4[lights.Count * 2];
            _lightDist = new float[lights.Count * 2];
        }
        _shadowLightIndex = -1;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            var o = l.SceneObject;
            if (l.Kind == LightKind.Directional)
            {
                _lightPos[i] = new Vector4(RenderMath.Mirror(o.Forward), 0);
                if (_shadowLightIndex < 0 && l.Intensity > 0) _shadowLightIndex = i;
            }
            else _lightPos[i] = new Vector4(RenderMath.Mirror(o.Position), 1);
            _lightColor[i] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, MathF.Max(0.01f, l.Range));
        }
    }

    void BeginMeshPass(bool shadows)
    {
        _current = null;
        _boundVao = 0;
        Array.Clear(_bound);
        // rlgl leaves unit 0 active; the shadow map is the same for every object of the frame.
        _activeSlot = 0;
        if (shadows) Bind(ShadowSlot, _shadowMap.Texture.Id);
    }

    void EndMeshPass()
    {
        // Hand the GL back as rlgl expects it: unit 0 active, nothing bound, its own shader next.
        for (int s = Slots - 1; s >= 0; s--)
        {
            if (_bound[s] == 0) continue;
            Rlgl.ActiveTextureSlot(s);
            Rlgl.DisableTexture();
            _bound[s] = 0;
        }
        Rlgl.ActiveTextureSlot(0);
        _activeSlot = 0;
        if (_boundVao != 0) Rlgl.DisableVertexArray();
        _boundVao = 0;
        if (_current is not null) Rlgl.DisableShader();
        _current = null;
    }

    void Bind(int slot, uint texture)
    {
        if (_bound[slot] == texture) return;
        if (_activeSlot != slot)
        {
            Rlgl.ActiveTextureSlot(slot);
            _activeSlot = slot;
        }
        Rlgl.EnableTexture(texture);
        _bound[slot] = texture;
    }

    void BindMesh(in Mesh mesh)
    {
        if (_boundVao == mesh.VaoId) return;
        Rlgl.EnableVertexArray(mesh.VaoId);
        _boundVao = mesh.VaoId;
    }

    void DrawRenderer(MeshRenderer r, int materialSlot, in FrameState frame)
    {
        ref readonly var fm = ref _frameMaterials[materialSlot];
        var m = fm.Material;
        var o = r.SceneObject;
        var model = RenderMath.ModelMatrix(o.LocalToWorld);
        var mesh = _meshes[(int)r.Mesh];
        if (!_litOk)
        {
            _plain.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(m.Color);
            Raylib_cs.Raylib.DrawMesh(mesh, _plain, Matrix4x4.Transpose(model));
            DrawCalls++;
            return;
        }

        int variant = (fm.HasBump ? Shaders.Bump : 0) | (frame.Shadows ? Shaders.Shadows : 0);
        var program = Program(variant)!;
        if (!ReferenceEquals(program, _current))
        {
            Rlgl.EnableShader(program.Id);
            _current = program;
            ShaderSwitches++;
            if (program.PreparedFrame != _frame)
                program.PrepareFrame(_frame, frame.ViewProj, frame.Ambient, frame.ViewPos, frame.LightVP, 1f / ShadowSize);
        }
        if (!ReferenceEquals(program.Material, m))
        {
            var c = m.Color;
            program.SetMaterial(m, new Vector4(c.R, c.G, c.B, c.A));
            MaterialSwitches++;
        }
        // Texture units are shared by all programs: checked per object, bound only on change.
        Bind(AlbedoSlot, fm.Albedo.Id);
        if ((program.Variant & Shaders.Bump) != 0) Bind(BumpSlot, fm.Bump.Id);

        var s = o.LossyScale;
        float radius = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))) * (r.Mesh == PrimitiveShape.Plane ? 7.1f : 1f);
        int n = LightPicker.Choose(_lights, o.Position, radius, frame.MaxLights, _chosen, _lightDist);
        if (n > LightsUsed) LightsUsed = n;
        int directional = 0;
        while (directional < n && _lights[_chosen[directional]].Kind == LightKind.Directional) directional++;
        program.SetLights(_chosen.AsSpan(0, n), directional, _lightPos, _lightColor, frame.Shadows ? _shadowLightIndex : -1);

        Matrix4x4.Invert(model, out var inverse);
        // The normal matrix is the inverse transpose of the model matrix; in GL's column layout
        // that is the row-layout inverse as it stands.
        program.SetObject(Matrix4x4.Transpose(model), inverse);
        BindMesh(mesh);
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        DrawCalls++;
    }

    Texture2D? MaterialTexture(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        var sprite = _sprites.Get(assetName);
        if (sprite is null) return _textures.Placeholder;
        float aspect = sprite.Height <= 0 ? 1 : sprite.Width / sprite.Height;
        return aspect >= 1
            ? _textures.Sprite(sprite, MaterialTextureSize, MaterialTextureSize / aspect, repeat: true)
            : _textures.Sprite(sprite, MaterialTextureSize * aspect, MaterialTextureSize, repeat: true);
    }

    bool EnsureShadowMap()
    {
        if (_shadowMapOk) return true;
        if (_shadowMap.Id != 0) return false; // tried before and failed
        _shadowMap = Raylib_cs.Raylib.LoadRenderTexture(ShadowSize, ShadowSize);
        _shadowMapOk = _shadowMap.Id != 0 && _shadowMap.Texture.Id != 0;
        if (!_shadowMapOk)
        {
            _log.Once("shadow map could not be created; drawing without shadows");
            _shadowMap.Id = uint.MaxValue;
            return false;
        }
        Raylib_cs.Raylib.SetTextureFilter(_shadowMap.Texture, TextureFilter.Point);
        Raylib_cs.Raylib.SetTextureWrap(_shadowMap.Texture, TextureWrap.Clamp);
        return true;
    }

    /// <summary>An orthographic view along the shadow light covering the part of the scene in front of the camera.</summary>
    Matrix4x4 ShadowMatrix(Vector3 camPos, Vector3 camForward, int light)
    {
        var dir = Vector3.Normalize(new Vector3(_lightPos[light].X, _lightPos[light].Y, _lightPos[light].Z));
        var focus = RenderMath.Mirror(camPos + camForward * 10f);
        const float radius = 16f;
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(focus - dir * 40f, focus, up);
        float n = 1f, f = 90f;
        var ortho = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, -2f / (f - n), 0,
            0, 0, -(f + n) / (f - n), 1);
        return view * ortho;
    }

    void DrawShadowPass(IReadOnlyList<MeshRenderer> renderers, Matrix4x4 lightVP)
    {
        Raylib_cs.Raylib.BeginTextureMode(_shadowMap);
        Raylib_cs.Raylib.ClearBackground(RColor.White);
        Rlgl.DisableColorBlend();
        // BeginMode3D switches the depth test on; the matrices it sets are not used here.
        Raylib_cs.Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective));
        Rlgl.EnableShader(_depth.Id);
        _boundVao = 0;
        // Sorted keys keep same-mesh casters together, so the vertex array rarely changes.
        for (int i = 0; i < _keyCount; i++) DrawCaster(renderers[DrawSortKey.Index(_keys[i])], lightVP);
        for (int i = 0; i < _transparent.Count; i++)
        {
            var r = renderers[_transparent[i]];
            if (!(r.Material?.Transparent ?? false)) DrawCaster(r, lightVP);
        }
        if (_boundVao != 0) Rlgl.DisableVertexArray();
        _boundVao = 0;
        Rlgl.DisableShader();
        Raylib_cs.Raylib.EndMode3D();
        Rlgl.EnableColorBlend();
        Raylib_cs.Raylib.EndTextureMode();
    }

    void DrawCaster(MeshRenderer r, in Matrix4x4 lightVP)
    {
        if (!r.CastShadows) return;
        var mvp = RenderMath.ModelMatrix(r.SceneObject.LocalToWorld) * lightVP;
        Rlgl.SetUniformMatrix(_depthMvp, Matrix4x4.Transpose(mvp));
        var mesh = _meshes[(int)r.Mesh];
        BindMesh(mesh);
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        DrawCalls++;
    }

    void DrawParticles(RenderWorld world, Scene.SceneObject cam)
    {
        var effects = world.Effects;
        bool any = false;
        for (int i = 0; i < effects.Count && !any; i++) any = effects[i].ParticleCount > 0;
        if (!any) return;
        var right = RenderMath.Mirror(cam.Right);
        var up = RenderMath.Mirror(cam.Up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            int count = fx.ParticleCount;
            if (count == 0) continue;
            Rlgl.CheckRenderBatchLimit(count * 4);
            // Begin first: starting a new draw mode resets the batch's texture.
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(_textures.SoftDot.Id);
            for (int i = 0; i < count; i++)
            {
                var p = fx.GetParticle(i);
                float h = p.Size * 0.5f;
                var pos = RenderMath.Mirror(p.Position);
                var rx = right * h;
                var uy = up * h;
                var col = ToColor(p.Color);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                Rlgl.TexCoord2f(0, 0); Vertex(pos - rx + uy);
                Rlgl.TexCoord2f(0, 1); Vertex(pos - rx - uy);
                Rlgl.TexCoord2f(1, 1); Vertex(pos + rx - uy);
                Rlgl.TexCoord2f(1, 0); Vertex(pos + rx + uy);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    public static RColor ToColor(Workshop.Platform.Mathematics.Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib_cs.Raylib.UnloadMesh(m);
        foreach (var p in _programs) p?.Dispose();
        if (_depthOk) Raylib_cs.Raylib.UnloadShader(_depth);
        if (_shadowMapOk) Raylib_cs.Raylib.UnloadRenderTexture(_shadowMap);
        // Raylib's default material: its shader and texture stay, only its map table goes.
        Raylib_cs.Raylib.UnloadMaterial(_plain);
    }
}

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
/// If the shader cannot be built the scene is drawn unlit, and that is logged once.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const int ShadowSize = 2048;
    const int MaterialTextureSize = 512;

    readonly Log _log;
    readonly TextureCache _textures;
    readonly ContentFiles _files;
    readonly Mesh[] _meshes;
    readonly PMaterial _defaultMaterial = new() { Color = new(0.8f, 0.8f, 0.8f) };

    Shader _lit;
    Shader _depth;
    RMaterial _litMaterial;
    RMaterial _depthMaterial;
    bool _litOk;
    bool _depthOk;
    RenderTexture2D _shadowMap;
    bool _shadowMapOk;

    // Uniform locations of the lit shader.
    int _locAmbient, _locEmission, _locViewPos, _locMainOffset, _locBumpOffset, _locTiling, _locHasBump, _locSmooth,
        _locLightCount, _locLightPos, _locLightColor, _locShadowLight, _locShadowTexel, _locLightVP, _locShadowMap;

    // Per-frame light data in GL space, and the set last uploaded.
    Vector4[] _lightPos = new Vector4[16];
    Vector4[] _lightColor = new Vector4[16];
    IReadOnlyList<Light> _lights = [];
    readonly int[] _chosen = new int[Shaders.MaxLights];
    readonly int[] _uploaded = new int[Shaders.MaxLights];
    int _uploadedCount = -1;
    readonly Vector4[] _uploadPos = new Vector4[Shaders.MaxLights];
    readonly Vector4[] _uploadColor = new Vector4[Shaders.MaxLights];
    float[] _lightDist = new float[16];
    int _shadowLightIndex = -1;
    int _uploadedShadowSlot = int.MinValue;
    readonly List<MeshRenderer> _transparent = new();
    readonly List<float> _transparentDist = new();

    public SceneRenderer(Log log, TextureCache textures, ContentFiles files)
    {
        _log = log;
        _textures = textures;
        _files = files;
        var shapes = Enum.GetValues<PrimitiveShape>();
        _meshes = new Mesh[shapes.Length];
        foreach (var s in shapes) _meshes[(int)s] = Upload(PrimitiveMeshes.Get(s));
        BuildShaders();
    }

    /// <summary>Mesh draw calls of the last frame (shadow pass included).</summary>
    public int DrawCalls { get; private set; }
    public bool ShadowsDrawn { get; private set; }
    /// <summary>Lights per object in the last frame (the most any object got).</summary>
    public int LightsUsed { get; private set; }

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
        _litMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        _depthMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        _lit = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _litOk = _lit.Id != 0 && _lit.Id != Rlgl.GetShaderIdDefault();
        if (_litOk)
        {
            _litMaterial.Shader = _lit;
            _locAmbient = Loc(_lit, "ambient");
            _locEmission = Loc(_lit, "emission");
            _locViewPos = Loc(_lit, "viewPos");
            _locMainOffset = Loc(_lit, "mainOffset");
            _locBumpOffset = Loc(_lit, "bumpOffset");
            _locTiling = Loc(_lit, "tiling");
            _locHasBump = Loc(_lit, "hasBump");
            _locSmooth = Loc(_lit, "smoothness");
            _locLightCount = Loc(_lit, "lightCount");
            _locLightPos = Loc(_lit, "lightPos");
            _locLightColor = Loc(_lit, "lightColor");
            _locShadowLight = Loc(_lit, "shadowLight");
            _locShadowTexel = Loc(_lit, "shadowTexel");
            _locLightVP = Loc(_lit, "lightVP");
            _locShadowMap = Loc(_lit, "shadowMap");
            // The shadow map rides in material slot 3, which DrawMesh binds to this sampler.
            _lit.Locs[(int)ShaderLocationIndex.MapRoughness] = _locShadowMap;
            _litMaterial.Shader = _lit;
            int none = -1;
            Raylib_cs.Raylib.SetShaderValue(_lit, _locShadowLight, &none, ShaderUniformDataType.Int);
            var identity = Matrix4x4.Identity;
            Raylib_cs.Raylib.SetShaderValueMatrix(_lit, _locLightVP, identity);
        }
        else _log.Once("lit shader could not be built; drawing the scene unlit");

        _depth = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthOk = _depth.Id != 0 && _depth.Id != Rlgl.GetShaderIdDefault();
        if (_depthOk) _depthMaterial.Shader = _depth;
    }

    static int Loc(Shader s, string name) => Raylib_cs.Raylib.GetShaderLocation(s, name);

    /// <summary>Draws the scene as seen by <paramref name="camera"/> into the current target.</summary>
    public void Draw(Engine engine, Camera camera, int width, int height)
    {
        DrawCalls = 0;
        ShadowsDrawn = false;
        var world = RenderWorld.Of(engine);
        var quality = engine.Quality.Current;
        int maxLights = Math.Clamp(quality.PixelLightCount, 0, Shaders.MaxLights);
        GatherLights(world);

        var cam = camera.SceneObject;
        var view = RenderMath.ViewMatrix(cam.Position, cam.Rotation);
        var proj = RenderMath.Perspective(camera.FieldOfView, width / (float)Math.Max(1, height), camera.NearClip, camera.FarClip);

        Matrix4x4 lightVP = Matrix4x4.Identity;
        bool shadows = quality.Shadows && _litOk && _depthOk && _shadowLightIndex >= 0 && EnsureShadowMap();
        if (shadows)
        {
            lightVP = ShadowMatrix(cam.Position, cam.Forward, _shadowLightIndex);
            DrawShadowPass(world, lightVP);
            ShadowsDrawn = true;
        }

        Raylib_cs.Raylib.BeginMode3D(new Camera3D(RenderMath.Mirror(cam.Position), RenderMath.Mirror(cam.Position + cam.Forward), Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        if (_litOk)
        {
            var a = engine.RenderSettings.AmbientColor;
            var amb = new Vector3(a.R, a.G, a.B);
            Raylib_cs.Raylib.SetShaderValue(_lit, _locAmbient, &amb, ShaderUniformDataType.Vec3);
            var vp = RenderMath.Mirror(cam.Position);
            Raylib_cs.Raylib.SetShaderValue(_lit, _locViewPos, &vp, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValueMatrix(_lit, _locLightVP, Matrix4x4.Transpose(lightVP));
            float texel = 1f / ShadowSize;
            Raylib_cs.Raylib.SetShaderValue(_lit, _locShadowTexel, &texel, ShaderUniformDataType.Float);
            _litMaterial.Maps[(int)MaterialMapIndex.Roughness].Texture = shadows ? _shadowMap.Texture : _textures.White;
        }
        _uploadedCount = -1;
        _uploadedShadowSlot = int.MinValue;
        LightsUsed = 0;

        _transparent.Clear();
        _transparentDist.Clear();
        var renderers = world.Renderers;
        var camPos = cam.Position;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var m = r.Material ?? _defaultMaterial;
            if (m.Transparent || m.Color.A < 0.999f)
            {
                _transparent.Add(r);
                _transparentDist.Add(Vector3.DistanceSquared(r.SceneObject.Position, camPos));
                continue;
            }
            DrawRenderer(r, m, maxLights, shadows);
        }
        SortTransparent();
        for (int i = 0; i < _transparent.Count; i++)
            DrawRenderer(_transparent[i], _transparent[i].Material ?? _defaultMaterial, maxLights, shadows);

        DrawParticles(world, cam);
        Raylib_cs.Raylib.EndMode3D();
    }

    void SortTransparent()
    {
        // Far to near; insertion sort over the few see-through objects, no allocation.
        for (int i = 1; i < _transparent.Count; i++)
        {
            var r = _transparent[i];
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

    void UploadLights(int count, bool shadows)
    {
        bool same = count == _uploadedCount;
        for (int i = 0; same && i < count; i++) same = _uploaded[i] == _chosen[i];
        int shadowSlot = -1;
        if (shadows)
            for (int i = 0; i < count; i++) if (_chosen[i] == _shadowLightIndex) shadowSlot = i;
        if (shadowSlot != _uploadedShadowSlot)
        {
            Raylib_cs.Raylib.SetShaderValue(_lit, _locShadowLight, &shadowSlot, ShaderUniformDataType.Int);
            _uploadedShadowSlot = shadowSlot;
        }
        if (same) return;
        for (int i = 0; i < count; i++)
        {
            _uploaded[i] = _chosen[i];
            _uploadPos[i] = _lightPos[_chosen[i]];
            _uploadColor[i] = _lightColor[_chosen[i]];
        }
        _uploadedCount = count;
        Raylib_cs.Raylib.SetShaderValue(_lit, _locLightCount, &count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            fixed (Vector4* p = _uploadPos) Raylib_cs.Raylib.SetShaderValueV(_lit, _locLightPos, p, ShaderUniformDataType.Vec4, count);
            fixed (Vector4* c = _uploadColor) Raylib_cs.Raylib.SetShaderValueV(_lit, _locLightColor, c, ShaderUniformDataType.Vec4, count);
        }
    }

    void DrawRenderer(MeshRenderer r, PMaterial m, int maxLights, bool shadows)
    {
        var o = r.SceneObject;
        var l2w = o.LocalToWorld;
        var model = Matrix4x4.Transpose(RenderMath.ModelMatrix(l2w));
        var mesh = _meshes[(int)r.Mesh];
        var c = m.Color;
        if (!_litOk)
        {
            var plain = Raylib_cs.Raylib.LoadMaterialDefault();
            plain.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(c);
            Raylib_cs.Raylib.DrawMesh(mesh, plain, model);
            Raylib_cs.Raylib.UnloadMaterial(plain);
            DrawCalls++;
            return;
        }
        var s = o.LossyScale;
        float radius = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))) * (r.Mesh == PrimitiveShape.Plane ? 7.1f : 1f);
        int n = LightPicker.Choose(_lights, o.Position, radius, maxLights, _chosen, _lightDist);
        if (n > LightsUsed) LightsUsed = n;
        UploadLights(n, shadows);

        var emission = new Vector3(m.Emission.R, m.Emission.G, m.Emission.B);
        Raylib_cs.Raylib.SetShaderValue(_lit, _locEmission, &emission, ShaderUniformDataType.Vec3);
        var mainOffset = m.GetTextureOffset("_MainTex");
        var bumpOffset = m.GetTextureOffset("_BumpMap");
        Raylib_cs.Raylib.SetShaderValue(_lit, _locMainOffset, &mainOffset, ShaderUniformDataType.Vec2);
        Raylib_cs.Raylib.SetShaderValue(_lit, _locBumpOffset, &bumpOffset, ShaderUniformDataType.Vec2);
        var tiling = m.Tiling;
        Raylib_cs.Raylib.SetShaderValue(_lit, _locTiling, &tiling, ShaderUniformDataType.Vec2);
        float smooth = Math.Clamp(m.Smoothness, 0f, 1f);
        Raylib_cs.Raylib.SetShaderValue(_lit, _locSmooth, &smooth, ShaderUniformDataType.Float);

        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = MaterialTexture(m.Texture) ?? _textures.White;
        var bump = MaterialTexture(m.NormalMap);
        int hasBump = bump is null ? 0 : 1;
        Raylib_cs.Raylib.SetShaderValue(_lit, _locHasBump, &hasBump, ShaderUniformDataType.Int);
        _litMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = bump ?? _textures.White;
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(c);
        Raylib_cs.Raylib.DrawMesh(mesh, _litMaterial, model);
        DrawCalls++;
    }

    Texture2D? MaterialTexture(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        var sprite = _files.Sprite(assetName);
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

    void DrawShadowPass(RenderWorld world, Matrix4x4 lightVP)
    {
        Raylib_cs.Raylib.BeginTextureMode(_shadowMap);
        Raylib_cs.Raylib.ClearBackground(RColor.White);
        Rlgl.DisableColorBlend();
        Raylib_cs.Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightVP));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastShadows || (r.Material?.Transparent ?? false)) continue;
            var model = Matrix4x4.Transpose(RenderMath.ModelMatrix(r.SceneObject.LocalToWorld));
            Raylib_cs.Raylib.DrawMesh(_meshes[(int)r.Mesh], _depthMaterial, model);
            DrawCalls++;
        }
        Raylib_cs.Raylib.EndMode3D();
        Rlgl.EnableColorBlend();
        Raylib_cs.Raylib.EndTextureMode();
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
        if (_litOk) Raylib_cs.Raylib.UnloadShader(_lit);
        if (_depthOk) Raylib_cs.Raylib.UnloadShader(_depth);
        if (_shadowMapOk) Raylib_cs.Raylib.UnloadRenderTexture(_shadowMap);
    }
}

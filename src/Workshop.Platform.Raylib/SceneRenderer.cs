using System.Numerics;
using Raylib_cs;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Rendering;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Workshop.Platform.Raylib;

/// <summary>
/// Draws the 3D part of a frame: every enabled mesh renderer with the lit shader (flat
/// ambient plus the nearest per-pixel lights the quality preset allows), an optional
/// directional shadow map, then particles as camera-facing billboards. Positions cross from
/// the left-handed world into OpenGL's right-handed one through <see cref="RenderMath"/>.
/// Opaque draws are sorted by shader, material and mesh (<see cref="DrawList"/>) and issued
/// straight through rlgl (<see cref="GlState"/>), so each state change is paid once per group
/// instead of once per object as raylib's own mesh call does. If the shader cannot be built
/// the scene is drawn unlit, and that is logged once.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const int AlbedoSlot = 0, BumpSlot = 2, ShadowSlot = 3;

    readonly MeshLibrary _meshes = new();
    readonly ShaderVariants _shaders;
    readonly LightSet _lights = new();
    readonly DrawList _list;
    readonly GlState _gl = new();
    readonly ShadowPass _shadow;
    readonly ParticlePass _particles;
    readonly InstanceBatch _batch = new();
    // The lights a batch's copies use between them, as its light uniforms hold them, and one copy's slots into that list.
    readonly int[] _palette = new int[Shaders.MaxLights];
    readonly int[] _slots = new int[Shaders.MaxLights];
    int _paletteCount;
    int _batchRenderer;
    RMaterial _plain;
    long _frame;

    public SceneRenderer(Log log, TextureCache textures, MaterialTextures materialTextures)
    {
        _shaders = new ShaderVariants(log);
        _list = new DrawList(log, materialTextures);
        _shadow = new ShadowPass(log);
        _particles = new ParticlePass(textures);
        _plain = Rl.LoadMaterialDefault();
    }

    /// <summary>Draw calls of the last frame (shadow pass and particle batches included).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Triangles submitted in the last frame (shadow pass and particles included).</summary>
    public int Triangles { get; private set; }
    public bool ShadowsDrawn { get; private set; }
    /// <summary>Lights per object in the last frame (the most any object got).</summary>
    public int LightsUsed { get; private set; }
    /// <summary>Shader programs switched to in the last frame's mesh pass.</summary>
    public int ShaderSwitches { get; private set; }
    /// <summary>Material value uploads in the last frame's mesh pass.</summary>
    public int MaterialSwitches { get; private set; }

    /// <summary>
    /// Sizes the frame's buffers for a scene of <paramref name="renderers"/> mesh renderers with
    /// <paramref name="materials"/> materials and <paramref name="lights"/> lights, every one
    /// of them counted whether switched on or not, so play never grows them.
    /// </summary>
    public void Reserve(int renderers, int materials, int lights)
    {
        _list.Reserve(renderers, materials);
        _batch.Reserve(renderers);
        _lights.Reserve(lights);
    }

    /// <summary>When set, the next frame's calls are written into it (then it is cleared): for the benchmark's floor.</summary>
    public FrameRecording? Recording { get; set; }
    FrameRecording? _recording;

    /// <summary>The off-screen picture this frame's scene is drawn into, when it is drawn smaller than the window; else null.</summary>
    public SceneTarget? Target { get; set; }

    /// <summary>For the benchmark's pass costs: parts left out of the frame, or counted; null in play.</summary>
    public PassFilter? Filter { get; set; }

    /// <summary>Compiles one shader variant ahead of its first use.</summary>
    public void PrepareShader(int variant) => _shaders.Get(variant);

    /// <summary>
    /// Draws the scene as seen by <paramref name="camera"/> into the current target, with the
    /// projection of a window <paramref name="width"/> by <paramref name="height"/>;
    /// <paramref name="drawnHeight"/> is the rows of pixels the picture really has (fewer when
    /// it is drawn smaller and stretched), which the levels of detail follow: a curve is as
    /// smooth as the pixels it lands on can show.
    /// </summary>
    public void Draw(Engine engine, Camera camera, int width, int height, int drawnHeight)
    {
        _frame++;
        DrawCalls = 0;
        Triangles = 0;
        ShaderSwitches = 0;
        MaterialSwitches = 0;
        ShadowsDrawn = false;
        LightsUsed = 0;
        var world = RenderWorld.Of(engine);
        var quality = engine.Quality.Current;
        int maxLights = Math.Clamp(engine.Quality.PixelLightCount, 0, Shaders.MaxLights);
        _lights.Gather(world.Lights);

        var cam = camera.SceneObject;
        var view = RenderMath.ViewMatrix(cam.Position, cam.Rotation);
        var proj = RenderMath.Perspective(camera.FieldOfView, width / (float)Math.Max(1, height), camera.NearClip, camera.FarClip);
        var renderers = world.Renderers;
        var filter = Filter;
        var countBy = filter?.CountBy is { } by && SampleQuery.Available ? by : null;
        _list.Build(renderers, new DrawList.View(cam.Position, cam.Forward, camera.FieldOfView, camera.FarClip, drawnHeight), filter?.Hidden);

        Matrix4x4 lightVP = Matrix4x4.Identity;
        bool shadows = quality.Shadows && filter is not { NoShadows: true } && _shaders.LitOk && _shaders.DepthOk && _lights.ShadowLight >= 0 && _shadow.Ensure();
        if (shadows)
        {
            lightVP = ShadowPass.Matrix(cam.Position, cam.Forward, _lights.ShadowDirection);
            if (countBy is not null) SampleQuery.Begin();
            var (calls, triangles) = _shadow.Draw(renderers, _list, _meshes, _shaders, _gl, lightVP);
            if (countBy is not null) filter!.Samples[PassFilter.ShadowPart] += SampleQuery.End();
            DrawCalls += calls;
            Triangles += triangles;
            ShadowsDrawn = true;
            // The shadow map's pass leaves the window bound; a scene drawn smaller goes back to its picture.
            Target?.Resume();
        }

        var camera3D = new Camera3D(RenderMath.Mirror(cam.Position), RenderMath.Mirror(cam.Position + cam.Forward), Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective);
        Rl.BeginMode3D(camera3D);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        var frame = new FrameState(
            Matrix4x4.Transpose(view * proj),
            Matrix4x4.Transpose(lightVP),
            AmbientOf(engine),
            RenderMath.Mirror(cam.Position),
            maxLights,
            shadows);
        _recording = Recording;
        Recording = null;
        if (_recording is { } rec)
        {
            rec.Calls.Clear();
            rec.Camera = camera3D;
            rec.ViewProjGl = frame.ViewProj;
            rec.Ambient = frame.Ambient;
            rec.ViewPos = frame.ViewPos;
            rec.LightKnown = false;
        }
        _gl.Begin();
        // The shadow map is the same for every object of the frame.
        if (shadows) _gl.Bind(ShadowSlot, _shadow.TextureId);
        if (countBy is not null) DrawCounted(renderers, countBy, filter!, in frame);
        else DrawOpaque(renderers, in frame);
        var transparent = countBy is null ? _list.Transparent : [];
        for (int i = 0; i < transparent.Count; i++)
        {
            int index = transparent[i];
            DrawRenderer(renderers[index], index, in frame);
        }
        _gl.End();
        _recording = null;

        if (filter is not { NoParticles: true })
        {
            if (countBy is not null) SampleQuery.Begin();
            var (pCalls, pTriangles) = _particles.Draw(world.Effects, cam);
            if (countBy is not null) filter!.Samples[PassFilter.ParticlePart] += SampleQuery.End();
            DrawCalls += pCalls;
            Triangles += pTriangles;
        }
        Rl.EndMode3D();
        if (countBy is not null)
        {
            CountScreen(filter!, width, height);
            filter!.CountBy = null;
        }
    }

    /// <summary>The sorted opaque draws, a run of one shader, material and mesh as one instanced batch.</summary>
    void DrawOpaque(IReadOnlyList<MeshRenderer> renderers, in FrameState frame)
    {
        for (int i = 0; i < _list.OpaqueCount;)
        {
            int end = i + 1;
            while (end < _list.OpaqueCount && _list.SameGroup(i, end)) end++;
            if (end - i >= 2 && _shaders.LitOk) DrawGroup(renderers, i, end, in frame);
            else
                for (int k = i; k < end; k++)
                {
                    int index = _list.Opaque(k);
                    DrawRenderer(renderers[index], index, in frame);
                }
            i = end;
        }
    }

    /// <summary>The opaque and see-through draws one object at a time, each one's samples counted into its part.</summary>
    void DrawCounted(IReadOnlyList<MeshRenderer> renderers, Func<MeshRenderer, int> countBy, PassFilter filter, in FrameState frame)
    {
        for (int k = 0; k < _list.OpaqueCount + _list.Transparent.Count; k++)
        {
            int index = k < _list.OpaqueCount ? _list.Opaque(k) : _list.Transparent[k - _list.OpaqueCount];
            var r = renderers[index];
            int part = countBy(r), triangles = Triangles;
            SampleQuery.Begin();
            DrawRenderer(r, index, in frame);
            filter.Samples[part] += SampleQuery.End();
            filter.Triangles[part] += Triangles - triangles;
        }
    }

    /// <summary>Counts what a see-through rectangle over the whole window writes, with depth tests off: the count of one screen.</summary>
    static void CountScreen(PassFilter filter, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        SampleQuery.Begin();
        Rl.DrawRectangle(0, 0, width, height, new RColor(0, 0, 0, 0));
        Rlgl.DrawRenderBatchActive();
        filter.ScreenSamples += SampleQuery.End();
    }

    readonly record struct FrameState(Matrix4x4 ViewProj, Matrix4x4 LightVP, Vector3 Ambient, Vector3 ViewPos, int MaxLights, bool Shadows);

    static Vector3 AmbientOf(Engine engine)
    {
        var a = engine.RenderSettings.AmbientColor;
        return new Vector3(a.R, a.G, a.B);
    }

    void DrawRenderer(MeshRenderer r, int index, in FrameState frame)
    {
        ref readonly var fm = ref _list.MaterialOf(index);
        var m = fm.Material;
        var o = r.SceneObject;
        var model = RenderMath.ModelMatrix(o.LocalToWorld);
        ref readonly var mesh = ref _meshes[_list.MeshOf(index)];
        if (!_shaders.LitOk)
        {
            _plain.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(m.Color);
            Rl.DrawMesh(mesh, _plain, Matrix4x4.Transpose(model));
            DrawCalls++;
            Triangles += mesh.TriangleCount;
            return;
        }

        int variant = (fm.HasBump ? Shaders.Bump : 0) | (frame.Shadows ? Shaders.Shadows : 0);
        var program = _shaders.Get(variant)!;
        UseProgram(program, fm, in frame);

        int n = _lights.Choose(o.Position, LightRadius(r), frame.MaxLights, out int directional);
        if (n > LightsUsed) LightsUsed = n;
        program.SetLights(_lights.Chosen(n), directional, _lights.Positions, _lights.Colors, frame.Shadows ? _lights.ShadowLight : -1);

        Matrix4x4.Invert(model, out var inverse);
        // The normal matrix is the inverse transpose of the model matrix; in GL's column layout
        // that is the row-layout inverse as it stands.
        program.SetObject(Matrix4x4.Transpose(model), inverse);
        if (_recording is not null) Record(mesh, [model], fm, n);
        _gl.BindMesh(mesh);
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    /// <summary>
    /// Sorted draws <paramref name="from"/> to <paramref name="to"/> (one shader, material and
    /// mesh) as instanced batches. Each object still gets the lights it would get alone, named
    /// per copy as slots into the batch's light uniforms, so the picture does not change; a
    /// batch ends only when its copies use more lights between them than the uniforms hold.
    /// </summary>
    void DrawGroup(IReadOnlyList<MeshRenderer> renderers, int from, int to, in FrameState frame)
    {
        int first = _list.Opaque(from);
        ref readonly var fm = ref _list.MaterialOf(first);
        int variant = (fm.HasBump ? Shaders.Bump : 0) | (frame.Shadows ? Shaders.Shadows : 0) | Shaders.Instanced;
        var program = _shaders.Get(variant)!;
        if (program.InstanceLocation < 0)
        {
            // No instanced variant on this GL: one draw per object as before.
            for (int k = from; k < to; k++)
            {
                int index = _list.Opaque(k);
                DrawRenderer(renderers[index], index, in frame);
            }
            return;
        }
        UseProgram(program, fm, in frame);
        ref readonly var mesh = ref _meshes[_list.MeshOf(first)];
        _gl.BindMesh(mesh);
        _batchRenderer = first;
        _batch.Clear();
        _paletteCount = 0;
        for (int k = from; k < to; k++)
        {
            var r = renderers[_list.Opaque(k)];
            var o = r.SceneObject;
            int n = _lights.Choose(o.Position, LightRadius(r), frame.MaxLights, out _);
            if (n > LightsUsed) LightsUsed = n;
            var chosen = _lights.Chosen(n);
            if (_paletteCount + NewLights(chosen) > Shaders.MaxLights) FlushBatch(program, in mesh, frame.Shadows);
            for (int j = 0; j < n; j++) _slots[j] = Slot(chosen[j]);
            _batch.Add(RenderMath.ModelMatrix(o.LocalToWorld), _slots.AsSpan(0, n));
        }
        FlushBatch(program, in mesh, frame.Shadows);
    }

    void Record(in Mesh mesh, Matrix4x4[] models, in DrawList.FrameMaterial fm, int lights)
    {
        var c = fm.Material.Color;
        _recording!.Calls.Add(new FrameRecording.Call(mesh, models, fm.Albedo, new Vector4(c.R, c.G, c.B, c.A), fm.Material.Tiling));
        if (_recording.LightKnown || lights == 0) return;
        int first = lights == _paletteCount && _paletteCount > 0 ? _palette[0] : _lights.Chosen(lights)[0];
        _recording.LightPos = _lights.Positions[first];
        _recording.LightColor = _lights.Colors[first];
        _recording.LightKnown = true;
    }

    int NewLights(ReadOnlySpan<int> chosen)
    {
        int fresh = 0;
        foreach (int light in chosen)
            if (Array.IndexOf(_palette, light, 0, _paletteCount) < 0) fresh++;
        return fresh;
    }

    int Slot(int light)
    {
        int at = Array.IndexOf(_palette, light, 0, _paletteCount);
        if (at >= 0) return at;
        _palette[_paletteCount] = light;
        return _paletteCount++;
    }

    void FlushBatch(LitProgram program, in Mesh mesh, bool shadows)
    {
        if (_batch.Count == 0) return;
        // The instanced variant tells directional from point lights by the light itself, so no count of the former is sent.
        program.SetLights(_palette.AsSpan(0, _paletteCount), 0, _lights.Positions, _lights.Colors, shadows ? _lights.ShadowLight : -1);
        if (_recording is not null) Record(mesh, _batch.Models(), _list.MaterialOf(_batchRenderer), _paletteCount);
        Triangles += _batch.Draw(mesh, program.InstanceLocation, program.InstanceLightsLocation, program.InstanceLightsLocation2);
        DrawCalls++;
        _batch.Clear();
        _paletteCount = 0;
    }

    /// <summary>Binds the program (its frame values sent once per frame), the material's values and its textures.</summary>
    void UseProgram(LitProgram program, in DrawList.FrameMaterial fm, in FrameState frame)
    {
        if (_gl.Use(program))
        {
            ShaderSwitches++;
            if (program.PreparedFrame != _frame)
                program.PrepareFrame(_frame, frame.ViewProj, frame.Ambient, frame.ViewPos, frame.LightVP, 1f / ShadowPass.Size);
        }
        var m = fm.Material;
        if (!ReferenceEquals(program.Material, m))
        {
            var c = m.Color;
            program.SetMaterial(m, new Vector4(c.R, c.G, c.B, c.A));
            MaterialSwitches++;
        }
        // Texture units are shared by all programs: checked per object, bound only on change.
        _gl.Bind(AlbedoSlot, fm.Albedo.Id);
        if ((program.Variant & Shaders.Bump) != 0) _gl.Bind(BumpSlot, fm.Bump.Id);
    }

    /// <summary>How far round its centre an object reaches, for the lights that can touch it.</summary>
    static float LightRadius(MeshRenderer r)
    {
        var s = r.SceneObject.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))) * (r.Mesh == PrimitiveShape.Plane ? 7.1f : 1f);
    }

    public static RColor ToColor(Workshop.Platform.Mathematics.Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));

    public void Dispose()
    {
        _meshes.Dispose();
        _batch.Dispose();
        _shaders.Dispose();
        _shadow.Dispose();
        // Raylib's default material: its shader and texture stay, only its map table goes.
        Rl.UnloadMaterial(_plain);
    }
}

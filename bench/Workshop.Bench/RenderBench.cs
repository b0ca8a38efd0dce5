using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Workshop.Platform;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Raylib;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;
using Color = Workshop.Platform.Mathematics.Color;
using Image = Workshop.Platform.Ui.Image;
using PMaterial = Workshop.Platform.Rendering.Material;

namespace Workshop.Bench;

/// <summary>
/// Milliseconds per rendered frame of a busy scene (300 lit primitives, 200 UI widgets, two
/// particle effects) through the engine's window host, against bare Raylib-cs loops drawing
/// the same meshes and as many flat rectangles in the same run. Needs a display: under
/// xvfb-run pass -s "-screen 0 1280x720x24 -noreset", since Xvfb otherwise resets when the
/// first window closes and the next loop cannot open its own.
/// BENCH_Q=0..3 picks the engine's quality preset (default 2: four lights per object, MSAA);
/// BENCH_ROUNDS how many paired rounds run (default 5, 3 with --quick). Each round runs the
/// engine loop and both bare loops back to back; the ratio is taken within each round and
/// the rows give the median of those ratios and their spread, so a neighbour's burst on the
/// shared machine moves one round's pair rather than one side of the comparison. The bare
/// loops draw each object at the level of detail the engine picks for it: the same meshes.
///
/// Two bare loops are measured. "bare unlit" is raylib's stock shader: no lighting at all,
/// so its ratio also counts the per-pixel lighting the game asks for. "bare lit" is what a
/// hand-written raylib game with the same look would do: the engine's own lit shader, the
/// same lights for every object (every object in this scene is within reach of all of
/// them, so both sides shade the same number of lights per pixel), camera and lights sent
/// once per frame and one DrawMesh per object. The goal (ratio at most 1.3) is on the lit
/// row: it measures what the engine adds on top of drawing the same picture, which is the
/// engine's cost; the unlit row would instead charge the engine for the look itself. At
/// BENCH_Q=3 the engine also draws a shadow pass the bare loops do not.
/// </summary>
public sealed class RenderBench : IWindowBenchmark
{
    static int Warmup => BenchSettings.Pick(30, 10);
    static int Measured => BenchSettings.Pick(300, 40);
    const int Primitives = 300;
    const int Widgets = 200;
    const float PointRange = 30f;
    static readonly Vector3 CameraPosition = new(0, 12, -10);
    static readonly Vector3 CameraTarget = new(0, 0, 8);
    static readonly Vector3 SunDirection = new(0.3f, -1, 0.4f);

    public string Name => "render";

    sealed record EngineRun(double Ms, double SceneMs, double UiMs, double PresentMs, int DrawCalls, int Widgets, int ShaderSwitches, int MaterialSwitches, int Lights, double Bytes, WindowSamples Window);

    public void Run(TextWriter output)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("render  skipped: no DISPLAY (run under xvfb-run)");
            return;
        }
        int quality = Math.Clamp(int.Parse(Environment.GetEnvironmentVariable("BENCH_Q") ?? "2", CultureInfo.InvariantCulture), 0, 3);
        int rounds = Math.Max(1, int.Parse(Environment.GetEnvironmentVariable("BENCH_ROUNDS") ?? BenchSettings.Pick(5, 3).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
        int lights = Math.Min(QualitySettings.Presets[quality].PixelLightCount, 4);
        var runs = new List<EngineRun>();
        var engineMs = new List<double>();
        var bareMs = new List<double>();
        var bareLitMs = new List<double>();
        var litRatio = new List<double>();
        var unlitRatio = new List<double>();
        var windows = new List<WindowSamples>();
        var bareWindows = new List<WindowSamples>();
        for (int r = 0; r < rounds; r++)
        {
            var e = RunEngine(quality);
            windows.Add(e.Window);
            double lit = RunBare(lit: true, lights, bareWindows);
            double unlit = RunBare(lit: false, lights, bareWindows);
            runs.Add(e);
            engineMs.Add(e.Ms);
            bareLitMs.Add(lit);
            bareMs.Add(unlit);
            litRatio.Add(e.Ms / lit);
            unlitRatio.Add(e.Ms / unlit);
        }
        runs.Sort((a, b) => a.Ms.CompareTo(b.Ms));
        var m = runs[runs.Count / 2];
        string what = $"preset {quality} {QualitySettings.Presets[quality].Name}, {lights} lights per object, {Measured} frames per loop, {rounds} paired rounds";
        Rows.Write(output, "render engine frame", Rows.Median(engineMs), "ms", $"{what}; {WindowSamples.Note(windows)}");
        Rows.Write(output, "render engine scene part", m.SceneMs, "ms", $"ui {m.UiMs:0.000} ms, swap {m.PresentMs:0.000} ms, rest {m.Ms - m.SceneMs - m.UiMs - m.PresentMs:0.000} ms");
        Rows.Write(output, "render bare lit raylib frame", Rows.Median(bareLitMs), "ms", $"same meshes, lit shader, one DrawMesh per object; {WindowSamples.Note(bareWindows)}");
        Rows.Write(output, "render bare unlit raylib frame", Rows.Median(bareMs), "ms", "same meshes, raylib's stock shader");
        Rows.Write(output, "render ratio engine / bare lit", Rows.Median(litRatio), "", $"median of the rounds' ratios, spread {Min(litRatio):0.00} to {Max(litRatio):0.00}; goal at most 1.3");
        Rows.Write(output, "render ratio engine / bare unlit", Rows.Median(unlitRatio), "", $"spread {Min(unlitRatio):0.00} to {Max(unlitRatio):0.00}; the lighting's cost included");
        Rows.Write(output, "render draw calls", m.DrawCalls, "calls", $"{m.Widgets} ui widgets, {m.ShaderSwitches} shader and {m.MaterialSwitches} material switches, up to {m.Lights} lights per object");
        Rows.Write(output, "render allocated", m.Bytes, "B/frame", "engine loop; goal 0");
    }

    static double Min(List<double> v) { double x = double.MaxValue; foreach (var d in v) x = Math.Min(x, d); return x; }
    static double Max(List<double> v) { double x = double.MinValue; foreach (var d in v) x = Math.Max(x, d); return x; }

    static Matrix4x4 Placement(int i, out PrimitiveShape shape)
    {
        var shapes = Enum.GetValues<PrimitiveShape>();
        shape = shapes[i % (shapes.Length - 2)]; // no planes or quads: solid props
        int x = i % 20, z = i / 20;
        return Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateFromYawPitchRoll(i * 0.37f, 0, 0) * Matrix4x4.CreateTranslation(x - 9.5f, 0.5f, z * 1.2f);
    }

    static Vector3 PointPosition(int i) => new(-6 + i * 6, 2, 8);

    static double Median(long[] stamps)
    {
        var ms = new double[stamps.Length - 1];
        for (int i = 0; i < ms.Length; i++) ms[i] = (stamps[i + 1] - stamps[i]) * 1000.0 / Stopwatch.Frequency;
        Array.Sort(ms);
        return ms[ms.Length / 2];
    }

    static double MedianTicks(long[] ticks)
    {
        var copy = (long[])ticks.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2] * 1000.0 / Stopwatch.Frequency;
    }

    static EngineRun RunEngine(int quality)
    {
        using var engine = new Engine(new EngineOptions { Headless = false, EchoLog = false, Seed = 1 });
        engine.Quality.SetLevel(quality);
        var cam = new SceneObject(engine, "Cam") { Tag = Camera.MainCameraTag, Position = CameraPosition };
        cam.Rotation = MathUtil.LookRotation(CameraTarget - cam.Position);
        cam.AddBehaviour<Camera>();
        var sun = new SceneObject(engine, "Sun");
        sun.Rotation = MathUtil.LookRotation(SunDirection);
        sun.AddBehaviour<Light>().Kind = LightKind.Directional;
        for (int i = 0; i < 3; i++)
        {
            var p = new SceneObject(engine, "Point" + i) { Position = PointPosition(i) };
            p.AddBehaviour<Light>().Range = PointRange;
        }
        var materials = new PMaterial[6];
        for (int i = 0; i < materials.Length; i++)
            materials[i] = new PMaterial { Color = new Color(0.3f + i * 0.1f, 0.8f - i * 0.1f, 0.5f), Smoothness = 0.5f };
        for (int i = 0; i < Primitives; i++)
        {
            var m = Placement(i, out var shape);
            Matrix4x4.Decompose(m, out var s, out var r, out var t);
            var o = new SceneObject(engine, "Prim" + i) { Position = t, Rotation = r, LocalScale = s };
            var mr = o.AddBehaviour<MeshRenderer>();
            mr.Mesh = shape;
            mr.Material = materials[i % materials.Length];
        }
        for (int e = 0; e < 2; e++)
        {
            var fx = new SceneObject(engine, "Fx" + e) { Position = new Vector3(-4 + e * 8, 1, 6) };
            var p = fx.AddBehaviour<ParticleEffect>();
            p.EmissionRate = 60;
            p.Lifetime = 2;
        }
        var canvas = new SceneObject(engine, "Canvas");
        canvas.AddBehaviour<Canvas>();
        var sprite = Sprite.FromSvg("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><circle cx='5' cy='5' r='4' fill='#fc6'/></svg>", "Bench/Dot");
        for (int i = 0; i < Widgets; i++)
        {
            var w = new SceneObject(engine, "W" + i);
            w.SetParent(canvas, worldPositionStays: false);
            var rt = w.AddBehaviour<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(40 + i % 20 * 90, 40 + i / 20 * 60);
            rt.SizeDelta = new Vector2(80, 50);
            if (i % 4 == 3) w.AddBehaviour<Label>().Text = "Botón " + i;
            else if (i % 4 == 2) { w.AddBehaviour<Image>().Color = new Color(0.2f, 0.3f, 0.5f, 0.8f); w.AddBehaviour<Button>(); }
            else w.AddBehaviour<Image>().Sprite = sprite;
        }

        var stamps = new long[Measured + 1];
        var scene = new long[Measured];
        var ui = new long[Measured];
        var present = new long[Measured];
        long frame = 0, bytes0 = 0, bytes1 = 0;
        WindowSamples? window = null;
        int drawCalls = 0, widgets = 0, shaders = 0, materialSwitches = 0, lights = 0;
        RaylibHost.Run(engine, new WindowOptions { VSync = false, Msaa = true, IgnoreSavedPlacement = true, Frames = Warmup + Measured + 1 }, () =>
        {
            // Called before each frame: the step between two calls is one whole frame.
            // Before the first frame the window's own framebuffer is the one bound.
            window ??= WindowSamples.Read(true);
            long k = frame - Warmup;
            if (k >= 0 && k <= Measured) stamps[k] = Stopwatch.GetTimestamp();
            if (k > 0 && k <= Measured && engine.Renderer is RaylibRenderer rr)
            {
                scene[k - 1] = rr.SceneTicks;
                ui[k - 1] = rr.UiTicks;
                present[k - 1] = rr.PresentTicks;
            }
            if (k == 0) bytes0 = GC.GetAllocatedBytesForCurrentThread();
            if (k == Measured)
            {
                bytes1 = GC.GetAllocatedBytesForCurrentThread();
                if (engine.Renderer is RaylibRenderer r)
                {
                    drawCalls = r.MeshDrawCalls;
                    widgets = r.UiWidgets;
                    shaders = r.ShaderSwitches;
                    materialSwitches = r.MaterialSwitches;
                    lights = r.LightsUsed;
                }
            }
            frame++;
            return false;
        });
        return new EngineRun(Median(stamps), MedianTicks(scene), MedianTicks(ui), MedianTicks(present), drawCalls, widgets, shaders, materialSwitches, lights,
            (bytes1 - bytes0) / (double)Measured, window ?? throw new InvalidOperationException("the window did not open"));
    }

    static double RunBare(bool lit, int lightCount, List<WindowSamples> windows)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib_cs.Raylib.InitWindow(1280, 720, "bare");
        windows.Add(WindowSamples.Read(true));
        var meshes = new Dictionary<(PrimitiveShape, int), Mesh>();
        foreach (var s in Enum.GetValues<PrimitiveShape>())
        for (int level = 0; level < MeshDetail.Levels; level++)
        {
            var d = PrimitiveMeshes.Get(s, level);
            var m = new Mesh(d.VertexCount, d.TriangleCount);
            m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
            d.Positions.AsSpan().CopyTo(m.VerticesAs<float>());
            d.Normals.AsSpan().CopyTo(m.NormalsAs<float>());
            d.Uvs.AsSpan().CopyTo(m.TexCoordsAs<float>());
            d.Indices.AsSpan().CopyTo(m.IndicesAs<ushort>());
            Raylib_cs.Raylib.UploadMesh(ref m, false);
            meshes[(s, level)] = m;
        }
        var material = Raylib_cs.Raylib.LoadMaterialDefault();
        Shader shader = default;
        if (lit)
        {
            shader = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.LitVertex(0), Shaders.LitFragment(0));
            material.Shader = shader;
            SetLitUniforms(shader, lightCount);
        }
        var transforms = new Matrix4x4[Primitives];
        var kinds = new (PrimitiveShape, int)[Primitives];
        var forward = Vector3.Normalize(CameraTarget - CameraPosition);
        for (int i = 0; i < Primitives; i++)
        {
            var placement = Placement(i, out var shape);
            transforms[i] = Matrix4x4.Transpose(RenderMath.ModelMatrix(placement));
            // The level the engine's draw list picks for this object from the same camera.
            Matrix4x4.Decompose(placement, out var scale, out _, out var at);
            float radius = 0.5f * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            kinds[i] = (shape, MeshDetail.Choose(shape, radius, Vector3.Dot(at - CameraPosition, forward), 60, 720));
        }
        var camera = new Camera3D(RenderMath.Mirror(CameraPosition), RenderMath.Mirror(CameraTarget), Vector3.UnitY, 60, CameraProjection.Perspective);
        var stamps = new long[Measured + 1];
        for (int f = 0; f <= Warmup + Measured; f++)
        {
            if (f >= Warmup) stamps[f - Warmup] = Stopwatch.GetTimestamp();
            if (f == Warmup + Measured) break;
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
            Raylib_cs.Raylib.BeginMode3D(camera);
            for (int i = 0; i < Primitives; i++) Raylib_cs.Raylib.DrawMesh(meshes[kinds[i]], material, transforms[i]);
            Raylib_cs.Raylib.EndMode3D();
            for (int i = 0; i < Widgets; i++) Raylib_cs.Raylib.DrawRectangle(20 + i % 20 * 60, 20 + i / 20 * 40, 54, 34, Raylib_cs.Color.Orange);
            Raylib_cs.Raylib.EndDrawing();
        }
        foreach (var m in meshes.Values) Raylib_cs.Raylib.UnloadMesh(m);
        if (lit) Raylib_cs.Raylib.UnloadShader(shader);
        Raylib_cs.Raylib.CloseWindow();
        return Median(stamps);
    }

    /// <summary>What a hand-written lit loop sends once: camera, ambient, surface values and every light.</summary>
    static void SetLitUniforms(Shader shader, int lightCount)
    {
        var rotation = MathUtil.LookRotation(CameraTarget - CameraPosition);
        var viewProj = RenderMath.ViewMatrix(CameraPosition, rotation) * RenderMath.Perspective(60, 1280 / 720f, 0.3f, 1000f);
        Raylib_cs.Raylib.SetShaderValueMatrix(shader, Raylib_cs.Raylib.GetShaderLocation(shader, "viewProj"), Matrix4x4.Transpose(viewProj));
        void Vec(string name, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(shader, Raylib_cs.Raylib.GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec3);
        void Vec2(string name, Vector2 v) => Raylib_cs.Raylib.SetShaderValue(shader, Raylib_cs.Raylib.GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec2);
        void Int(string name, int v) => Raylib_cs.Raylib.SetShaderValue(shader, Raylib_cs.Raylib.GetShaderLocation(shader, name), v, ShaderUniformDataType.Int);
        Vec("ambient", new Vector3(0.3f, 0.3f, 0.35f));
        Vec("viewPos", RenderMath.Mirror(CameraPosition));
        Vec("emission", Vector3.Zero);
        Vec2("tiling", Vector2.One);
        Vec2("mainOffset", Vector2.Zero);
        Raylib_cs.Raylib.SetShaderValue(shader, Raylib_cs.Raylib.GetShaderLocation(shader, "smoothness"), 0.5f, ShaderUniformDataType.Float);
        var pos = new Vector4[4];
        var col = new Vector4[4];
        pos[0] = new Vector4(RenderMath.Mirror(Vector3.Normalize(SunDirection)), 0);
        col[0] = new Vector4(1, 1, 1, 10);
        for (int i = 0; i < 3; i++)
        {
            pos[i + 1] = new Vector4(RenderMath.Mirror(PointPosition(i)), 1);
            col[i + 1] = new Vector4(1, 1, 1, PointRange);
        }
        Int("lightCount", lightCount);
        Int("dirCount", Math.Min(1, lightCount));
        Raylib_cs.Raylib.SetShaderValueV(shader, Raylib_cs.Raylib.GetShaderLocation(shader, "lightPos"), pos, ShaderUniformDataType.Vec4, 4);
        Raylib_cs.Raylib.SetShaderValueV(shader, Raylib_cs.Raylib.GetShaderLocation(shader, "lightColor"), col, ShaderUniformDataType.Vec4, 4);
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Workshop.Platform;
using Color = Workshop.Platform.Mathematics.Color;
using Image = Workshop.Platform.Ui.Image;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Raylib;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;
using PMaterial = Workshop.Platform.Rendering.Material;

namespace Workshop.Bench;

/// <summary>
/// Milliseconds per rendered frame of a busy scene (300 lit primitives, 200 UI widgets, two
/// particle effects) through the engine's window host, against a bare Raylib-cs loop drawing
/// the same meshes and as many flat rectangles in the same run. Needs a display (xvfb-run).
/// BENCH_Q=0..3 picks the engine's quality preset (default 2: four lights per object, MSAA).
/// </summary>
public sealed class RenderBench : IBenchmark
{
    const int Warmup = 30;
    const int Measured = 300;
    const int Primitives = 300;
    const int Widgets = 200;

    public string Name => "render";

    public void Run(TextWriter output)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("render  skipped: no DISPLAY (run under xvfb-run)");
            return;
        }
        var (engineMs, drawCalls, widgets, bytesPerFrame) = RunEngine();
        double bareMs = RunBare();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render engine frame  {engineMs:0.000} ms"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render bare raylib frame  {bareMs:0.000} ms"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render ratio engine/bare  {engineMs / bareMs:0.00}  (goal at most 1.3)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render draw calls per frame  {drawCalls} mesh/particle, {widgets} ui widgets"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render allocated per frame  {bytesPerFrame:0} bytes"));
    }

    static Matrix4x4 Placement(int i, out PrimitiveShape shape)
    {
        var shapes = Enum.GetValues<PrimitiveShape>();
        shape = shapes[i % (shapes.Length - 2)]; // no planes or quads: solid props
        int x = i % 20, z = i / 20;
        return Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateFromYawPitchRoll(i * 0.37f, 0, 0) * Matrix4x4.CreateTranslation(x - 9.5f, 0.5f, z * 1.2f);
    }

    static (double Ms, int DrawCalls, int Widgets, double Bytes) RunEngine()
    {
        using var engine = new Engine(new EngineOptions { Headless = false, EchoLog = false, Seed = 1 });
        engine.Quality.SetLevel(int.Parse(Environment.GetEnvironmentVariable("BENCH_Q") ?? "2", CultureInfo.InvariantCulture));
        var cam = new SceneObject(engine, "Cam") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 12, -10) };
        cam.Rotation = MathUtil.LookRotation(new Vector3(0, 0, 8) - cam.Position);
        cam.AddBehaviour<Camera>();
        var sun = new SceneObject(engine, "Sun");
        sun.Rotation = MathUtil.LookRotation(new Vector3(0.3f, -1, 0.4f));
        sun.AddBehaviour<Light>().Kind = LightKind.Directional;
        for (int i = 0; i < 3; i++)
        {
            var p = new SceneObject(engine, "Point" + i) { Position = new Vector3(-6 + i * 6, 2, 8) };
            p.AddBehaviour<Light>().Range = 12;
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

        var sw = new Stopwatch();
        long frame = 0, bytes0 = 0, bytes1 = 0;
        int drawCalls = 0, widgets = 0;
        RaylibHost.Run(engine, new WindowOptions { VSync = false, Msaa = true, IgnoreSavedPlacement = true, Frames = Warmup + Measured + 1 }, () =>
        {
            if (frame == Warmup)
            {
                bytes0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Start();
            }
            if (frame == Warmup + Measured)
            {
                sw.Stop();
                bytes1 = GC.GetAllocatedBytesForCurrentThread();
                if (engine.Renderer is RaylibRenderer r)
                {
                    drawCalls = r.MeshDrawCalls;
                    widgets = r.UiWidgets;
                }
            }
            frame++;
            return false;
        });
        return (sw.Elapsed.TotalMilliseconds / Measured, drawCalls, widgets, (bytes1 - bytes0) / (double)Measured);
    }

    static double RunBare()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib_cs.Raylib.InitWindow(1280, 720, "bare");
        var meshes = new Dictionary<PrimitiveShape, Mesh>();
        foreach (var s in Enum.GetValues<PrimitiveShape>())
        {
            var d = PrimitiveMeshes.Get(s);
            var m = new Mesh(d.VertexCount, d.TriangleCount);
            m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
            d.Positions.AsSpan().CopyTo(m.VerticesAs<float>());
            d.Normals.AsSpan().CopyTo(m.NormalsAs<float>());
            d.Uvs.AsSpan().CopyTo(m.TexCoordsAs<float>());
            d.Indices.AsSpan().CopyTo(m.IndicesAs<ushort>());
            Raylib_cs.Raylib.UploadMesh(ref m, false);
            meshes[s] = m;
        }
        var material = Raylib_cs.Raylib.LoadMaterialDefault();
        var transforms = new Matrix4x4[Primitives];
        var kinds = new PrimitiveShape[Primitives];
        for (int i = 0; i < Primitives; i++) transforms[i] = Matrix4x4.Transpose(RenderMath.ModelMatrix(Placement(i, out kinds[i])));
        var camera = new Camera3D(new Vector3(0, 12, 10), new Vector3(0, 0, -8), Vector3.UnitY, 60, CameraProjection.Perspective);
        var sw = new Stopwatch();
        for (int f = 0; f < Warmup + Measured; f++)
        {
            if (f == Warmup) sw.Start();
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
            Raylib_cs.Raylib.BeginMode3D(camera);
            for (int i = 0; i < Primitives; i++) Raylib_cs.Raylib.DrawMesh(meshes[kinds[i]], material, transforms[i]);
            Raylib_cs.Raylib.EndMode3D();
            for (int i = 0; i < Widgets; i++) Raylib_cs.Raylib.DrawRectangle(20 + i % 20 * 60, 20 + i / 20 * 40, 54, 34, Raylib_cs.Color.Orange);
            Raylib_cs.Raylib.EndDrawing();
        }
        sw.Stop();
        foreach (var m in meshes.Values) Raylib_cs.Raylib.UnloadMesh(m);
        Raylib_cs.Raylib.CloseWindow();
        return sw.Elapsed.TotalMilliseconds / Measured;
    }
}

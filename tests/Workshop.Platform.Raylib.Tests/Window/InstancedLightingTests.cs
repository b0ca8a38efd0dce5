using System.Numerics;
using SkiaSharp;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using PMaterial = Workshop.Platform.Rendering.Material;

namespace Workshop.Platform.Raylib.Tests.Window;

/// <summary>
/// Copies of one mesh drawn in one instanced call are lit as each would be drawn alone: their
/// normals come out of the model matrix in the shader, the single draw's from the CPU.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class InstancedLightingTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("workshop-instanced-");

    public void Dispose() => _dir.Delete(recursive: true);

    [DisplayTheory]
    // A box's normals stay along its faces whatever the stretch, so it shows a mirrored copy's
    // sign; a ball's bend under a stretch, so it shows the stretch.
    [InlineData(PrimitiveShape.Cube)]
    [InlineData(PrimitiveShape.Sphere)]
    public void Stretched_turned_and_mirrored_copies_are_lit_the_same_in_a_batch_as_drawn_one_by_one(PrimitiveShape shape)
    {
        using var engine = new Engine(new EngineOptions { Headless = false, EchoLog = false, Seed = 1 });
        engine.Quality.SetLevel(0);
        engine.RenderSettings.BackgroundColor = new Color(0, 0, 0);
        engine.RenderSettings.AmbientColor = new Color(0.1f, 0.1f, 0.1f);
        var cam = new SceneObject(engine, "Cam") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 3, -12) };
        cam.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0, -3, 12)));
        cam.AddBehaviour<Camera>();
        var sun = new SceneObject(engine, "Sun") { Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.6f, -0.7f, 0.4f))) };
        var light = sun.AddBehaviour<Light>();
        light.Kind = LightKind.Directional;
        var material = new PMaterial { Color = new Color(0.9f, 0.9f, 0.9f) };
        // Each copy's scale and turn: plain, stretched along one axis, mirrored, stretched and turned about two axes.
        var copies = new (Vector3 At, Vector3 Scale, Quaternion Turn)[]
        {
            (new Vector3(-4.5f, 0, 0), Vector3.One, Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, 0)),
            (new Vector3(-1.5f, 0, 0), new Vector3(2.2f, 0.6f, 1.4f), Quaternion.CreateFromYawPitchRoll(0.7f, 0.4f, 0.2f)),
            (new Vector3(1.5f, 0, 0), new Vector3(-1f, 1f, 1f), Quaternion.CreateFromYawPitchRoll(-0.6f, 0.3f, 0.1f)),
            (new Vector3(4.5f, 0, 0), new Vector3(0.7f, 1.8f, 1.2f), Quaternion.CreateFromYawPitchRoll(0.9f, -0.5f, 0.6f)),
        };
        foreach (var (at, scale, turn) in copies)
        {
            var o = new SceneObject(engine, "Ball") { Position = at, LocalScale = scale, Rotation = turn };
            var mr = o.AddBehaviour<MeshRenderer>();
            mr.Mesh = shape;
            mr.Material = material;
        }
        var batched = Path.Combine(_dir.FullName, "batched.png");
        var alone = Path.Combine(_dir.FullName, "alone.png");
        int frame = 0, batchedCalls = 0, aloneCalls = 0;
        RaylibHost.Run(engine, new WindowOptions { VSync = false, Msaa = false, IgnoreSavedPlacement = true, AutoResolution = false, ContentRoot = TestContent.Find() }, () =>
        {
            var renderer = (RaylibRenderer)engine.Renderer!;
            switch (++frame)
            {
                case 4:
                    renderer.CaptureNextFrame(batched);
                    break;
                case 5:
                    batchedCalls = renderer.MeshDrawCalls;
                    // The benchmark's counting frame draws every object on its own.
                    renderer.PassFilter = new PassFilter { CountBy = _ => 0 };
                    renderer.CaptureNextFrame(alone);
                    break;
                case 6:
                    aloneCalls = renderer.MeshDrawCalls;
                    return true;
            }
            return false;
        });

        Assert.Equal(4, aloneCalls);
        Assert.True(batchedCalls < aloneCalls, $"{batchedCalls} calls: nothing was batched");
        using var a = SKBitmap.Decode(batched);
        using var b = SKBitmap.Decode(alone);
        int lit = 0, worst = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (p.Red + p.Green + p.Blue > 60) lit++;
                worst = Math.Max(worst, Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue))));
            }
        Assert.True(lit > 10_000, $"{lit} lit pixels");
        Assert.True(worst <= 2, $"a pixel differs by {worst} between the batch and the single draws");
    }
}

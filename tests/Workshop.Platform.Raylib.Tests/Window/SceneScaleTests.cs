using System.Diagnostics;
using System.Numerics;
using SkiaSharp;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;
using PMaterial = Workshop.Platform.Rendering.Material;

namespace Workshop.Platform.Raylib.Tests.Window;

/// <summary>The 3D scene drawn smaller than the window and stretched over it, the interface drawn at full size on top.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class SceneScaleTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("workshop-scale-");

    public void Dispose() => _dir.Delete(recursive: true);

    // The interface's corner: a red panel and a label, over the scene's bare background.
    const int UiLeft = 0, UiTop = 470, UiRight = 420, UiBottom = 720;

    [DisplayFact]
    public void At_half_scale_the_scene_is_drawn_at_half_size_where_it_was_while_the_interface_is_the_same_to_the_pixel()
    {
        using var engine = new Engine(new EngineOptions { Headless = false, EchoLog = false, Seed = 1 });
        Build(engine);
        // A preset without smoothing, so the full-size frame's edges are the GL's own.
        engine.Quality.SetLevel(0);
        (int, int) targetSize = default;
        float drawnScale = 0f;
        var frames = TwoFrames(engine, () =>
        {
            engine.SceneResolution.SetDefault(true);
            Halve(engine);
            Assert.Equal(0.5f, engine.SceneResolution.Scale);
        }, renderer =>
        {
            targetSize = renderer.SceneTargetSize;
            drawnScale = renderer.SceneScale;
        });

        Assert.Equal(((640, 360), 0.5f), (targetSize, drawnScale));
        using var a = frames.Before;
        using var b = frames.After;
        // Screenshots stay whole at the window's size.
        Assert.Equal((1280, 720, 1280, 720), (a.Width, a.Height, b.Width, b.Height));

        // The cube's edges: hard at full size (no multisampling), softened by the linear stretch at half.
        int softFull = SoftPixels(a, 300, 100, 980, 620), softHalf = SoftPixels(b, 300, 100, 980, 620);
        Assert.True(softFull < 20, $"{softFull} soft pixels at full size");
        Assert.True(softHalf > 400, $"only {softHalf} soft pixels at half size: the scene was not stretched");
        // Drawn where the window's projection puts it, so a press's ray meets what is under it.
        AssertSamePlace(BrightBox(a), BrightBox(b), 2, "at full size", "at half");

        // The interface is drawn at the window's size in both: the same pixels, its edges hard.
        Assert.Equal(0, InterfaceDiffers(a, b));
        // 200 by 100 at the canvas's scale of the window to its reference size.
        Assert.True(RedPixels(b) > 5_000, "the red panel is drawn");
        Assert.Equal(0, SoftRed(b));
    }

    [DisplayFact]
    public void The_edge_filter_softens_the_scenes_edges_at_full_size_and_leaves_flat_areas_and_the_interface_as_they_were()
    {
        using var engine = new Engine(new EngineOptions { Headless = false, EchoLog = false, Seed = 1 });
        Build(engine);
        engine.Quality.SetLevel(0);
        bool filtered = false;
        float drawnScale = 0f;
        var frames = TwoFrames(engine, () =>
        {
            // Switched while the window is open: the filter needs no new window.
            engine.Quality.SetLevel(QualityChooser.High);
            Assert.Equal(EdgeSmoothing.Filter, engine.Quality.Current.Edges);
        }, renderer =>
        {
            filtered = renderer.EdgesFiltered;
            drawnScale = renderer.SceneScale;
        });

        Assert.Equal((true, 1f), (filtered, drawnScale));
        using var a = frames.Before;
        using var b = frames.After;
        Assert.Equal((1280, 720), (b.Width, b.Height));
        int softPlain = SoftPixels(a, 300, 100, 980, 620), softSmooth = SoftPixels(b, 300, 100, 980, 620);
        Assert.True(softPlain < 20, $"{softPlain} soft pixels without the filter");
        Assert.True(softSmooth > 300, $"only {softSmooth} soft pixels through the filter");
        AssertSamePlace(BrightBox(a), BrightBox(b), 1, "without the filter", "through it");

        // Wherever the unfiltered frame is flat around a pixel, the filter left it as it was;
        // the interface, drawn after it, is the same to the pixel.
        int flat = 0, changed = 0;
        for (int y = 2; y < 718; y++)
            for (int x = UiRight + 2; x < 1278; x++)
            {
                var c = a.GetPixel(x, y);
                bool same = true;
                for (int dy = -2; dy <= 2 && same; dy++)
                    for (int dx = -2; dx <= 2 && same; dx++)
                        same = a.GetPixel(x + dx, y + dy) == c;
                if (!same) continue;
                flat++;
                if (b.GetPixel(x, y) != c) changed++;
            }
        Assert.True(flat > 400_000, $"{flat} flat pixels");
        Assert.Equal(0, changed);
        Assert.Equal(0, InterfaceDiffers(a, b));
    }

    [DisplayFact]
    public void Below_full_size_the_window_shows_the_frame_before_but_never_a_picture_left_from_frames_drawn_at_full_size()
    {
        using var engine = new Engine(new EngineOptions { Headless = false, EchoLog = false, Seed = 1 });
        var (_, cube) = Build(engine);
        engine.Quality.SetLevel(0);
        var left = new Vector3(-2.5f, 0, 0);
        var right = new Vector3(2.5f, 0, 0);
        cube.Position = left;
        string Shot(int n) => Path.Combine(_dir.FullName, $"frame{n}.png");
        void Half()
        {
            engine.SceneResolution.SetDefault(true);
            Halve(engine);
        }
        var scales = new List<float>();
        int frame = 0;
        RaylibHost.Run(engine, new WindowOptions { VSync = false, Msaa = false, IgnoreSavedPlacement = true, AutoResolution = false, ContentRoot = TestContent.Find() }, () =>
        {
            // Asked before each frame; the scale is the one the frame before was drawn at.
            var renderer = (RaylibRenderer)engine.Renderer!;
            if (frame > 0) scales.Add(renderer.SceneScale);
            switch (++frame)
            {
                case 2:
                    Half();
                    break;
                case 4:
                    renderer.CaptureNextFrame(Shot(4));
                    break;
                case 5:
                    // Two frames at full size, drawn straight into the window, with the cube moved.
                    engine.SceneResolution.SetDefault(false);
                    cube.Position = right;
                    break;
                case 7:
                    // Smaller again: the picture still holds frame 4's cube on the left.
                    Half();
                    renderer.CaptureNextFrame(Shot(7));
                    break;
                case 8:
                    cube.Position = left;
                    break;
                case 9:
                    renderer.CaptureNextFrame(Shot(9));
                    break;
                case 10:
                    return true;
            }
            return false;
        });

        Assert.Equal([1f, 0.5f, 0.5f, 0.5f, 1f, 1f, 0.5f, 0.5f, 0.5f], scales);
        using var before = SKBitmap.Decode(Shot(4));
        using var back = SKBitmap.Decode(Shot(7));
        using var later = SKBitmap.Decode(Shot(9));
        float Middle(SKBitmap bmp) => BrightBox(bmp) is var (l, _, r, _) ? (l + r) / 2f : 0f;
        // The first smaller frame after full-size ones shows its own scene, not the left-over picture.
        Assert.True(Math.Abs(Middle(back) - Middle(before)) > 200, $"the cube at {Middle(back)} after moving, at {Middle(before)} before");
        // Moved back at frame 8: frame 9 shows frame 8's picture, so the shown one follows the drawn.
        Assert.True(Math.Abs(Middle(later) - Middle(before)) < 3, $"the cube at {Middle(later)} once back, at {Middle(before)} before");
    }

    [DisplayFact]
    public void A_scene_drawn_at_half_size_draws_its_round_shapes_as_coarse_as_the_smaller_picture_can_show()
    {
        using var engine = new Engine(new EngineOptions { Headless = false, EchoLog = false, Seed = 1 });
        var (_, cube) = Build(engine);
        cube.GetBehaviour<MeshRenderer>()!.Mesh = PrimitiveShape.Sphere;
        // About 50 pixels round in the window: full detail there, one level coarser in half the pixels.
        cube.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
        int full = 0, half = 0, frame = 0;
        RaylibHost.Run(engine, new WindowOptions { VSync = false, Msaa = false, IgnoreSavedPlacement = true, AutoResolution = true, ContentRoot = TestContent.Find() }, () =>
        {
            var renderer = (RaylibRenderer)engine.Renderer!;
            switch (++frame)
            {
                case 3:
                    full = renderer.Triangles;
                    Halve(engine);
                    break;
                case 5:
                    half = renderer.SceneScale == 0.5f ? renderer.Triangles : -1;
                    return true;
            }
            return false;
        });

        Assert.True(half > 0 && half < full, $"{half} triangles at half size, {full} at full size");
    }

    /// <summary>Counts the presses the scene's ray cast hands to its object.</summary>
    sealed class PressCounter : Behaviour
    {
        public int Presses { get; private set; }

        public readonly List<Vector2> At = new();

        protected override void OnPointerClick(PointerEvent e)
        {
            Presses++;
            At.Add(e.Position);
        }
    }

    [DisplayFact("xdotool")]
    public void At_half_scale_a_click_on_the_drawn_cube_reaches_it_and_one_beside_it_does_not()
    {
        using var engine = new Engine(new EngineOptions { Headless = false, EchoLog = false, Seed = 1 });
        var (cam, cube) = Build(engine);
        cube.AddBehaviour<BoxCollider>();
        var counter = cube.AddBehaviour<PressCounter>();
        cam.AddBehaviour<PhysicsRaycaster>();
        var taps = new SceneObject(engine, "Taps").AddBehaviour<TapCounter>();
        var clock = Stopwatch.StartNew();
        Process? xdotool = null;
        float scale = 0f;
        int frame = 0, after = 0;
        Vector2 winAt = default;
        RaylibHost.Run(engine, new WindowOptions { VSync = false, Msaa = false, IgnoreSavedPlacement = true, AutoResolution = true, ContentRoot = TestContent.Find() }, () =>
        {
            if (++frame == 3)
            {
                Halve(engine);
            }
            if (frame == 5)
            {
                scale = ((RaylibRenderer)engine.Renderer!).SceneScale;
                // Beside the cube first (its outline crosses the middle row near x 478), then its middle.
                winAt = Raylib_cs.Raylib.GetWindowPosition();
                int x = (int)winAt.X, y = (int)winAt.Y;
                xdotool = Process.Start(new ProcessStartInfo("xdotool", $"mousemove {x + 380} {y + 360} sleep 0.3 click 1 sleep 0.3 mousemove {x + 640} {y + 360} sleep 0.3 click 1")
                {
                    RedirectStandardError = true,
                    UseShellExecute = false,
                });
            }
            // A few frames more once the clicks are sent, for the last one to be read.
            return (xdotool is { HasExited: true } && ++after > 5) || clock.Elapsed > TimeSpan.FromSeconds(20);
        });
        xdotool?.WaitForExit();
        Assert.True(xdotool is { ExitCode: 0 }, "xdotool: " + xdotool?.StandardError.ReadToEnd());
        Assert.Equal(0.5f, scale);
        // Both clicks were taps; only the one on the cube reached it, where the window's pixels put it.
        Assert.Equal(2, taps.Taps);
        Assert.True(counter.Presses == 1, string.Join(" ", counter.At) + " window at " + winAt);
        Assert.Equal(new Vector2(640, 360), counter.At[0]);
    }

    /// <summary>Under Auto, a second of frames three times the monitor's: the governor halves the scene.</summary>
    static void Halve(Engine engine)
    {
        engine.SceneResolution.Budget = 1f / 60f;
        for (int i = 0; i < 25; i++) engine.SceneResolution.Observe(0.05f);
    }

    static (SceneObject Camera, SceneObject Cube) Build(Engine engine)
    {
        engine.RenderSettings.BackgroundColor = new Color(0, 0, 0);
        engine.RenderSettings.AmbientColor = new Color(1, 1, 1);
        var cam = new SceneObject(engine, "Cam") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 0, -10) };
        cam.Rotation = MathUtil.LookRotation(Vector3.UnitZ);
        cam.AddBehaviour<Camera>();
        // Turned, so its outline has slanted edges as well as straight ones.
        var cube = new SceneObject(engine, "Cube") { LocalScale = new Vector3(4, 4, 4), Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f) };
        var mr = cube.AddBehaviour<MeshRenderer>();
        mr.Mesh = PrimitiveShape.Cube;
        mr.Material = new PMaterial { Color = new Color(1, 1, 1), Emission = new Color(1, 1, 1) };

        var canvas = new SceneObject(engine, "Canvas");
        canvas.AddBehaviour<Canvas>();
        var panel = new SceneObject(engine, "Panel");
        panel.SetParent(canvas, worldPositionStays: false);
        var rt = panel.AddBehaviour<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(40, 40);
        rt.SizeDelta = new Vector2(200, 100);
        panel.AddBehaviour<Image>().Color = new Color(1, 0, 0);
        var text = new SceneObject(engine, "Text");
        text.SetParent(canvas, worldPositionStays: false);
        var trt = text.AddBehaviour<RectTransform>();
        trt.AnchorMin = trt.AnchorMax = Vector2.Zero;
        trt.Pivot = Vector2.Zero;
        trt.AnchoredPosition = new Vector2(40, 160);
        trt.SizeDelta = new Vector2(360, 50);
        var label = text.AddBehaviour<Label>();
        label.Text = "Ñandú 3D 50%";
        label.FontSize = 36;
        label.Color = new Color(1, 1, 1);
        return (cam, cube);
    }

    /// <summary>
    /// A window on <paramref name="engine"/>'s scene at 100%: a frame captured, then
    /// <paramref name="between"/>, then another frame captured, and <paramref name="after"/>
    /// with the renderer once that one is drawn.
    /// </summary>
    (SKBitmap Before, SKBitmap After) TwoFrames(Engine engine, Action between, Action<RaylibRenderer> after)
    {
        var before = Path.Combine(_dir.FullName, "before.png");
        var later = Path.Combine(_dir.FullName, "after.png");
        int frame = 0;
        RaylibHost.Run(engine, new WindowOptions { VSync = false, Msaa = false, IgnoreSavedPlacement = true, AutoResolution = false, ContentRoot = TestContent.Find() }, () =>
        {
            // Asked before each frame.
            var renderer = (RaylibRenderer)engine.Renderer!;
            switch (++frame)
            {
                case 5:
                    renderer.CaptureNextFrame(before);
                    break;
                case 6:
                    between();
                    break;
                case 8:
                    renderer.CaptureNextFrame(later);
                    break;
                case 9:
                    after(renderer);
                    return true;
            }
            return false;
        });
        return (SKBitmap.Decode(before), SKBitmap.Decode(later));
    }

    /// <summary>The cube's bright box in the second frame within <paramref name="pixels"/> of the first's on every side.</summary>
    static void AssertSamePlace((int Left, int Top, int Right, int Bottom) first, (int Left, int Top, int Right, int Bottom) second, int pixels, string firstWhen, string secondWhen) =>
        Assert.True(Math.Abs(first.Left - second.Left) <= pixels && Math.Abs(first.Right - second.Right) <= pixels
            && Math.Abs(first.Top - second.Top) <= pixels && Math.Abs(first.Bottom - second.Bottom) <= pixels,
            $"the cube at {first} {firstWhen}, at {second} {secondWhen}");

    /// <summary>Pixels of the interface's corner that differ between two frames.</summary>
    static int InterfaceDiffers(SKBitmap a, SKBitmap b)
    {
        int differ = 0;
        for (int y = UiTop; y < UiBottom; y++)
            for (int x = UiLeft; x < UiRight; x++)
                if (a.GetPixel(x, y) != b.GetPixel(x, y)) differ++;
        return differ;
    }

    static float Luminance(SKColor c) => (c.Red + c.Green + c.Blue) / (3f * 255f);

    /// <summary>Pixels neither background nor cube: what a soft edge is made of.</summary>
    static int SoftPixels(SKBitmap bmp, int left, int top, int right, int bottom)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
            {
                float l = Luminance(bmp.GetPixel(x, y));
                if (l > 0.1f && l < 0.9f) n++;
            }
        return n;
    }

    static (int Left, int Top, int Right, int Bottom) BrightBox(SKBitmap bmp)
    {
        int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1;
        for (int y = 0; y < bmp.Height; y++)
            for (int x = UiRight; x < bmp.Width; x++)
            {
                if (Luminance(bmp.GetPixel(x, y)) < 0.5f) continue;
                l = Math.Min(l, x);
                r = Math.Max(r, x);
                t = Math.Min(t, y);
                b = Math.Max(b, y);
            }
        return (l, t, r, b);
    }

    static int RedPixels(SKBitmap bmp)
    {
        int n = 0;
        for (int y = UiTop; y < UiBottom; y++)
            for (int x = UiLeft; x < UiRight; x++)
                if (bmp.GetPixel(x, y) is { Red: > 240, Green: < 15, Blue: < 15 }) n++;
        return n;
    }

    /// <summary>Pixels between the red panel and the black behind it.</summary>
    static int SoftRed(SKBitmap bmp)
    {
        int n = 0;
        for (int y = UiTop; y < UiBottom; y++)
            for (int x = UiLeft; x < 260; x++)
            {
                var c = bmp.GetPixel(x, y);
                if (c.Green < 15 && c.Blue < 15 && c.Red > 15 && c.Red < 240) n++;
            }
        return n;
    }
}

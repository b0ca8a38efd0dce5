using System.Numerics;
using Workshop.Game.Play;
using Workshop.Platform;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Ui;
using Workshop.Tooling;

namespace Workshop.Tests.EndToEnd;

/// <summary>Level 1 in windows of odd shapes: every control and the whole workshop are on screen.</summary>
public sealed class WindowShapeTests : IDisposable
{
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-shape-");

    public void Dispose() => _data.Delete(recursive: true);

    Engine Boot(int width, int height)
    {
        var options = LaunchOptionsParser.Parse(["--headless", "--level", "1", "--seed", "7", "--data-dir", _data.FullName]);
        var engine = new Engine(new EngineOptions
        {
            Seed = 7, Headless = true, EchoLog = false, DataDirectory = _data.FullName, ScreenWidth = width, ScreenHeight = height,
        });
        Program.Boot(engine, options, DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!);
        Assert.True(engine.RunUntil(() => GameView.Built(engine), 600));
        engine.RunFrames(2);
        return engine;
    }

    static void AllInside(Engine engine, string canvasName)
    {
        int w = engine.Screen.Width, h = engine.Screen.Height;
        int seen = 0;
        foreach (var n in engine.Ui.Nodes)
        {
            if (n.Canvas.SceneObject.Name != canvasName || n.Rect is null || ReferenceEquals(n.Object, n.Canvas.SceneObject)) continue;
            // A backdrop stretched over the whole canvas covers the window on purpose.
            if (n.Rect.AnchorMin == Vector2.Zero && n.Rect.AnchorMax == Vector2.One) continue;
            seen++;
            Assert.True(n.Min.X >= -0.5f && n.Min.Y >= -0.5f && n.Max.X <= w + 0.5f && n.Max.Y <= h + 0.5f,
                $"{n.Object.Name} of {canvasName} spans {n.Min}..{n.Max} in a {w}x{h} window");
        }
        Assert.True(seen > 3, $"{canvasName} laid out {seen} elements");
    }

    /// <summary>A panel's board is shown large enough to read: half the window in its tighter direction.</summary>
    static void Readable(Engine engine, string canvasName)
    {
        int w = engine.Screen.Width, h = engine.Screen.Height;
        var board = engine.Ui.Nodes.Single(n => n.Canvas.SceneObject.Name == canvasName && n.Object.Name == "Board" && n.Object.Parent == n.Canvas.SceneObject);
        float share = MathF.Max(board.Size.X / w, board.Size.Y / h);
        Assert.True(share >= 0.5f, $"the board of {canvasName} is {board.Size} in a {w}x{h} window");
    }

    /// <summary>The panels hung directly on a canvas do not cover one another.</summary>
    static void ApartFromEachOther(Engine engine, string canvasName)
    {
        var panels = engine.Ui.Nodes.Where(n => n.Canvas.SceneObject.Name == canvasName && n.Object.Parent == n.Canvas.SceneObject).ToList();
        Assert.True(panels.Count >= 3, $"{canvasName} shows {panels.Count} panels");
        for (int i = 0; i < panels.Count; i++)
            for (int j = i + 1; j < panels.Count; j++)
            {
                var a = panels[i];
                var b = panels[j];
                bool overlap = a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
                Assert.False(overlap, $"{a.Object.Name} and {b.Object.Name} of {canvasName} overlap in a {engine.Screen.Width}x{engine.Screen.Height} window");
            }
    }

    /// <summary>The window shapes the game is laid out for, from a phone held either way to an ultra-wide screen.</summary>
    internal static readonly (int W, int H)[] Shapes = [(1280, 720), (700, 700), (2560, 1080), (1024, 1366), (480, 320), (600, 1300), (3440, 800), (320, 480)];

    static void Resize(Engine engine, int w, int h)
    {
        engine.Screen.Width = w;
        engine.Screen.Height = h;
        engine.RunFrames(2);
    }

    static void FloorInView(Engine engine)
    {
        // Every corner of the floor, and of the space two units above it, projects into the window.
        int w = engine.Screen.Width, h = engine.Screen.Height;
        var cam = Camera.Main!;
        int floors = 0;
        foreach (var floor in engine.FindObjectsOfType<FloorBehaviour>())
        {
            var (min, max) = floor.SceneObject.GetBehaviour<BoxCollider>()!.WorldBounds;
            max.Y += 2f;
            for (int i = 0; i < 8; i++)
            {
                var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                var s = cam.WorldToScreenPoint(p);
                Assert.True(s.Z > 0 && s.X >= 0 && s.X <= w && s.Y >= 0 && s.Y <= h, $"floor corner {p} at {s} in a {w}x{h} window");
            }
            floors++;
        }
        Assert.True(floors > 0);
    }

    /// <summary>
    /// One level, its window resized in play to each shape: the HUD, the recipe overview and the
    /// whole floor fit at once; the pause button is tapped where the layout put it, and the pause
    /// panel, the results, the lost panel and the recipe book each fit when shown.
    /// </summary>
    [Fact]
    public void Every_control_and_the_whole_workshop_fit_windows_of_any_shape()
    {
        using var engine = Boot(1280, 720);
        foreach (var (w, h) in Shapes)
        {
            Resize(engine, w, h);
            AllInside(engine, "Hud");
            ApartFromEachOther(engine, "Hud");
            AllInside(engine, "RecipeOverview");
            FloorInView(engine);
        }

        Resize(engine, 700, 700);
        engine.Input.InjectTap(GameView.OverviewClose(engine)!.SceneObject.GetBehaviour<RectTransform>()!.ScreenCenter);
        Assert.True(engine.RunUntil(() => (GameView.Session(engine)?.InPlay ?? false), 10));
        var pause = engine.FindObjectsOfType<Button>().First(b => b.SceneObject.Name == "Pause").SceneObject.GetBehaviour<RectTransform>()!;
        engine.Input.InjectTap(pause.ScreenCenter);
        Assert.True(engine.RunUntil(() => !(GameView.Session(engine)?.Running ?? false), 10));
        foreach (var (w, h) in Shapes)
        {
            Resize(engine, w, h);
            AllInside(engine, "PausePanel");
        }

        foreach (var name in new[] { "WinPanel", "LostPanel", "RecipeCanvas" })
        {
            var panel = engine.FindObjectsOfType<Canvas>(includeInactive: true).First(c => c.SceneObject.Name == name).SceneObject;
            panel.SetActive(true);
            foreach (var (w, h) in Shapes)
            {
                Resize(engine, w, h);
                AllInside(engine, name);
                Readable(engine, name);
            }
            panel.SetActive(false);
        }
    }
}

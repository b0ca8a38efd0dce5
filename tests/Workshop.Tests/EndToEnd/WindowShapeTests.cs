using System.Numerics;
using Workshop.Game.Flow;
using Workshop.Game.Player;
using Workshop.Platform;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Ui;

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
        var gm = GameManager.For(engine);
        Assert.True(engine.RunUntil(() => gm.isDone, 600));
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
            seen++;
            Assert.True(n.Min.X >= -0.5f && n.Min.Y >= -0.5f && n.Max.X <= w + 0.5f && n.Max.Y <= h + 0.5f,
                $"{n.Object.Name} of {canvasName} spans {n.Min}..{n.Max} in a {w}x{h} window");
        }
        Assert.True(seen > 3, $"{canvasName} laid out {seen} elements");
    }

    public static TheoryData<int, int> Shapes => new() { { 1280, 720 }, { 700, 700 }, { 2560, 1080 }, { 1024, 1366 }, { 480, 320 } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_hud_the_recipe_overview_and_the_whole_floor_fit_the_window(int w, int h)
    {
        using var engine = Boot(w, h);
        AllInside(engine, "Hud");
        AllInside(engine, "RecipeOverview");

        // The overview closes with its button, and the pause button is where a player can tap it.
        var gm = GameManager.For(engine);
        engine.Input.InjectTap(gm.Recipies!.SceneObject.GetBehaviour<RectTransform>()!.ScreenCenter);
        Assert.True(engine.RunUntil(() => gm.playing, 10));
        var pause = engine.FindObjectsOfType<Button>().First(b => b.SceneObject.Name == "Pause").SceneObject.GetBehaviour<RectTransform>()!;
        engine.Input.InjectTap(pause.ScreenCenter);
        Assert.True(engine.RunUntil(() => gm.pause, 10));
        engine.RunFrames(2);
        AllInside(engine, "PausePanel");

        // Every corner of the floor, and of the space two units above it, projects into the window.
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
}

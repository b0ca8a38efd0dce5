using System.Globalization;
using Workshop.Game.Play;
using Workshop.Platform;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;
using Workshop.Tooling;

namespace Workshop.Tests.EndToEnd;

/// <summary>
/// Every oven and tube of a level broken at once, in windows of several shapes: each station's
/// status (its bar and its cross) is drawn with the interface, after the whole 3D scene, whole
/// inside the window, and nothing else that hangs in the scene (points, hints, a prop's badge,
/// another station's panel) is drawn over it.
/// </summary>
public sealed class StationStatusTests : IDisposable
{
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-status-");

    public void Dispose() => _data.Delete(recursive: true);

    Engine Play(int level, int width, int height)
    {
        var options = LaunchOptionsParser.Parse(["--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--seed", "7", "--autoplay", "idle", "--data-dir", _data.FullName]);
        var engine = new Engine(new EngineOptions
        {
            Seed = 7, Headless = true, EchoLog = false, DataDirectory = _data.FullName, ScreenWidth = width, ScreenHeight = height,
        });
        Program.Boot(engine, options, DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!);
        Assert.True(engine.RunUntil(() => GameView.Session(engine) is { InPlay: true }, 3000), "play never started");
        return engine;
    }

    [Theory]
    [InlineData(0, 1280, 720)]
    [InlineData(1, 1280, 720)]
    [InlineData(1, 700, 700)]
    [InlineData(1, 600, 1300)]
    [InlineData(2, 700, 700)]
    [InlineData(3, 600, 1300)]
    [InlineData(4, 1280, 720)]
    [InlineData(4, 2560, 1080)]
    [InlineData(5, 3440, 800)]
    [InlineData(6, 320, 480)]
    [InlineData(7, 1280, 720)]
    [InlineData(7, 700, 700)]
    [InlineData(7, 600, 1300)]
    [InlineData(8, 1024, 1366)]
    [InlineData(8, 480, 320)]
    public void Every_broken_station_shows_its_bar_and_cross_whole_in_the_window_and_uncovered_by_the_scene(int level, int width, int height)
    {
        using var engine = Play(level, width, height);
        var session = GameView.Session(engine)!;
        var worker = GameView.Worker(engine)!;
        var crosses = new List<Image>();
        // Waiting in the pool or already out (the tutorial's one prop is out from the start).
        var props = new List<PropBehaviour>(engine.FindObjectsOfType<PropBehaviour>());
        for (int i = 0; i < session.Props.Count; i++) props.Add(session.Props[i].GetBehaviour<PropBehaviour>()!);
        int next = 0;
        PropBehaviour Prop() => props[next++ % props.Count];
        foreach (var oven in session.Ovens)
        {
            // A finished prop has no step left for any oven: the oven takes it and breaks.
            var finished = Prop();
            foreach (var task in finished.recipe!.Tasks) task.Complete = true;
            finished.TasksCompleted = finished.recipe.Tasks.Length;
            worker.PickedObjet = finished;
            oven.PostActionAnim(worker);
            Assert.Equal(OvenBehaviour.State.Broken, oven.OvenState);
            crosses.Add(oven.brokenMark!);
        }
        foreach (var tube in engine.FindObjectsOfType<TubeBehaviour>())
        {
            // A raw prop is no delivery anywhere: the tube swallows it and breaks.
            var raw = Prop();
            raw.Restart();
            worker.PickedObjet = raw;
            tube.PostActionAnim(worker);
            Assert.True(tube.Broken);
            crosses.Add(tube.brokenMark!);
        }
        // Half a second of the repairs: the red bars have grown, nothing has mended yet.
        engine.RunFrames(30);

        var nodes = engine.Ui.Nodes;
        foreach (var cross in crosses)
        {
            var panel = cross.SceneObject.Parent!;
            var station = panel.Parent!.Name;
            int at = IndexOf(nodes, cross.SceneObject);
            Assert.True(at >= 0, $"{station}: its cross is not drawn");
            var bar = panel.GetBehaviour<Image>() is { } own ? own.SceneObject : panel.GetChild(1); // a tube's panel is its bar; an oven's bar is its second part
            int barAt = IndexOf(nodes, bar);
            Assert.True(barAt >= 0 && bar.GetBehaviour<Image>()!.FillAmount > 0, $"{station}: its repair bar is not drawn");
            foreach (int i in new[] { at, barAt })
            {
                var mine = nodes[i];
                Assert.True(mine.Min.X >= -0.5f && mine.Min.Y >= -0.5f && mine.Max.X <= width + 0.5f && mine.Max.Y <= height + 0.5f,
                    $"{station}: {mine.Object.Name} spans {mine.Min}..{mine.Max} in a {width}x{height} window");
                for (int j = i + 1; j < nodes.Count; j++)
                {
                    var later = nodes[j];
                    if (later.Canvas.RenderMode != CanvasRenderMode.WorldSpace || ReferenceEquals(later.Canvas, mine.Canvas)) continue;
                    if (later.Image is null && later.Label is null) continue; // draws nothing of its own
                    bool overlap = later.Min.X < mine.Max.X && mine.Min.X < later.Max.X && later.Min.Y < mine.Max.Y && mine.Min.Y < later.Max.Y;
                    Assert.False(overlap, $"{station}: {later.Object.Name} of {later.Canvas.SceneObject.Name} is drawn over its {mine.Object.Name}");
                }
            }
        }
        GameWiring.AtExit(engine);
    }

    static int IndexOf(IReadOnlyList<UiNode> nodes, SceneObject o)
    {
        for (int i = 0; i < nodes.Count; i++)
            if (ReferenceEquals(nodes[i].Object, o)) return i;
        return -1;
    }
}

using System.Numerics;
using Workshop.Game.Play;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Tests.EndToEnd;

/// <summary>
/// A press is decided once: a control under the pointer takes it, and only a press that no
/// control took is cast into the workshop. Each control here lies over floor or a station,
/// so a press that leaked into the scene would send the worker behind the button.
/// </summary>
public sealed class ControlPressTests : IDisposable
{
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-press-");

    public void Dispose() => _data.Delete(recursive: true);

    public enum Screen { Overview, Play, Paused, BookOpen, Lost }

    static PlayerController Worker(Engine engine) => engine.FindObjectOfType<PlayerController>()!;

    static Vector2 CentreOf(Engine engine, string path)
    {
        var o = Find(engine, path) ?? throw new InvalidOperationException($"no control '{path}'");
        return o.GetBehaviour<RectTransform>()!.ScreenCenter;
    }

    static SceneObject? Find(Engine engine, string path)
    {
        int slash = path.IndexOf('/');
        foreach (var root in engine.Scenes.RootObjects)
            if (root.Name == path[..slash]) return root.Find(path[(slash + 1)..]);
        return null;
    }

    /// <summary>Level 1 booted as the executable boots it and brought to <paramref name="screen"/> by taps.</summary>
    Engine BootAt(Screen screen)
    {
        var engine = screen == Screen.Overview ? Boot() : LevelOneBoot.Play(_data.FullName);
        var worker = Worker(engine);
        engine.RunUntil(() => !worker.ActionRunning, 600);
        engine.RunFrames(2); // the last press let go
        switch (screen)
        {
            case Screen.Paused:
                engine.Input.InjectTap(CentreOf(engine, "Game/Hud/Pause"));
                Assert.True(engine.RunUntil(() => engine.FindObjectOfType<PausePanel>()!.IsOpen, 10));
                engine.Step(); // the panel is laid out on the frame after it came up
                break;
            case Screen.BookOpen:
                var book = engine.FindObjectOfType<BookBehaviour>()!;
                LevelOneBoot.Tap(engine, book.SceneObject.Position + new Vector3(0, 0.3f, 0));
                Assert.True(engine.RunUntil(() => book.Canvas!.ActiveSelf && !book.IsOpening, 900), "the book never opened");
                engine.Step();
                break;
            case Screen.Lost:
                // Losing takes minutes of play; the last life goes at once.
                engine.Services.Get<Workshop.Game.Scoring.LifeController>()!.Lifes = 0;
                Assert.True(engine.RunUntil(() => Find(engine, "Game/LostPanel")!.ActiveSelf, 600));
                engine.Step();
                break;
        }
        return engine;
    }

    Engine Boot()
    {
        var engine = LevelOneBoot.Overview(_data.FullName);
        Assert.True(Find(engine, "Game/RecipeOverview/ButtonRow/Quit") is { ActiveInHierarchy: true });
        engine.Step();
        return engine;
    }

    /// <summary>What the worker would walk to if a press at <paramref name="at"/> reached the workshop, or null.</summary>
    static Interactuable? Behind(Engine engine, Vector2 at)
    {
        if (!engine.Physics.Raycast(Camera.Main!.ScreenPointToRay(at), out var hit, 100f, Layers.DefaultMask)) return null;
        return hit.SceneObject!.GetBehaviour<Interactuable>() ?? hit.SceneObject.Parent?.GetBehaviour<Interactuable>();
    }

    // The pause button sits in a corner over the wall; the others cover the workshop floor.
    [Theory]
    [InlineData(Screen.Overview, "Game/RecipeOverview/ButtonRow/Quit", true)]
    [InlineData(Screen.Play, "Game/Hud/Pause", false)]
    [InlineData(Screen.Paused, "Game/PausePanel/Board/Continue", true)]
    [InlineData(Screen.BookOpen, "Game/RecipeCanvas/Close", true)]
    [InlineData(Screen.Lost, "Game/LostPanel/Board/Restart", true)]
    [InlineData(Screen.Lost, "Game/LostPanel/Board/Menu", true)]
    public void A_press_on_a_control_works_the_control_and_never_moves_the_worker(Screen screen, string control, bool overWorkshop)
    {
        using var engine = BootAt(screen);
        var worker = Worker(engine);
        var at = CentreOf(engine, control);
        Assert.Equal(overWorkshop, Behind(engine, at) is not null);

        var standing = worker.SceneObject.Position;
        engine.Input.InjectTap(at);
        Assert.True(engine.RunUntil(() => engine.Input.PendingTaps == 0 && engine.Input.PointerDown, 4));
        Assert.Equal(control[(control.LastIndexOf('/') + 1)..], engine.Ui.LastClicked?.Name);
        Assert.False(worker.ActionRunning, $"the press on {control} sent the worker to {worker.hit.SceneObject?.Name}");
        Assert.False(worker.MarkObjectFloor!.ActiveSelf);
        engine.RunFrames(30);
        if (worker.Exists) Assert.Equal(standing, worker.SceneObject.Position);
        GameWiring.AtExit(engine);
    }

    [Fact]
    public void A_press_beside_a_control_still_walks_the_worker()
    {
        using var engine = BootAt(Screen.Play);
        var worker = Worker(engine);
        var pause = Find(engine, "Game/Hud/Pause")!.GetBehaviour<RectTransform>()!;
        // The nearest point left of and above the pause button (bottom right) that no control
        // covers and that shows the workshop.
        Vector2? beside = null;
        for (float d = 4f; d < 400f && beside is null; d += 4f)
        {
            var p = new Vector2(pause.ScreenMin.X - d, pause.ScreenMin.Y - d);
            if (engine.Ui.HitTest(p) is null && Behind(engine, p) is not null) beside = p;
        }
        Assert.NotNull(beside);
        engine.Input.InjectTap(beside.Value);
        Assert.True(engine.RunUntil(() => worker.ActionRunning, 4), "a press beside the button did not reach the workshop");
        GameWiring.AtExit(engine);
    }
}

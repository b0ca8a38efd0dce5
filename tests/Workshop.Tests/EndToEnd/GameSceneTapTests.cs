using System.Numerics;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;
using Workshop.Tooling;

namespace Workshop.Tests.EndToEnd;

/// <summary>Taps on the real game scene, booted as the executable boots it, land where a player's would.</summary>
public sealed class GameSceneTapTests : IDisposable
{
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-tap-");

    public void Dispose() => _data.Delete(recursive: true);

    /// <summary>Level 1 booted as the executable boots it, built and showing its recipe overview, the loading screen gone.</summary>
    Engine BootLevelOne()
    {
        // A player waits for the loading screen to go before tapping what it covered.
        return LevelOneBoot.Overview(_data.FullName);
    }

    /// <summary>Level 1 in play: the recipe overview closed with its button, and the worker standing still.</summary>
    Engine PlayingLevelOne()
    {
        var engine = BootLevelOne();
        engine.Input.InjectTap(GameView.OverviewClose(engine)!.SceneObject.GetBehaviour<RectTransform>()!.ScreenCenter);
        Assert.True(engine.RunUntil(() => (GameView.Session(engine)?.InPlay ?? false), 10));
        var worker = GameView.Worker(engine)!;
        engine.RunUntil(() => !worker.ActionRunning, 600);
        return engine;
    }

    [Fact]
    public void A_tap_on_the_floor_sends_the_worker_there_through_the_camera_ray()
    {
        using var engine = BootLevelOne();
        Assert.Equal("GameScene", engine.Scenes.ActiveSceneName);

        // Close the recipe overview with its button, where the layout put it on the screen.
        var quit = GameView.OverviewClose(engine)!.SceneObject.GetBehaviour<RectTransform>()!;
        engine.Input.InjectTap(quit.ScreenCenter);
        Assert.True(engine.RunUntil(() => (GameView.Session(engine)?.InPlay ?? false), 10));
        Assert.False(!(GameView.Session(engine)?.Running ?? false));
        Assert.Same(quit.SceneObject, engine.Ui.LastClicked);

        var worker = GameView.Worker(engine)!;
        engine.RunUntil(() => !worker.ActionRunning, 600);
        var target = new Vector3(2f, 0f, -1.5f);
        var screen = Camera.Main!.WorldToScreenPoint(target);
        engine.Input.InjectTap(new Vector2(screen.X, screen.Y));
        Assert.True(engine.RunUntil(() => worker.ActionRunning, 4));
        Assert.Equal("Floor", worker.hit.SceneObject!.Name);
        Assert.Equal(target.X, worker.click.X, 2);
        Assert.Equal(target.Z, worker.click.Z, 2);

        Assert.True(engine.RunUntil(() => !worker.ActionRunning, 600));
        var at = worker.SceneObject.Position;
        Assert.InRange(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(target.X, target.Z)), 0f, worker.agent!.StoppingDistance + 0.01f);
        GameWiring.AtExit(engine);
    }

    [Fact]
    public void A_tap_on_the_worker_standing_in_front_of_an_oven_reaches_the_oven()
    {
        // The worker serves a station from its front, between it and the camera: taking a
        // cooked prop out means tapping the oven where the worker stands.
        using var engine = PlayingLevelOne();
        var worker = GameView.Worker(engine)!;

        var camera = Camera.Main!;
        var oven = engine.FindObjectOfType<Workshop.Game.Play.OvenBehaviour>()!.SceneObject;
        var aim = oven.Position + new Vector3(0, 0.6f, 0);
        var sp = camera.WorldToScreenPoint(aim);
        var screen = new Vector2(sp.X, sp.Y);
        // Stand the worker on the camera's line to that point, a step in front of the oven.
        var ray = camera.ScreenPointToRay(screen);
        float along = (0.9f - ray.Origin.Y) / ray.Direction.Y;
        var stand = ray.Origin + ray.Direction * along;
        worker.agent!.Warp(new Vector3(stand.X, 0, stand.Z));
        engine.Step();
        Assert.True(engine.Physics.Raycast(ray, out var first, 100f, Layers.AllMask));
        Assert.True(first.SceneObject!.IsChildOf(worker.SceneObject), $"the worker should cover the oven there, not {first.SceneObject.Name}");

        // Empty hands at an empty oven: the tap is the oven's (and refused), not lost on the worker.
        var ovenBehaviour = oven.GetBehaviour<Workshop.Game.Play.OvenBehaviour>();
        engine.Input.InjectTap(screen);
        Assert.True(engine.RunUntil(() => ReferenceEquals(worker.ActualTask, ovenBehaviour), 4), $"the tap reached {worker.hit.SceneObject?.Name ?? "nothing"}");
        Assert.True(worker.hit.SceneObject!.IsChildOf(oven));
        GameWiring.AtExit(engine);
    }

    [Fact]
    public void A_tap_on_the_prop_in_the_workers_hands_reaches_what_lies_behind_it()
    {
        // A carried prop rides in front of the worker, over the station he serves (on a steep
        // camera, the oven he stands at): a tap there is aimed at what is behind it, and the
        // prop in his hands has nothing to offer it.
        using var engine = PlayingLevelOne();
        var worker = GameView.Worker(engine)!;
        Assert.True(engine.RunUntil(() => engine.FindObjectOfType<Workshop.Game.Play.PropBehaviour>() is { grab: true }, 30));
        var prop = engine.FindObjectOfType<Workshop.Game.Play.PropBehaviour>()!;
        prop.PostAction(worker);
        prop.PostActionAnim(worker);
        Assert.Same(prop, worker.PickedObjet);
        engine.RunFrames(30); // into the carrying pose

        var camera = Camera.Main!;
        var sp = camera.WorldToScreenPoint(prop.SceneObject.Position);
        var screen = new Vector2(sp.X, sp.Y);
        var ray = camera.ScreenPointToRay(screen);
        Assert.True(engine.Physics.Raycast(ray, out var first, 100f, Layers.AllMask));
        Assert.True(first.SceneObject!.IsChildOf(prop.SceneObject), $"the carried prop should be first on that line, not {first.SceneObject.Name}");

        engine.Input.InjectTap(screen);
        Assert.True(engine.RunUntil(() => worker.ActionRunning, 4), $"the tap reached {worker.hit.SceneObject?.Name ?? "nothing"} and was refused");
        Assert.False(worker.hit.SceneObject!.IsChildOf(prop.SceneObject));
        Assert.Same(prop, worker.PickedObjet);

        // Out of his hands, the prop answers taps again.
        worker.PickedObjet = null;
        prop.SceneObject.SetParent(null, worldPositionStays: true);
        Assert.True(engine.Physics.Raycast(ray, out var again, 100f, Layers.DefaultMask));
        Assert.True(again.SceneObject!.IsChildOf(prop.SceneObject), $"a prop put down should be tappable, not hidden behind {again.SceneObject.Name}");
        GameWiring.AtExit(engine);
    }

    [Fact]
    public void A_tap_while_the_worker_picks_a_prop_up_is_acted_on_once_his_hands_are_free()
    {
        using var engine = PlayingLevelOne();
        var worker = GameView.Worker(engine)!;
        var camera = Camera.Main!;
        Assert.True(engine.RunUntil(() => engine.FindObjectOfType<Workshop.Game.Play.PropBehaviour>() is { grab: true }, 1800));
        var prop = engine.FindObjectOfType<Workshop.Game.Play.PropBehaviour>()!;
        Vector2 On(SceneObject o) { var p = camera.WorldToScreenPoint(o.Position); return new Vector2(p.X, p.Y); }

        // Tap the prop, follow it until the pick is under way.
        Assert.True(engine.RunUntil(() =>
        {
            if (!worker.ActionRunning && !worker.interacting) engine.Input.InjectTap(On(prop.SceneObject));
            return worker.interacting;
        }, 1800), $"the worker never picked the prop up: he went for {worker.ActualTask?.SceneObject.Name}, the tap hit {worker.hit.SceneObject?.Name}, prop at {prop.SceneObject.Position} grab {prop.grab}");

        // Tap an oven while his hands are busy.
        var oven = engine.FindObjectOfType<Workshop.Game.Play.OvenBehaviour>()!;
        engine.Input.InjectTap(On(oven.SceneObject));
        engine.Step();
        Assert.True(worker.interacting, "the pick should still be under way when the oven is tapped");
        Assert.True(engine.RunUntil(() => ReferenceEquals(worker.ActualTask, oven), 240), $"the oven's tap was lost; the worker's task is {worker.ActualTask?.SceneObject.Name}");
        Assert.Same(prop, worker.PickedObjet);
        Assert.True(worker.ActionRunning, "he carries the prop to the oven");
        GameWiring.AtExit(engine);
    }

    [Fact]
    public void The_pause_panel_freezes_play_and_continue_resumes_it()
    {
        using var engine = PlayingLevelOne();
        var worker = GameView.Worker(engine)!;

        var pause = engine.FindObjectOfType<PausePanel>()!;
        engine.Input.InjectTap(pause.SceneObject.GetBehaviour<RectTransform>()!.ScreenCenter);
        Assert.True(engine.RunUntil(() => pause.IsOpen, 10));
        Assert.True(!(GameView.Session(engine)?.Running ?? false));
        Assert.Equal(0f, engine.Time.TimeScale);
        // Pausing in the UI pass blocks the same press in the worker's pass.
        Assert.False(worker.ActionRunning);

        // The panel is laid out on the frame after it came up.
        engine.Step();
        var resume = pause.panel!.Find("Board/Continue")!.GetBehaviour<RectTransform>()!;
        engine.Input.InjectTap(resume.ScreenCenter);
        Assert.True(engine.RunUntil(() => !pause.IsOpen, 10));
        Assert.False(!(GameView.Session(engine)?.Running ?? false));
        Assert.Equal(1f, engine.Time.TimeScale);
        GameWiring.AtExit(engine);
    }
}

using Workshop.Game.Play;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Input;
using Workshop.Tooling;

namespace Workshop.Tests.EndToEnd;

/// <summary>Level 1 without a pointer: the keyboard's and the gamepad's cursor reach every station, and Enter taps through the camera.</summary>
public sealed class PlayCursorTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("workshop-cursor-");

    public void Dispose() => _dir.Delete(recursive: true);

    Engine Play()
    {
        var engine = new Engine(new EngineOptions { Seed = 7, Headless = true, EchoLog = false, DataDirectory = _dir.FullName });
        Program.Boot(engine, LaunchOptionsParser.Parse(["--headless", "--level", "1", "--autoplay", "idle"]),
            DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!);
        Assert.True(engine.RunUntil(() => GameView.Session(engine) is { Running: true }, 3000), "play never started");
        return engine;
    }

    static void Press(Engine engine, Key key)
    {
        engine.Input.InjectKey(key, held: true);
        engine.Step();
        engine.Input.InjectKey(key, held: false);
        engine.Step();
    }

    static void Pad(Engine engine, GamepadButton held, System.Numerics.Vector2 stick = default)
    {
        engine.Gamepad.Inject(held, stick);
        engine.Step();
        engine.Gamepad.Inject(GamepadButton.None, default);
        engine.Step();
    }

    /// <summary>Every station the cursor lands on in a sweep of the screen, row by row, by the given moves.</summary>
    static HashSet<string> Sweep(Engine engine, Action<Engine, int> move)
    {
        var cursor = engine.FindObjectOfType<PlayCursor>()!;
        var reached = new HashSet<string>();
        // Up to the top left first, then every row from left to right on the way down.
        for (int i = 0; i < 8; i++) move(engine, 0);
        for (int i = 0; i < 8; i++) move(engine, 2);
        for (int row = 0; row < 8; row++)
        {
            for (int i = 0; i < 8; i++)
            {
                if (cursor.Target?.GetBehaviour<Interactuable>() is { } s) reached.Add(s.SceneObject.Name);
                move(engine, row % 2 == 0 ? 3 : 2);
            }
            if (cursor.Target?.GetBehaviour<Interactuable>() is { } last) reached.Add(last.SceneObject.Name);
            move(engine, 1);
        }
        return reached;
    }

    static HashSet<string> Stations(Engine engine)
    {
        var all = new HashSet<string>();
        foreach (var s in engine.FindObjectsOfType<Interactuable>()) all.Add(s.SceneObject.Name);
        return all;
    }

    [Fact]
    public void The_arrow_keys_and_WASD_reach_every_station_of_level_1()
    {
        using var engine = Play();
        Key[] arrows = [Key.Up, Key.Down, Key.Left, Key.Right];
        Key[] wasd = [Key.W, Key.S, Key.A, Key.D];
        int n = 0;
        // The two key sets take turns, so both are shown to move the cursor.
        var reached = Sweep(engine, (e, way) => Press(e, (n++ % 2 == 0 ? arrows : wasd)[way]));
        Assert.Equal(Stations(engine).Order(), reached.Order());
    }

    [Fact]
    public void The_gamepads_stick_reaches_every_station_of_level_1()
    {
        using var engine = Play();
        System.Numerics.Vector2[] ways = [new(0, 1), new(0, -1), new(-1, 0), new(1, 0)];
        var reached = Sweep(engine, (e, way) => Pad(e, GamepadButton.None, ways[way]));
        Assert.Equal(Stations(engine).Order(), reached.Order());
    }

    [Fact]
    public void Enter_taps_through_the_camera_at_the_station_under_the_cursor()
    {
        using var engine = Play();
        var cursor = engine.FindObjectOfType<PlayCursor>()!;
        for (int i = 0; i < 12 && cursor.Target?.GetBehaviour<Interactuable>() is null; i++) Press(engine, Key.Right);
        var target = cursor.Target;
        Assert.NotNull(target?.GetBehaviour<Interactuable>());

        engine.Input.InjectKey(Key.Enter, held: true);
        engine.Step();                                   // the cursor asks for the tap
        engine.Input.InjectKey(Key.Enter, held: false);
        engine.Step();                                   // and the pointer goes down there
        Assert.True(engine.Input.PointerDown);
        var camera = Workshop.Platform.Rendering.Camera.Main!;
        Assert.True(engine.Physics.Raycast(camera.ScreenPointToRay(engine.Input.PointerPosition), out var hit, 1000f), "the tap hit nothing");
        bool onTarget = false;
        for (var o = hit.Collider!.SceneObject; o is not null; o = o.Parent) onTarget |= ReferenceEquals(o, target);
        Assert.True(onTarget, $"the tap hit {hit.Collider!.SceneObject.Name}, not {target!.Name}");
    }

    /// <summary>A mouse resting where a test puts it.</summary>
    sealed class Mouse : Workshop.Platform.Input.IInputSource
    {
        public System.Numerics.Vector2 At;
        public void Sample(Workshop.Platform.Input.InputFrame frame) => frame.PointerPosition = At;
    }

    [Fact]
    public void The_pointer_resting_over_a_station_rings_it_and_over_a_HUD_button_rings_nothing()
    {
        using var engine = Play();
        var cursor = engine.FindObjectOfType<PlayCursor>()!;
        var camera = Workshop.Platform.Rendering.Camera.Main!;
        var mouse = new Mouse();
        engine.InputSource = mouse;
        int rung = 0;
        foreach (var station in engine.FindObjectsOfType<OvenBehaviour>())
        {
            var s = camera.WorldToScreenPoint(station.SceneObject.Position);
            mouse.At = new(s.X, s.Y);
            engine.Step();
            Assert.Same(station.SceneObject, cursor.Hovered);
            rung++;
        }
        Assert.True(rung > 0, "level 1 has no oven");
        // Bare floor takes a press (the worker walks there) but nothing is rung for it.
        var floor = camera.WorldToScreenPoint(new System.Numerics.Vector3(2f, 0f, -1.5f));
        mouse.At = new(floor.X, floor.Y);
        engine.Step();
        Assert.Null(cursor.Hovered);
        // The pause button keeps a press there: nothing behind it is rung.
        mouse.At = engine.FindObjectOfType<PausePanel>()!.GetBehaviour<Workshop.Platform.Ui.RectTransform>()!.ScreenCenter;
        engine.Step();
        Assert.Null(cursor.Hovered);
    }
}

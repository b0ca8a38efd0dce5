using System.Numerics;
using SkiaSharp;
using Workshop.Game.Play;
using Workshop.Game.Ui;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Ui;
using Workshop.Tooling;

namespace Workshop.Platform.Raylib.Tests.Window;

/// <summary>
/// Level 1 in a real window with a broken oven and a broken tube: the worker stood between the
/// camera and a station's cross, nearer the lens than the point the panel hangs over, changes
/// none of the cross's pixels, though he is drawn all around it.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class StationStatusWindowTests : IDisposable
{
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-status-");

    public void Dispose() => _data.Delete(recursive: true);

    /// <summary>Breaks one oven and one tube once play is on, freezes time, then takes three pictures: the worker away, in front of the oven's cross, in front of the tube's.</summary>
    sealed class Driver(string folder) : IFrameDriver
    {
        public OvenBehaviour? Oven;
        public TubeBehaviour? Tube;
        public readonly List<(string Shot, Image? Cross, bool WorkerFirst)> Shots = [];
        int _step = -1;
        int _wait;

        public float? BeforeFrame(Engine engine, float? frameTime)
        {
            if (_step < 0)
            {
                // Play on and the loading screen gone: its fade would be frozen over the pictures.
                if (GameView.Session(engine) is not { InPlay: true } session || engine.Services.Get<LoadManager>() is not { isLoading: false }) return frameTime;
                BreakStations(engine, session);
                engine.Time.TimeScale = 0f;
                _step = 0;
                _wait = 3;
            }
            // A few frames between pictures: each is asked for before a frame and written by its drawing.
            if (--_wait > 0 || _step >= 3) return frameTime;
            var worker = GameView.Worker(engine)!;
            var cross = _step switch { 1 => Oven!.brokenMark, 2 => Tube!.brokenMark, _ => null };
            bool workerFirst = false;
            if (cross is null)
                worker.agent!.Warp(new Vector3(-6f, 0, -5f)); // the front left corner of the floor, away from both
            else
                workerFirst = StandInFront(worker, cross);
            var shot = Path.Combine(folder, $"shot{_step}.png");
            ((RaylibRenderer)engine.Renderer!).CaptureNextFrame(shot);
            Shots.Add((shot, cross, workerFirst));
            _step++;
            _wait = 3;
            return frameTime;
        }

        void BreakStations(Engine engine, LevelSession session)
        {
            var worker = GameView.Worker(engine)!;
            Oven = session.Ovens[1];
            Tube = engine.FindObjectsOfType<TubeBehaviour>()[0];
            // A finished prop has no step left for any oven: the oven takes it and breaks.
            var finished = session.Props[0].GetBehaviour<PropBehaviour>()!;
            foreach (var task in finished.recipe!.Tasks) task.Complete = true;
            finished.TasksCompleted = finished.recipe.Tasks.Length;
            finished.SceneObject.SetActive(true);
            worker.PickedObjet = finished;
            Oven.PostActionAnim(worker);
            // A raw prop is no delivery for any tube: the tube swallows it and breaks.
            var raw = session.Props[1].GetBehaviour<PropBehaviour>()!;
            raw.SceneObject.SetActive(true);
            worker.PickedObjet = raw;
            Tube.PostActionAnim(worker);
            Assert.Equal(OvenBehaviour.State.Broken, Oven.OvenState);
            Assert.True(Tube.Broken);
        }

        /// <summary>
        /// Puts the worker on the camera's ray through the cross, nearer the lens than the point
        /// the panel hangs over: in the depth of the scene he is in front of the status, as close as it
        /// gets. Returns whether the ray meets his body there.
        /// </summary>
        static bool StandInFront(PlayerController worker, Image cross)
        {
            var camera = RenderWorld.Of(worker.Engine!).MainCamera!;
            var ray = camera.ScreenPointToRay(cross.SceneObject.GetBehaviour<RectTransform>()!.ScreenCenter);
            float panel = Vector3.Dot(cross.SceneObject.Parent!.Position - ray.Origin, ray.Direction);
            var middle = ray.Origin + ray.Direction * (panel * 0.8f);
            // Off the walkway in mid-air: the agent would pull him back onto it.
            worker.agent!.Enabled = false;
            worker.SceneObject.Position = middle - new Vector3(0, 0.9f, 0);
            var body = worker.GetBehaviour<CapsuleCollider>()!;
            return body.Raycast(ray, panel, out _);
        }

        public string? AfterFrame(Engine engine) => null;

        public bool Finished(Engine engine) => _step >= 3 && _wait <= 0;
    }

    [DisplayFact]
    public void The_worker_in_front_of_a_broken_oven_or_tube_leaves_its_cross_untouched_on_screen()
    {
        var options = LaunchOptionsParser.Parse(["--level", "1", "--autoplay", "idle", "--seed", "7", "--frames", "2000", "--data-dir", _data.FullName]);
        var content = DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("content/ not found beside or above the test binaries");
        using var engine = new Engine(new EngineOptions { Headless = false, Seed = 7, DataDirectory = _data.FullName, EchoLog = false });
        Program.Boot(engine, options, content);
        var driver = new Driver(_data.FullName);

        Assert.Null(Program.RunWindowed(engine, options, content, driver));

        Assert.Equal(3, driver.Shots.Count);
        using var away = SKBitmap.Decode(driver.Shots[0].Shot);
        Assert.NotNull(away);
        foreach (var (shot, cross, workerFirst) in driver.Shots.Skip(1))
        {
            Assert.True(workerFirst, $"{cross!.SceneObject.Parent!.Parent!.Name}: the worker does not stand between the camera and the station");
            using var front = SKBitmap.Decode(shot);
            var rt = cross.SceneObject.GetBehaviour<RectTransform>()!;
            // The disc of the cross, inside its translucent drop shadow; window rows run bottom up.
            var inner = Box(rt.ScreenCenter, (rt.ScreenMax - rt.ScreenMin) * 0.5f, away.Height);
            Assert.True(inner.Width >= 8, $"the cross is only {rt.ScreenMax - rt.ScreenMin} pixels");
            Assert.Equal(0, Changed(away, front, inner));
            // ... while around it the worker is plainly there.
            var around = Box(rt.ScreenCenter - new Vector2(0, (rt.ScreenMax.Y - rt.ScreenMin.Y) * 1.5f), (rt.ScreenMax - rt.ScreenMin) * 2f, away.Height);
            Assert.True(Changed(away, front, around) > around.Width * around.Height / 10, "the worker is not drawn near the cross");
        }
        GameWiring.AtExit(engine);
    }

    static SKRectI Box(Vector2 centre, Vector2 size, int height)
    {
        int left = (int)MathF.Round(centre.X - size.X / 2), right = (int)MathF.Round(centre.X + size.X / 2);
        int top = height - (int)MathF.Round(centre.Y + size.Y / 2), bottom = height - (int)MathF.Round(centre.Y - size.Y / 2);
        return new SKRectI(left, top, right, bottom);
    }

    /// <summary>Pixels of <paramref name="box"/> that differ between the two pictures by more than a rounding step.</summary>
    static int Changed(SKBitmap a, SKBitmap b, SKRectI box)
    {
        int changed = 0;
        for (int y = Math.Max(0, box.Top); y < Math.Min(a.Height, box.Bottom); y++)
            for (int x = Math.Max(0, box.Left); x < Math.Min(a.Width, box.Right); x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                int d = Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue)));
                if (d > 2) changed++;
            }
        return changed;
    }
}

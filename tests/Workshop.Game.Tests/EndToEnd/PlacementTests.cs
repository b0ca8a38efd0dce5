using System.Numerics;
using Workshop.Game.Flow;
using Workshop.Game.Player;
using Workshop.Game.Stations;
using Workshop.Platform;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Tests.EndToEnd;

/// <summary>
/// Where things end up on screen in level 1, played by taps through the camera: a parked prop
/// on the tabletop, the worker at the table's edge, and no walk through a station.
/// </summary>
public sealed class PlacementTests : IDisposable
{
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-place-");

    public void Dispose() => _data.Delete(recursive: true);

    Engine BootAndPlay()
    {
        var options = LaunchOptionsParser.Parse(["--headless", "--level", "1", "--seed", "7", "--data-dir", _data.FullName]);
        var engine = new Engine(new EngineOptions { Seed = 7, Headless = true, EchoLog = false, DataDirectory = _data.FullName });
        Program.Boot(engine, options, DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!);
        var gm = GameManager.For(engine);
        Assert.True(engine.RunUntil(() => gm.isDone, 600));
        engine.Input.InjectTap(gm.Recipies!.SceneObject.GetBehaviour<RectTransform>()!.ScreenCenter);
        Assert.True(engine.RunUntil(() => gm.playing, 10));
        return engine;
    }

    static void Tap(Engine engine, Vector3 world)
    {
        var screen = Camera.Main!.WorldToScreenPoint(world);
        engine.Input.InjectTap(new Vector2(screen.X, screen.Y));
    }

    static List<T> All<T>(Engine engine) where T : Behaviour
    {
        var found = new List<T>();
        void Walk(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            var b = o.GetBehaviour<T>();
            if (b is not null) found.Add(b);
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i));
        }
        foreach (var root in engine.Scenes.RootObjects) Walk(root);
        return found;
    }

    /// <summary>Distance in the floor plane from <paramref name="p"/> to the footprint of a box collider (0 inside).</summary>
    static float DistanceToFootprint(Vector3 p, BoxCollider box)
    {
        var o = box.SceneObject;
        var local = o.InverseTransformPoint(p) - box.Center;
        var half = box.Size / 2f;
        float dx = MathF.Max(0f, MathF.Abs(local.X) - half.X) * o.LossyScale.X;
        float dz = MathF.Max(0f, MathF.Abs(local.Z) - half.Z) * o.LossyScale.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Runs frames until <paramref name="done"/>, checking every frame that the worker stands clear of every station.</summary>
    static bool WalkUntil(Engine engine, PlayerController worker, List<BoxCollider> stations, Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            engine.Step();
            var at = worker.SceneObject.Position;
            foreach (var s in stations)
                Assert.True(DistanceToFootprint(at, s) >= 0.25f, $"frame {i}: the worker at {at} stands in {s.SceneObject.Name}");
        }
        return done();
    }

    [Fact]
    public void A_prop_parked_by_taps_rests_on_the_tabletop_and_the_worker_stops_at_the_table_edge()
    {
        using var engine = BootAndPlay();
        var gm = GameManager.For(engine);
        var worker = gm.player!;
        var stations = new List<BoxCollider>();
        foreach (var oven in All<OvenBehaviour>(engine)) stations.Add(oven.GetBehaviour<BoxCollider>()!);
        var tables = All<TableBehaviour>(engine);
        foreach (var t in tables) stations.Add(t.GetBehaviour<BoxCollider>()!);
        Assert.NotEmpty(tables);
        Assert.NotEmpty(stations);

        PropBehaviour? prop = null;
        Assert.True(engine.RunUntil(() => (prop = All<PropBehaviour>(engine).Find(p => p.grab && p.agent is { Enabled: true })) is not null, 3600));
        // Let it get onto the belt, clear of the start, then tap it where it is.
        engine.RunUntil(() => false, 120);
        Tap(engine, prop!.SceneObject.Position + new Vector3(0, 0.3f, 0));
        Assert.True(WalkUntil(engine, worker, stations, () => worker.PickedObjet == prop, 1800), "the worker never picked the prop up");

        var table = tables[0];
        var top = table.SceneObject.Find("Top")!;
        Tap(engine, top.Position);
        Assert.True(WalkUntil(engine, worker, stations, () => table.TableState == TableBehaviour.State.Full, 1800), "the prop never reached the table");
        Assert.Same(prop, table.Holding);

        // The prop stands on the upper face of the tabletop, inside its outline.
        float topFace = top.Position.Y + top.LossyScale.Y / 2f;
        var at = prop.SceneObject.Position;
        Assert.Equal(topFace, at.Y, 2);
        Assert.InRange(MathF.Abs(at.X - top.Position.X), 0f, top.LossyScale.X / 2f);
        Assert.InRange(MathF.Abs(at.Z - top.Position.Z), 0f, top.LossyScale.Z / 2f);

        // The worker put it down from right beside the table, facing one of its sides, not
        // from a step away or off at a corner.
        var stand = worker.SceneObject.Position;
        float gap = DistanceToFootprint(stand, table.GetBehaviour<BoxCollider>()!);
        Assert.InRange(gap, 0.25f, 0.55f);
        var rel = stand - top.Position;
        Assert.True(MathF.Abs(rel.X) <= top.LossyScale.X / 2f || MathF.Abs(rel.Z) <= top.LossyScale.Z / 2f, $"the worker stopped off the table's corner at {stand}");
        GameWiring.AtExit(engine);
    }
}

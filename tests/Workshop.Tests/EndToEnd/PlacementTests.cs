using System.Numerics;
using Workshop.Game.Play;
using Workshop.Platform;
using Workshop.Platform.Physics;
using Workshop.Tooling;

namespace Workshop.Tests.EndToEnd;

/// <summary>
/// Where things end up on screen in level 1, played by taps through the camera: a parked prop
/// on the tabletop, the worker at the table's edge, no walk through a station, and the ovens
/// that have done their step marked as done.
/// </summary>
public sealed class PlacementTests : IDisposable
{
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-place-");

    public void Dispose() => _data.Delete(recursive: true);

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
        using var engine = LevelOneBoot.Play(_data.FullName);
        var worker = GameView.Worker(engine)!;
        var stations = new List<BoxCollider>();
        foreach (var oven in LevelOneBoot.All<OvenBehaviour>(engine)) stations.Add(oven.GetBehaviour<BoxCollider>()!);
        var tables = LevelOneBoot.All<TableBehaviour>(engine);
        foreach (var t in tables) stations.Add(t.GetBehaviour<BoxCollider>()!);
        Assert.NotEmpty(tables);
        Assert.NotEmpty(stations);

        PropBehaviour? prop = null;
        Assert.True(engine.RunUntil(() => (prop = LevelOneBoot.All<PropBehaviour>(engine).Find(p => p.grab && p.agent is { Enabled: true })) is not null, 3600));
        // Let it get onto the belt, clear of the start, then tap it where it is.
        engine.RunUntil(() => false, 120);
        LevelOneBoot.Tap(engine, prop!.SceneObject.Position + new Vector3(0, 0.3f, 0));
        Assert.True(WalkUntil(engine, worker, stations, () => worker.PickedObjet == prop, 1800), "the worker never picked the prop up");
        // It holds the prop out in both hands while it carries it.
        var pose = worker.anim!.anim!;
        Assert.True(engine.RunUntil(() => pose.CurrentStateName is "IdleCarry" or "WalkCarry", 120), $"no carrying pose: {pose.CurrentStateName}");

        var table = tables[0];
        var top = table.SceneObject.Find("Top")!;
        LevelOneBoot.Tap(engine, top.Position);
        Assert.True(WalkUntil(engine, worker, stations, () => table.TableState == TableBehaviour.State.Full, 1800), "the prop never reached the table");
        Assert.Same(prop, table.Holding);
        Assert.True(engine.RunUntil(() => pose.CurrentStateName is "Idle" or "Walk", 120), $"still carrying: {pose.CurrentStateName}");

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

    [Fact]
    public void After_cooking_a_step_by_taps_only_the_ovens_of_that_step_wear_their_done_look()
    {
        using var engine = LevelOneBoot.Play(_data.FullName);
        var worker = GameView.Worker(engine)!;
        var ovens = LevelOneBoot.All<OvenBehaviour>(engine);
        var stations = new List<BoxCollider>();
        foreach (var o in ovens) stations.Add(o.GetBehaviour<BoxCollider>()!);

        PropBehaviour? prop = null;
        Assert.True(engine.RunUntil(() => (prop = LevelOneBoot.All<PropBehaviour>(engine).Find(p => p.grab && p.agent is { Enabled: true })) is not null, 3600));
        engine.RunUntil(() => false, 120);
        LevelOneBoot.Tap(engine, prop!.SceneObject.Position + new Vector3(0, 0.3f, 0));
        Assert.True(WalkUntil(engine, worker, stations, () => worker.PickedObjet == prop, 1800), "the worker never picked the prop up");
        // A fresh prop has nothing done: no oven claims it.
        Assert.All(ovens, o => Assert.False(o.Indicator!.ActiveSelf));

        var step = prop.recipe!.Tasks[0].Type;
        var oven = ovens.Find(o => o.Type == step)!;
        LevelOneBoot.Tap(engine, oven.SceneObject.Position + new Vector3(0, 0.8f, 0));
        Assert.True(WalkUntil(engine, worker, stations, () => oven.OvenState == OvenBehaviour.State.Prepare, 1800), "the step was never cooked");
        // The worker now stands in front of the oven: tap its top, above the worker's head.
        LevelOneBoot.Tap(engine, oven.SceneObject.Position + new Vector3(0, 1.2f, 0));
        Assert.True(WalkUntil(engine, worker, stations, () => worker.PickedObjet == prop, 1800), "the cooked prop was never taken out");

        foreach (var o in ovens)
        {
            bool done = o.Type == step;
            Assert.Equal(done, o.Indicator!.ActiveSelf);
            // Each oven has a done look of its own, so a claimed oven still shows which kind it is.
            Assert.Equal(done ? o.Highlight : o.RenderMaterial, o.render!.Material);
            Assert.Equal(done ? 1f : 0f, o.anim!.anim!.GetFloat("Highlight"));
        }
        Assert.Equal(ovens.Count, ovens.Select(o => o.Highlight).Distinct().Count());
        GameWiring.AtExit(engine);
    }
}

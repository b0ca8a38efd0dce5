/*
 * Exercises how a prop is parked on a table, swallowed by the bin and pushed by a belt, each test
 * on a fresh Workbench. Props come from one helper whose recipe takes a Magic and an Iron step, so
 * a single oven visit leaves them unfinished. Table tests act through the worker with Carry and
 * Hand, while bin and belt tests pass a collider straight to Take or Push, so no physics contact
 * has to happen. Carry has to come before a Hand that is meant to put something down.
 */
using System.Numerics;
using Workshop.Game.Play;
using Workshop.Game.Tests.Fixtures;
using Workshop.Platform.Physics;
using static Workshop.Game.Play.OvenBehaviour;
using static Workshop.Game.Play.PropBehaviour;

namespace Workshop.Game.Tests.Stations;

public sealed class TableAndTrashTests
{
    static PropBehaviour Prop(Workbench w) =>
        w.SpawnProp(Workbench.PropTemplate("P", PropWorld.Pacman, Workbench.Recipe(Recipe.PropComplexity.Basic, 5, OvenType.Magic, OvenType.Iron)));

    [Fact]
    public void A_parked_prop_comes_back_with_its_progress_and_lights_its_ovens_again()
    {
        using var w = new Workbench();
        w.StartPlaying();
        var magic = w.Oven(OvenType.Magic, cook: 0);
        var table = w.Table();
        var prop = Prop(w);
        w.Carry(prop);
        w.Hand(magic);
        // With cook at 0 one step is enough to finish the Magic task, so the next Hand takes the
        // prop out with one of its two tasks done.
        w.Step();
        w.Hand(magic);

        Assert.True(w.Hand(table));
        Assert.Equal(TableBehaviour.State.Full, table.TableState);
        Assert.Same(table.SceneObject, prop.SceneObject.Parent);
        // The indicator follows the prop in the worker's hands: it goes dark when the prop is
        // parked and lights again when it is taken back.
        Assert.False(magic.Indicator!.ActiveSelf);

        Assert.True(w.Hand(table));
        Assert.Same(prop, w.Player.PickedObjet);
        Assert.Equal(1, prop.TasksCompleted);
        Assert.Equal("Materials/Skin1", prop.CurrentSkin!.AssetName);
        Assert.True(magic.Indicator.ActiveSelf);
        Assert.Equal(TableBehaviour.State.Empty, table.TableState);
    }

    [Fact]
    public void Taking_the_prop_by_tapping_it_frees_the_table()
    {
        using var w = new Workbench();
        var table = w.Table();
        var prop = Prop(w);
        w.Carry(prop);
        w.Hand(table);
        // Here the prop itself is picked up, not the table tapped, so the table has to notice that
        // what it held has gone.
        w.Carry(prop);
        Assert.Equal(TableBehaviour.State.Empty, table.TableState);
        Assert.Null(table.Holding);
        // The worker still carries the prop, so this tap parks it again, which works only if the
        // table was really freed.
        Assert.True(w.Hand(table));
        Assert.Equal(TableBehaviour.State.Full, table.TableState);
    }

    // Refusals: a full table by a worker who carries, an empty table by an empty-handed worker; a carrying worker cannot take a prop.
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void Table_taps_by_state(bool full, bool carrying, bool accepted)
    {
        using var w = new Workbench();
        var table = w.Table();
        var parked = Prop(w);
        // Parking comes first because it empties the worker's hands for the second prop on the
        // next line.
        if (full) { w.Carry(parked); w.Hand(table); }
        if (carrying) w.Carry(Prop(w));
        // A tap is accepted exactly when full and carrying differ: a full table needs free hands,
        // an empty one needs a prop.
        Assert.Equal(accepted, table.PreAction(w.Player));
        if (full && carrying) Assert.False(parked.PreAction(w.Player));
    }

    /// <summary>
    /// Builds a bin by hand as a trigger box and steps once, so the engine has run it before a test
    /// calls Take. It also returns the prop's own collider, which is what Take expects. The step
    /// advances the props too, so callers put the prop where they want it first.
    /// </summary>
    static (PaperBehaviour Bin, Collider Collider) Bin(Workbench w, PropBehaviour prop)
    {
        var o = new Workshop.Platform.Scene.SceneObject(w.Engine, "Papelera") { Tag = "Papelera" };
        o.AddBehaviour<BoxCollider>().IsTrigger = true;
        var bin = o.AddBehaviour<PaperBehaviour>();
        bin.score = -3;
        w.Step();
        return (bin, prop.GetBehaviourInChildren<Collider>(true)!);
    }

    [Fact]
    public void The_bin_takes_a_travelling_prop_and_its_elimination_costs_a_life()
    {
        using var w = new Workbench();
        w.StartPlaying();
        var prop = Prop(w);
        var (bin, col) = Bin(w, prop);
        // Take only starts the Destroy animation and counts the drop. Eliminate is called by hand
        // further down, and the prop is back among the session's props after it.
        bin.Take(col);
        Assert.False(prop.grab);
        Assert.True(prop.anim!.IsTriggerSet("Destroy"));
        Assert.Equal(1, w.Score.papelera);

        // Arriving at a prop on its way into the bin does nothing.
        prop.PostAction(w.Player);
        Assert.False(w.Player.interacting);

        prop.Eliminate();
        Assert.Equal(2, w.Lives.Lifes);
        Assert.True(w.Session.Props.Contains(prop.SceneObject));
    }

    [Fact]
    public void A_prop_that_enters_the_bin_twice_is_charged_once()
    {
        using var w = new Workbench();
        w.StartPlaying();
        var prop = Prop(w);
        // A second collider on the prop: both report entering the bin's volume.
        var second = prop.SceneObject.AddBehaviour<BoxCollider>();
        var (bin, first) = Bin(w, prop);
        // The order covers both repeats: a different collider of the same prop, then the first
        // collider again.
        bin.Take(first);
        bin.Take(second);
        bin.Take(first);
        Assert.Equal(1, w.Score.papelera);
        // Splitting on the marker gives one piece more than there are events, so one event makes
        // two pieces and 2 - 1 = 1.
        Assert.Equal(1, w.Events.ToString().Split("\"kind\":\"Paper\"").Length - 1);
    }

    [Theory]
    [InlineData("carried")]
    [InlineData("table")]
    [InlineData("oven")]
    public void The_bin_ignores_props_that_were_picked_up(string where)
    {
        using var w = new Workbench();
        w.StartPlaying();
        var prop = Prop(w);
        w.Carry(prop);
        if (where == "table") w.Hand(w.Table());
        if (where == "oven") w.Hand(w.Oven(OvenType.Magic));
        var (bin, col) = Bin(w, prop);
        bin.Take(col);
        // The grab flag is still set in all three places, on the table and in the oven as well as
        // in the hands.
        Assert.True(prop.grab);
        Assert.False(prop.anim!.IsTriggerSet("Destroy"));
        Assert.Equal(0, w.Score.papelera);
    }

    [Fact]
    public void The_bin_ignores_the_worker()
    {
        using var w = new Workbench();
        w.StartPlaying();
        var workerCollider = w.Player.SceneObject.AddBehaviour<BoxCollider>();
        var (bin, _) = Bin(w, Prop(w));
        bin.Take(workerCollider);
        Assert.Equal(0, w.Score.papelera);
    }

    [Theory]
    [InlineData(2f, 0f, 0f, 1f, 2f)]
    [InlineData(2f, 0f, 0f, 2f, 4f)]
    [InlineData(1.5f, 1f, 0f, 0f, 1.5f)]
    public void A_belt_pushes_by_speed_times_direction(float speed, float dx, float dy, float dz, float perSecond)
    {
        using var w = new Workbench();
        var prop = Prop(w);
        var beltObject = new Workshop.Platform.Scene.SceneObject(w.Engine, "Belt");
        var belt = beltObject.AddBehaviour<BeltBehaviour>();
        belt.speed = speed;
        belt.Direction = new Vector3(dx, dy, dz);
        var start = prop.SceneObject.Position;
        var col = prop.GetBehaviourInChildren<Collider>(true)!;
        // 50 pushes of 0.02 s add up to one second, so the distance equals the speed per second.
        // The direction is not normalised: speed 2 along (0, 0, 2) moves 4 units.
        for (int i = 0; i < 50; i++) belt.Push(col, 0.02f);
        var moved = prop.SceneObject.Position - start;
        Assert.Equal(perSecond, moved.Length(), 3);
        // The whole prop moves, not just its collider.
        Assert.Equal(Vector3.Zero, col.SceneObject.LocalPosition);
    }
}

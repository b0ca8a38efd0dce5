/*
 * Checks what a tube does with the prop a worker drops into it: it scores a delivery, or breaks
 * and refuses props until its repair time has passed. The helper can mark the single task of a
 * recipe as done, so no oven is needed before Carry and Hand bring the prop to the tube. Results
 * are read from the score, the event text, the tube and the session's props.
 */
using Workshop.Game.Play;
using Workshop.Game.Tests.Fixtures;
using Workshop.Platform.Mathematics;
using static Workshop.Game.Play.OvenBehaviour;
using static Workshop.Game.Play.PropBehaviour;

namespace Workshop.Game.Tests.Stations;

public sealed class TubeTests
{
    static PropBehaviour Prop(Workbench w, PropWorld world, bool finished, Recipe.PropComplexity complexity = Recipe.PropComplexity.Medium)
    {
        var p = w.SpawnProp(Workbench.PropTemplate("P", world, Workbench.Recipe(complexity, 25, OvenType.Magic)));
        if (finished)
        {
            // The task flag and the counter are set together so that recipe and prop agree on the
            // progress.
            p.recipe!.Tasks[0].Complete = true;
            p.TasksCompleted = 1;
        }
        return p;
    }

    [Theory]
    [InlineData(PropWorld.Mario, true, Recipe.PropComplexity.Basic, "prop_Basic")]
    [InlineData(PropWorld.Mario, true, Recipe.PropComplexity.Medium, "prop_Medium")]
    [InlineData(PropWorld.Mario, true, Recipe.PropComplexity.Hard, "prop_Hard")]
    [InlineData(PropWorld.Zelda, true, Recipe.PropComplexity.Basic, "Tube")]
    [InlineData(PropWorld.Mario, false, Recipe.PropComplexity.Basic, "Tube")]
    public void A_drop_is_a_delivery_only_for_a_finished_prop_of_the_tube_world(PropWorld propWorld, bool finished, Recipe.PropComplexity complexity, string kind)
    {
        using var w = new Workbench();
        w.StartPlaying();
        var tube = w.Tube(PropWorld.Mario, score: -5);
        var prop = Prop(w, propWorld, finished, complexity);
        w.Carry(prop);
        Assert.True(w.Hand(tube));

        // The expected event kind doubles as the outcome: "Tube" is logged for a break, the other
        // kinds for a delivery of that complexity.
        bool delivered = kind != "Tube";
        Assert.Equal(delivered ? 1f : 0f, w.Score.Score);
        Assert.Equal(delivered ? 25f : 0f, w.Score.scoreNumber);
        Assert.Equal(!delivered, tube.Broken);
        // This counter rises on the failed drop and stays at 0 on a delivery, whatever its name
        // suggests.
        Assert.Equal(delivered ? 0 : 1, w.Score.entregas);
        Assert.Contains($"\"kind\":\"{kind}\"", w.Events.ToString());
        Assert.Null(w.Player.PickedObjet);
        Assert.False(w.Player.interacting);
        // Delivered or not, the prop ends up detached, inactive and back among the session's
        // props.
        Assert.True(w.Session.Props.Contains(prop.SceneObject));
        Assert.False(prop.SceneObject.ActiveSelf);
        Assert.Null(prop.SceneObject.Parent);
    }

    [Fact]
    public void A_broken_tube_refuses_until_repaired()
    {
        using var w = new Workbench();
        w.StartPlaying();
        var tube = w.Tube(PropWorld.Mario, broken: 4);
        w.Carry(Prop(w, PropWorld.Zelda, finished: true));
        w.Hand(tube);
        Assert.True(tube.Broken);
        Assert.Contains("roto", w.Engine.Log.Lines);
        Assert.Equal(StatusColours.Repair, tube.progress!.Color);

        var good = Prop(w, PropWorld.Mario, finished: true);
        w.Carry(good);
        // This prop would be a valid delivery, so only the broken state can cause the refusal.
        Assert.False(tube.PreAction(w.Player));
        // After 3.9 of 4 seconds the bar stands near 3.9 / 4 = 0.975. The further 0.2 s passes the
        // limit and resets both fill and colour.
        w.Seconds(3.9f);
        Assert.True(tube.Broken);
        Assert.InRange(tube.progress.FillAmount, 0.9f, 1f);
        w.Seconds(0.2f);
        Assert.False(tube.Broken);
        Assert.Contains("arreglado", w.Engine.Log.Lines);
        Assert.Equal(0f, tube.progress.FillAmount);
        Assert.Equal(Color.White, tube.progress.Color);
        Assert.True(w.Hand(tube));
        Assert.Equal(1f, w.Score.Score);
    }

    [Fact]
    public void An_empty_handed_worker_is_refused()
    {
        using var w = new Workbench();
        var tube = w.Tube(PropWorld.Mario);
        Assert.False(tube.PreAction(w.Player));
    }
}

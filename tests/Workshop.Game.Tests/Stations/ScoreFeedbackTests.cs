/*
 * Checks the floating number over tubes, ovens and the bin after a station reports a score. Prop
 * builds a prop with its single step done or open, and PointsOf finds the label of a station. The
 * tests then hand the prop over, or give it to the bin, and compare the text with the recipe's 40
 * points or the station's own negative score. Play must be running, because a report that does not
 * count shows nothing.
 */
using Workshop.Game.Play;
using Workshop.Game.Tests.Fixtures;
using Workshop.Platform.Physics;
using Workshop.Platform.Scene;
using static Workshop.Game.Play.OvenBehaviour;
using static Workshop.Game.Play.PropBehaviour;

namespace Workshop.Game.Tests.Stations;

/// <summary>Every score a station reports floats up from that station, signed as it counted.</summary>
public sealed class ScoreFeedbackTests
{
    static PropBehaviour Prop(Workbench w, PropWorld world, bool finished)
    {
        var p = w.SpawnProp(Workbench.PropTemplate("P", world, Workbench.Recipe(Recipe.PropComplexity.Basic, 40, OvenType.Magic)));
        if (finished)
        {
            // The task flag and the count are set together, as cooking leaves them, so no oven is
            // needed.
            p.recipe!.Tasks[0].Complete = true;
            p.TasksCompleted = 1;
        }
        return p;
    }

    /// <summary>
    /// Inactive objects are searched too, so the label is found even when it is hidden.
    /// </summary>
    static FloatingPoints PointsOf(Interactuable station) => station.GetBehaviourInChildren<FloatingPoints>(includeInactive: true)!;

    /// <summary>
    /// The escape takes exactly four hex digits, so the text is the minus sign U+2212 followed by
    /// 15, not a hyphen. A tube pays only for a finished prop of its own world; failing either
    /// condition costs the 15.
    /// </summary>
    [Theory]
    [InlineData(PropWorld.Mario, true, "+40")]
    [InlineData(PropWorld.Zelda, true, "\u221215")]
    [InlineData(PropWorld.Mario, false, "\u221215")]
    public void A_tube_shows_the_points_of_its_verdict(PropWorld world, bool finished, string shown)
    {
        using var w = new Workbench();
        w.StartPlaying();
        var tube = w.Tube(PropWorld.Mario, score: -15);
        var points = PointsOf(tube);
        Assert.False(points.Showing);
        w.Carry(Prop(w, world, finished));
        w.Hand(tube);
        Assert.True(points.Showing);
        Assert.Equal(shown, points.Text);

        // It rises, fades and goes away by itself.
        var start = points.popup!.Position;
        w.Step(20);
        Assert.True(points.popup.Position.Y > start.Y);
        w.Seconds(2f);
        Assert.False(points.Showing);
    }

    [Theory]
    [InlineData("wrong prop")]
    [InlineData("burnt")]
    public void A_breaking_oven_shows_its_cost(string how)
    {
        using var w = new Workbench();
        w.StartPlaying();
        // The prop's only step is Magic: an Iron oven breaks as soon as it gets the prop, while a
        // Magic oven cooks it and breaks only when it is left inside.
        var oven = w.Oven(how == "wrong prop" ? OvenType.Iron : OvenType.Magic, cook: 0, explosion: 2, score: -25);
        var points = PointsOf(oven);
        w.Carry(Prop(w, PropWorld.Mario, finished: false));
        w.Hand(oven);
        if (how == "burnt")
        {
            // Cooked fine: nothing to show yet; left inside, it burns.
            w.Step(2);
            Assert.Equal(State.Prepare, oven.OvenState);
            Assert.False(points.Showing);
            w.Seconds(2.4f);
        }
        Assert.Equal(State.Broken, oven.OvenState);
        Assert.True(points.Showing);
        Assert.Equal("\u221225", points.Text);
    }

    [Fact]
    public void The_bin_shows_what_a_lost_prop_cost()
    {
        using var w = new Workbench();
        w.StartPlaying();
        var prop = Prop(w, PropWorld.Pacman, finished: false);
        var o = new SceneObject(w.Engine, "Papelera") { Tag = "Papelera" };
        o.AddBehaviour<BoxCollider>().IsTrigger = true;
        var bin = o.AddBehaviour<PaperBehaviour>();
        bin.score = -10;
        var points = Workbench.Points(o);
        // One frame lets the newly added behaviours start before the bin is used.
        w.Step();
        // The collider is passed in directly, so the result does not depend on the physics finding
        // an overlap.
        bin.Take(prop.GetBehaviourInChildren<Collider>(true)!);
        Assert.True(points.Showing);
        Assert.Equal("\u221210", points.Text);
    }

    [Fact]
    public void Nothing_floats_once_the_level_is_over_because_nothing_counted()
    {
        using var w = new Workbench(winCount: 1);
        w.StartPlaying();
        var mario = w.Tube(PropWorld.Mario, score: -15);
        w.Carry(Prop(w, PropWorld.Mario, finished: true));
        w.Hand(mario);
        // The winning delivery still shows its points: it counted, and ended play inside the call.
        Assert.True(PointsOf(mario).Showing);
        Assert.False(w.Session.InPlay);

        var zelda = w.Tube(PropWorld.Zelda, score: -15);
        w.Carry(Prop(w, PropWorld.Mario, finished: true));
        w.Hand(zelda);
        // The wrong prop still breaks the tube after the end, but the score refuses the report, so
        // no number appears.
        Assert.True(zelda.Broken);
        Assert.False(PointsOf(zelda).Showing);
    }

    [Fact]
    public void Each_score_at_one_station_shows_its_own_value()
    {
        using var w = new Workbench();
        w.StartPlaying();
        var tube = w.Tube(PropWorld.Mario, broken: 1, score: -15);
        var points = PointsOf(tube);
        // The values alternate, so a text left over from the previous drop can never match the
        // expected one.
        string[] expected = ["\u221215", "+40", "\u221215", "+40"];
        for (int i = 0; i < expected.Length; i++)
        {
            bool right = i % 2 == 1;
            w.Carry(Prop(w, right ? PropWorld.Mario : PropWorld.Zelda, finished: true));
            Assert.True(w.Hand(tube), $"drop {i} refused");
            Assert.Equal(expected[i], points.Text);
            // The wait must be longer than the 1 s repair that follows a wrong prop, or the tube
            // would refuse the next drop.
            w.Seconds(2f);
        }
    }
}

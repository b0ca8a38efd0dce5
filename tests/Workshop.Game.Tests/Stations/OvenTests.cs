/*
 * Follows an oven through its states: empty, cooking, prepared, then empty again by a take-out, or
 * broken by a wrong or burnt prop and empty once repaired. Each test starts play on its own
 * Workbench, because score reports count only while the level is in play. Carry puts a prop in the
 * worker's hands, and Hand taps the station, which puts the prop in or takes it out depending on
 * the oven's state and the hands. Step and Seconds then move the game clock, with waits chosen
 * just before and just after a limit.
 */
using Workshop.Game.Play;
using Workshop.Game.Tests.Fixtures;
using Workshop.Platform.Mathematics;
using static Workshop.Game.Play.OvenBehaviour;

namespace Workshop.Game.Tests.Stations;

public sealed class OvenTests
{
    /// <summary>
    /// The steps become the recipe in the given order, so the prop needs a Magic oven only if they
    /// say so. Each call builds its own template and recipe, which keeps progress apart between
    /// props.
    /// </summary>
    static PropBehaviour MagicProp(Workbench w, params OvenType[] steps) =>
        w.SpawnProp(Workbench.PropTemplate("Block", PropBehaviour.PropWorld.Mario, Workbench.Recipe(Recipe.PropComplexity.Basic, 10, steps)));

    [Fact]
    public void Cooking_a_step_changes_the_skin_and_waits_to_be_taken()
    {
        using var w = new Workbench();
        w.StartPlaying();
        var oven = w.Oven(OvenType.Magic, cook: 4);
        // Only the first of two steps is cooked here, so the second must still be open afterwards.
        var prop = MagicProp(w, OvenType.Magic, OvenType.Iron);
        w.Carry(prop);
        Assert.True(w.Hand(oven));

        Assert.Equal(State.Coocking, oven.OvenState);
        Assert.Null(w.Player.PickedObjet);
        // While the prop is inside, its collider is off; the search includes inactive objects so
        // that it is found either way.
        Assert.False(prop.GetBehaviourInChildren<Workshop.Platform.Physics.Collider>(true)!.Enabled);
        w.Seconds(3.9f);
        Assert.Equal(State.Coocking, oven.OvenState);
        // 3.9 s and 0.2 s make 4.1 s, which passes the cooking time of 4 s by little more than a
        // few frames.
        w.Seconds(0.2f);
        Assert.Equal(State.Prepare, oven.OvenState);
        Assert.Equal(1, prop.TasksCompleted);
        Assert.True(prop.recipe!.Tasks[0].Complete);
        Assert.False(prop.recipe.Tasks[1].Complete);
        // The skin index equals the steps done, so one finished step shows Skin1.
        Assert.Equal("Materials/Skin1", prop.CurrentSkin!.AssetName);
        Assert.Equal(Color.Green, oven.progress!.Color);
    }

    // explosionTime 10: the warning comes at 5 s, the explosion at 11 s; a take-out before that saves the prop.
    [Theory]
    [InlineData(4.9f, false, false)]
    [InlineData(5.2f, true, false)]
    [InlineData(10.9f, true, false)]
    [InlineData(11.2f, true, true)]
    public void A_finished_prop_burns_on_schedule(float waited, bool warned, bool exploded)
    {
        using var w = new Workbench();
        w.StartPlaying();
        var oven = w.Oven(OvenType.Magic, cook: 0, explosion: 10, broken: 5, score: -10);
        var prop = MagicProp(w, OvenType.Magic);
        w.Carry(prop);
        w.Hand(oven);
        // With a cooking time of 0, one frame finishes the step, and the waiting that follows
        // measures the burning alone.
        w.Step();
        Assert.Equal(State.Prepare, oven.OvenState);

        w.Seconds(waited);
        // The warning is on only between 5 s and 11 s. At 11.2 s the explosion has replaced it, so
        // it must be off again.
        Assert.Equal(warned && !exploded, oven.danger!.SceneObject.ActiveSelf);
        Assert.Equal(exploded ? State.Broken : State.Prepare, oven.OvenState);
        Assert.Equal(exploded ? 1 : 0, w.Score.hornos);
        Assert.Equal(exploded, oven.explode!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_take_out_just_before_the_explosion_saves_the_prop_and_resets_the_burn_timer()
    {
        using var w = new Workbench();
        w.StartPlaying();
        var oven = w.Oven(OvenType.Magic, cook: 0, explosion: 10);
        var first = MagicProp(w, OvenType.Magic);
        w.Carry(first);
        w.Hand(oven);
        w.Step();
        // This uses up nearly the whole 11 s, so any waiting time carried over would burn the next
        // prop almost at once.
        w.Seconds(10.9f);

        // The hands are empty and the prop is finished, so this same call now takes it out.
        Assert.True(w.Hand(oven));
        Assert.Same(first, w.Player.PickedObjet);
        Assert.Equal(State.Empty, oven.OvenState);
        Assert.Equal(0f, oven.WaitedSeconds);
        Assert.True(first.Completed);

        // The next prop gets the full time again.
        w.Seconds(5f);
        // The worker still holds the first prop. Delivering it to a tube of its own world frees
        // the hands for the second.
        var tube = w.Tube(PropBehaviour.PropWorld.Mario);
        w.Hand(tube);
        var second = MagicProp(w, OvenType.Magic);
        w.Carry(second);
        w.Hand(oven);
        w.Step();
        // 10.5 s is still under 11 s, but together with the earlier 10.9 s it would be far past
        // it, so this passes only if the timer restarted.
        w.Seconds(10.5f);
        Assert.Equal(State.Prepare, oven.OvenState);
        Assert.Equal(0, w.Score.hornos);
    }

    [Fact]
    public void A_wrong_prop_breaks_the_oven_which_repairs_and_returns_the_prop_to_the_pool()
    {
        using var w = new Workbench();
        w.StartPlaying();
        var oven = w.Oven(OvenType.Iron, broken: 5, score: -10);
        var prop = MagicProp(w, OvenType.Magic);
        w.Carry(prop);
        // The Magic prop does not match the Iron oven, so the oven breaks inside this call, before
        // a frame runs.
        w.Hand(oven);

        Assert.Equal(State.Broken, oven.OvenState);
        Assert.Equal(StatusColours.Repair, oven.progress!.Color);
        Assert.Equal(1, w.Score.hornos);
        Assert.Equal(0f, w.Score.scoreNumber); // penalties never take the points below 0

        // Broken: refused even by a worker with a correct prop.
        var correct = w.SpawnProp(Workbench.PropTemplate("Ingot", PropBehaviour.PropWorld.Zelda, Workbench.Recipe(Recipe.PropComplexity.Basic, 1, OvenType.Iron)));
        w.Carry(correct);
        Assert.False(oven.PreAction(w.Player));

        w.Seconds(4.8f);
        Assert.Equal(State.Broken, oven.OvenState);
        // The bar fills as the repair goes on: 4.8 s of 5 s is 0.96.
        Assert.InRange(oven.progress.FillAmount, 0.9f, 1f);
        w.Seconds(0.4f);
        Assert.Equal(State.Empty, oven.OvenState);
        Assert.Equal(Color.White, oven.progress.Color);
        // After the repair the wrong prop is in the pool, inactive and without progress, ready for
        // another use.
        Assert.True(w.Session.Props.Contains(prop.SceneObject));
        Assert.False(prop.SceneObject.ActiveSelf);
        Assert.Equal(0, prop.TasksCompleted);
        Assert.Equal(3, w.Lives.Lifes); // an oven never costs a life
        // The worker has held the correct Iron prop all along; only the oven's state refused it
        // before.
        Assert.True(oven.PreAction(w.Player));
    }

    [Fact]
    public void A_recipe_with_the_same_oven_twice_needs_two_visits_and_a_third_breaks()
    {
        using var w = new Workbench();
        w.StartPlaying();
        var a = w.Oven(OvenType.Magic, cook: 1, name: "MagicA");
        var b = w.Oven(OvenType.Magic, cook: 1, name: "MagicB");
        // Two equal steps are two separate tasks, so one cooking must complete one of them and not
        // both.
        var prop = MagicProp(w, OvenType.Magic, OvenType.Magic);

        w.Carry(prop);
        w.Hand(a);
        w.Seconds(1.2f);
        // The first tap put the prop in and this one takes it out, which makes one visit.
        w.Hand(a);
        Assert.Equal(1, prop.TasksCompleted);
        w.Hand(b);
        w.Seconds(1.2f);
        w.Hand(b);
        Assert.Equal(2, prop.TasksCompleted);
        Assert.True(prop.Completed);
        // Both Magic steps are done, so nothing is left for this oven and the prop counts as
        // wrong.
        w.Hand(a);
        Assert.Equal(State.Broken, a.OvenState);
    }

    // Which taps an oven accepts: empty needs a carried prop, a finished prop needs empty hands, others refuse.
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void Taps_accepted_by_state(bool prepared, bool emptyHanded, bool accepted)
    {
        using var w = new Workbench();
        w.StartPlaying();
        var oven = w.Oven(OvenType.Magic, cook: 0);
        if (prepared)
        {
            // Putting the prop in also empties the hands, so the prepared case starts empty-handed
            // unless a second prop is picked up below.
            w.Carry(MagicProp(w, OvenType.Magic));
            w.Hand(oven);
            w.Step();
            Assert.Equal(State.Prepare, oven.OvenState);
        }
        if (!emptyHanded) w.Carry(MagicProp(w, OvenType.Magic));
        Assert.Equal(accepted, oven.PreAction(w.Player));
    }

    [Fact]
    public void A_cooking_oven_refuses_taps_and_time_scale_zero_freezes_cooking_burning_and_repair()
    {
        using var w = new Workbench();
        w.StartPlaying();
        // Cooking, burning and repair all have short times here, so 30 s would outlast any of them
        // if the frozen clock still ran.
        var oven = w.Oven(OvenType.Magic, cook: 2, explosion: 2, broken: 2);
        w.Carry(MagicProp(w, OvenType.Magic));
        w.Hand(oven);
        Assert.False(oven.PreAction(w.Player));

        w.Seconds(1f);
        w.Engine.Time.TimeScale = 0f;
        float fill = oven.progress!.FillAmount;
        w.Seconds(30f);
        Assert.Equal(State.Coocking, oven.OvenState);
        Assert.Equal(fill, oven.progress.FillAmount);

        w.Engine.Time.TimeScale = 1f;
        // The second before the freeze still counts: 1 + 1.1 passes the 2 s of cooking.
        w.Seconds(1.1f);
        Assert.Equal(State.Prepare, oven.OvenState);
        w.Engine.Time.TimeScale = 0f;
        w.Seconds(30f);
        Assert.Equal(State.Prepare, oven.OvenState);

        w.Engine.Time.TimeScale = 1f;
        w.Seconds(2.3f);
        Assert.Equal(State.Broken, oven.OvenState);
        w.Engine.Time.TimeScale = 0f;
        w.Seconds(30f);
        Assert.Equal(State.Broken, oven.OvenState);
        w.Engine.Time.TimeScale = 1f;
        w.Seconds(2.1f);
        Assert.Equal(State.Empty, oven.OvenState);
    }

    [Fact]
    public void Carrying_a_prop_highlights_the_ovens_of_its_done_steps_only()
    {
        using var w = new Workbench();
        w.StartPlaying();
        var magic1 = w.Oven(OvenType.Magic, cook: 0, name: "Magic1");
        var magic2 = w.Oven(OvenType.Magic, cook: 0, name: "Magic2");
        var iron = w.Oven(OvenType.Iron, cook: 0);
        var prop = MagicProp(w, OvenType.Magic, OvenType.Iron);

        w.Carry(prop);
        // No step is done yet, so carrying the prop lights nothing, not even the ovens it needs
        // next.
        Assert.All(new[] { magic1, magic2, iron }, o => Assert.False(o.Indicator!.ActiveSelf));
        w.Hand(magic1);
        w.Step();
        // Taking the prop out with its Magic step done lights both Magic ovens, including the one
        // it never visited.
        w.Hand(magic1);
        Assert.True(magic1.Indicator!.ActiveSelf);
        Assert.True(magic2.Indicator!.ActiveSelf);
        Assert.False(iron.Indicator!.ActiveSelf);
        Assert.Same(magic1.Highlight, magic1.render!.Material);

        // Handing the prop over empties the hands, which must clear the marks and give the oven
        // its normal material back.
        w.Hand(iron);
        Assert.All(new[] { magic1, magic2, iron }, o => Assert.False(o.Indicator!.ActiveSelf));
        Assert.Equal("Materials/Oven", magic1.render.Material!.AssetName);
    }
}

/*
 * Checks a prop by itself: how its progress sets skin, glow and completion, how copies and the
 * pool keep that progress apart, and when a worker may take it. Props are copies spawned from a
 * template, and several tests set TasksCompleted directly instead of cooking. Returning a prop to
 * the session's pool must undo its progress, since it can be used again.
 */
using Workshop.Game.Play;
using Workshop.Game.Tests.Fixtures;
using static Workshop.Game.Play.OvenBehaviour;
using static Workshop.Game.Play.PropBehaviour;

namespace Workshop.Game.Tests.Stations;

public sealed class PropTests
{
    // steps in the recipe, skins in the table, steps done -> skin shown, glowing, completed
    [Theory]
    [InlineData(2, 3, 0, 0, false, false)]
    [InlineData(2, 3, 1, 1, false, false)]
    [InlineData(2, 3, 2, 2, true, true)]
    [InlineData(0, 1, 0, 0, true, true)]
    [InlineData(2, 3, 5, 2, false, false)] // beyond the skin table: the last skin stays
    [InlineData(3, 2, 3, 1, false, true)]  // a table short of skins still never fails
    public void Skins_follow_the_steps_done(int steps, int skins, int done, int skinShown, bool glows, bool completed)
    {
        using var w = new Workbench();
        var types = Enumerable.Repeat(OvenType.Magic, steps).ToArray();
        var prop = w.SpawnProp(Workbench.PropTemplate("P", PropWorld.Portal, Workbench.Recipe(Recipe.PropComplexity.Basic, 1, types), skins));
        // Stopped first, so that any glow seen later comes from setting the count.
        prop.glow!.Stop();
        // Setting the count updates the looks. The skin index stops at the end of the table: 5
        // done with 3 skins shows 2. Completion needs the exact number, so 5 done of 2 is not
        // complete; with 3 of 3 but only 2 skins, the prop is complete yet does not glow.
        prop.TasksCompleted = done;
        Assert.Equal($"Materials/Skin{skinShown}", prop.CurrentSkin!.AssetName);
        Assert.Equal(glows, prop.glow.IsEmitting);
        Assert.Equal(completed, prop.Completed);
    }

    [Fact]
    public void Copies_keep_separate_progress_and_the_recipe_asset_never_changes()
    {
        using var w = new Workbench();
        var recipe = Workbench.Recipe(Recipe.PropComplexity.Basic, 1, OvenType.Magic);
        var template = Workbench.PropTemplate("P", PropWorld.Portal, recipe);
        var a = w.SpawnProp(template);
        var b = w.SpawnProp(template);
        // The flag is set on one copy only; a shared task list would show it in the other copy and
        // in the recipe too.
        a.recipe!.Tasks[0].Complete = true;
        a.TasksCompleted = 1;
        Assert.False(b.recipe!.Tasks[0].Complete);
        Assert.False(recipe.Tasks[0].Complete);

        w.Session.Props.Return(a.SceneObject);
        Assert.Equal(0, a.TasksCompleted);
        Assert.False(a.recipe.Tasks[0].Complete);
        Assert.Equal("Materials/Skin0", a.CurrentSkin!.AssetName);
    }

    [Fact]
    public void A_prop_returned_to_the_pool_twice_is_kept_once()
    {
        using var w = new Workbench();
        var prop = w.SpawnProp(Workbench.PropTemplate("P", PropWorld.Portal, Workbench.Recipe(Recipe.PropComplexity.Basic, 1)));
        w.Session.Props.Return(prop.SceneObject);
        // A second entry would let the pool hand the same object out twice.
        w.Session.Props.Return(prop.SceneObject);
        Assert.Equal(1, w.Session.Props.Count);
    }

    [Fact]
    public void A_recipe_without_steps_is_finished_at_once()
    {
        using var w = new Workbench();
        w.StartPlaying();
        var prop = w.SpawnProp(Workbench.PropTemplate("P", PropWorld.Pokemon, Workbench.Recipe(Recipe.PropComplexity.Basic, 3)));
        Assert.True(prop.Completed);
        w.Carry(prop);
        w.Hand(w.Tube(PropWorld.Pokemon));
        // Score rises by one for the delivery, not by the recipe's 3.
        Assert.Equal(1f, w.Score.Score);
    }

    [Fact]
    public void A_carrying_worker_cannot_take_another_prop_and_a_vanished_prop_ends_the_walk()
    {
        using var w = new Workbench();
        var template = Workbench.PropTemplate("P", PropWorld.Pokemon, Workbench.Recipe(Recipe.PropComplexity.Basic, 3));
        var held = w.SpawnProp(template);
        var other = w.SpawnProp(template);
        w.Carry(held);
        // Full hands refuse the prop before any walk begins.
        Assert.False(other.PreAction(w.Player));
        w.Session.Props.Return(other.SceneObject);
        // The prop went back to the pool while it was the target, and false tells the worker to
        // stop walking.
        Assert.False(other.UpdatePosition(w.Player));
    }
}

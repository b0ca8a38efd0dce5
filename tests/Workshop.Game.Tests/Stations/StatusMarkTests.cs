using Workshop.Game.Play;
using Workshop.Game.Tests.Fixtures;
using static Workshop.Game.Play.OvenBehaviour;
using static Workshop.Game.Play.PropBehaviour;

namespace Workshop.Game.Tests.Stations;

/// <summary>The marks that say a prop is finished, an oven's step is ready and a station is broken: up exactly while it is so.</summary>
public sealed class StatusMarkTests
{
    [Fact]
    public void A_prop_shows_its_finished_mark_in_the_hands_and_on_a_table_but_not_raw_half_done_inside_an_oven_or_back_in_the_pool()
    {
        using var w = new Workbench();
        w.StartPlaying();
        var magic = w.Oven(OvenType.Magic, cook: 1);
        var iron = w.Oven(OvenType.Iron, cook: 1, explosion: 10);
        var table = w.Table();
        var prop = w.SpawnProp(Workbench.PropTemplate("P", PropWorld.Pacman, Workbench.Recipe(Recipe.PropComplexity.Basic, 5, OvenType.Magic, OvenType.Iron)));
        var mark = prop.finishedMark!;
        Assert.False(mark.ActiveSelf); // raw, on the belt

        w.Carry(prop);
        w.Hand(magic);
        w.Seconds(1.2f);
        w.Hand(magic);
        Assert.Same(prop, w.Player.PickedObjet);
        Assert.False(mark.ActiveSelf); // one step of two

        w.Hand(iron);
        Assert.False(iron.readyMark!.SceneObject.ActiveSelf); // cooking
        w.Seconds(1.2f);
        Assert.True(prop.Completed);
        Assert.False(mark.ActiveSelf); // finished, but the oven holds it out of sight
        Assert.True(iron.readyMark.SceneObject.ActiveSelf); // the oven says so instead

        w.Hand(iron);
        Assert.Same(prop, w.Player.PickedObjet);
        Assert.True(mark.ActiveSelf);
        Assert.False(iron.readyMark.SceneObject.ActiveSelf);
        w.Hand(table);
        Assert.Same(table.SceneObject, prop.SceneObject.Parent);
        Assert.True(mark.ActiveSelf);

        // Into the wrong oven: it breaks and keeps the prop, which goes back to the pool raw.
        w.Hand(table);
        w.Hand(magic);
        Assert.Equal(State.Broken, magic.OvenState);
        Assert.False(mark.ActiveSelf);
        w.Seconds(6f);
        Assert.False(prop.SceneObject.ActiveSelf);
        Assert.False(prop.InOven);
        Assert.False(mark.ActiveSelf);
    }

    public enum Break { WrongPropInOven, BurntInOven, WrongPropInTube }

    [Theory]
    [InlineData(Break.WrongPropInOven)]
    [InlineData(Break.BurntInOven)]
    [InlineData(Break.WrongPropInTube)]
    public void A_station_shows_its_cross_from_the_break_until_it_is_repaired(Break how)
    {
        using var w = new Workbench();
        w.StartPlaying();
        var oven = w.Oven(how == Break.WrongPropInOven ? OvenType.Iron : OvenType.Magic, cook: 0, explosion: 2, broken: 3);
        var tube = w.Tube(PropWorld.Zelda, broken: 3);
        var prop = w.SpawnProp(Workbench.PropTemplate("P", PropWorld.Mario, Workbench.Recipe(Recipe.PropComplexity.Basic, 5, OvenType.Magic)));
        var cross = how == Break.WrongPropInTube ? tube.brokenMark! : oven.brokenMark!;
        bool Broken() => how == Break.WrongPropInTube ? tube.Broken : oven.OvenState == State.Broken;
        w.Carry(prop);
        Assert.False(cross.SceneObject.ActiveSelf);

        w.Hand(how == Break.WrongPropInTube ? tube : oven);
        if (how == Break.BurntInOven)
        {
            w.Step();
            Assert.True(oven.readyMark!.SceneObject.ActiveSelf); // done, waiting to be taken out
            w.Seconds(1.5f);
            Assert.True(oven.danger!.SceneObject.ActiveSelf);
            Assert.False(oven.readyMark.SceneObject.ActiveSelf); // the warning takes its place
            Assert.False(cross.SceneObject.ActiveSelf); // a warning is not a break
            w.Seconds(0.8f);
        }
        Assert.True(Broken());
        Assert.True(cross.SceneObject.ActiveSelf);
        Assert.False(oven.readyMark!.SceneObject.ActiveSelf);
        w.Seconds(2.8f);
        Assert.True(Broken());
        Assert.True(cross.SceneObject.ActiveSelf);
        w.Seconds(0.4f);
        Assert.False(Broken());
        Assert.False(cross.SceneObject.ActiveSelf);
    }
}

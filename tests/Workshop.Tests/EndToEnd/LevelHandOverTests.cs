using Workshop.Game.Play;
using Workshop.Tooling;

namespace Workshop.Tests.EndToEnd;

/// <summary>
/// Leaving a level for the next (or the same again) hands nothing over: the level left behind
/// stays up behind the loading screen for a second, and what happens there stays there.
/// </summary>
public sealed class LevelHandOverTests : IDisposable
{
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-handover-");

    public void Dispose() => _data.Delete(recursive: true);

    [Fact]
    public void A_prop_binned_behind_the_loading_screen_never_joins_the_next_levels_pool_and_the_level_left_takes_no_taps()
    {
        using var engine = LevelOneBoot.Play(_data.FullName);
        var campaign = GameView.Campaign(engine)!;
        var left = GameView.Session(engine)!;
        Assert.True(engine.RunUntil(() => engine.FindObjectOfType<PropBehaviour>() is { grab: true }, 600), "no prop came onto the belt");
        var riding = engine.FindObjectOfType<PropBehaviour>()!;

        campaign.Restart();
        engine.Step();
        Assert.Equal(LevelState.Ended, left.State);
        Assert.False(left.Running);
        // The prop reaches the end of its destroy clip while the old scene still shows.
        riding.Eliminate();
        Assert.True(left.Props.Contains(riding.SceneObject));

        Assert.True(engine.RunUntil(() => GameView.Level(engine) is { IsBuilt: true } level && !ReferenceEquals(level.Session, left), 900));
        var pool = GameView.Session(engine)!.Props;
        var level1 = campaign.Current!;
        Assert.Equal(level1.MaxProps.Sum(), pool.Count);
        for (int i = 0; i < pool.Count; i++) Assert.True(pool[i].Exists, $"{pool[i].Name} in the new pool was destroyed with the level before");
        GameWiring.AtExit(engine);
    }
}

/*
 * Boots a level, restarts it through its GameStarter and compares two snapshots of the engine's
 * services, one taken before the restart and one after the scene is built again. Objects that
 * belong to the scene must be replaced and the old ones gone, while the manager, music, loading
 * and video objects must be the same instances.
 */
using Workshop.Game.Audio;
using Workshop.Game.Flow;
using Workshop.Game.Play;
using Workshop.Game.Scoring;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Scene;
using Workshop.Tooling;

namespace Workshop.Tests.EndToEnd;

/// <summary>A restart loads the game scene again: its services are new objects, the survivors stay.</summary>
public sealed class SceneReloadTests : IDisposable
{
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-reload-");

    public void Dispose() => _data.Delete(recursive: true);

    sealed record Services(Campaign Manager, MusicController? Music, LoadManager? Loading, VideoPage? Videos,
        ScoreController Score, LifeController Lives, GameStarter Starter, BookBehaviour Book, TexturizadorTutorial? TutorialOven)
    {
        /// <summary>
        /// Call this only once the level is built, since the book is reached through LevelInPlay.
        /// The lookups without a "!" may give null, such as the tutorial oven in level 1.
        /// </summary>
        public static Services Of(Engine engine) => new(
            engine.Services.Get<Campaign>()!, engine.Services.Get<MusicController>(), engine.Services.Get<LoadManager>(), engine.Services.Get<VideoPage>(),
            engine.Services.Get<ScoreController>()!, engine.Services.Get<LifeController>()!, engine.Services.Get<GameStarter>()!, engine.Services.Get<LevelInPlay>()!.Book!,
            engine.Services.Get<TexturizadorTutorial>());

        /// <summary>
        /// The order is fixed so that Zip can pair each old object with its successor in the same
        /// role.
        /// </summary>
        public IEnumerable<Behaviour> PerScene(bool tutorial) =>
            tutorial ? [Score, Lives, Starter, Book, TutorialOven!] : [Score, Lives, Starter, Book];
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)] // the tutorial brings its oven
    public void A_restart_brings_new_score_lives_menu_and_book_while_the_manager_and_the_survivors_stay(int level, bool tutorial)
    {
        var options = LaunchOptionsParser.Parse(["--headless", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "7", "--data-dir", _data.FullName]);
        using var engine = new Engine(new EngineOptions { Seed = 7, Headless = true, EchoLog = false, DataDirectory = _data.FullName });
        Program.Boot(engine, options, DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!);
        Assert.True(engine.RunUntil(() => GameView.Built(engine), 600));
        var before = Services.Of(engine);
        Assert.Equal(tutorial, before.TutorialOven is not null);
        Assert.All(before.PerScene(tutorial), static s => Assert.True(s.Exists));

        before.Starter.ReStart();
        // Wait for the old scene to go down first: it still counts as built right after ReStart,
        // so waiting only for Built could return at once and snapshot the old objects again.
        Assert.True(engine.RunUntil(() => !GameView.Built(engine), 10));
        Assert.True(engine.RunUntil(() => GameView.Built(engine), 600));
        var after = Services.Of(engine);

        Assert.Same(before.Manager, after.Manager);
        Assert.Same(before.Music, after.Music);
        Assert.Same(before.Loading, after.Loading);
        Assert.Same(before.Videos, after.Videos);
        // Two nulls would pass the Same checks above, so music and loading must also be present.
        // Videos has no such check and may be null on both sides.
        Assert.NotNull(after.Music);
        Assert.NotNull(after.Loading);
        foreach (var (old, fresh) in before.PerScene(tutorial).Zip(after.PerScene(tutorial)))
        {
            Assert.NotSame(old, fresh);
            // The first snapshot still holds the old references, so they can be asked whether they
            // exist after their scene has gone.
            Assert.False(old.Exists);
            Assert.True(fresh.Exists);
        }
        // The surviving manager built the level into the new scene: its worker is the new one.
        Assert.Same(engine.FindObjectOfType<PlayerController>(), GameView.Worker(engine));
        Assert.True(GameView.Worker(engine)!.Exists);
        GameWiring.AtExit(engine);
    }
}

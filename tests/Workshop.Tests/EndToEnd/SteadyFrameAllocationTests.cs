using Workshop.Game.Play;
using Workshop.Platform;
using Workshop.Tooling;

namespace Workshop.Tests.EndToEnd;

/// <summary>
/// A level played by the bot on the shipped content allocates nothing once it is under way,
/// in frames where things happen too: a prop spawned, an oven's cook started and ended, a tap
/// and an animation event's hand-over. Play is cut into batches that each hold all of these;
/// the least of a few batches is kept, since the runtime's background tier-up can land a
/// stray allocation in any one of them, while code that allocates does so in every batch.
/// </summary>
public sealed class SteadyFrameAllocationTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("workshop-alloc-");

    public void Dispose() => _dir.Delete(recursive: true);

    (Engine Engine, LevelSession Manager) Boot(int level, string name)
    {
        var data = Path.Combine(_dir.FullName, name);
        var options = LaunchOptionsParser.Parse(["--headless", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "7", "--autoplay", "--data-dir", data]);
        // With a state folder, as a player's game has: the level is recorded as a best run while it is measured.
        var engine = new Engine(new EngineOptions { Seed = 7, Headless = true, EchoLog = false, DataDirectory = data, StateDirectory = data });
        Program.Boot(engine, options, DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!);
        Assert.True(engine.RunUntil(() => GameView.Session(engine) is { InPlay: true }, 3000), "play never started");
        Assert.True(GameView.Campaign(engine)!.BestRuns is BestRunKeeper { Recording: true }, "the level is not being recorded");
        return (engine, GameView.Session(engine)!);
    }

    /// <summary>What the frames of a batch did, read from the game's state between frames without allocating.</summary>
    sealed class Seen(LevelSession gm, PlayerController player)
    {
        readonly OvenBehaviour.State[] _ovens = new OvenBehaviour.State[gm.Ovens.Count];
        int _pool = gm.Props.Count;
        PropBehaviour? _carried = player.PickedObjet;
        public int Spawns, CookStarts, CookEnds, Taps, HandOvers;

        public bool All => Spawns > 0 && CookStarts > 0 && CookEnds > 0 && Taps > 0 && HandOvers > 0;

        public void Clear() => Spawns = CookStarts = CookEnds = Taps = HandOvers = 0;

        public void AfterFrame(Engine engine)
        {
            if (gm.Props.Count < _pool) Spawns++;
            _pool = gm.Props.Count;
            for (int i = 0; i < _ovens.Length; i++)
            {
                var now = gm.Ovens[i].OvenState;
                if (now == OvenBehaviour.State.Coocking && _ovens[i] != now) CookStarts++;
                if (now == OvenBehaviour.State.Prepare && _ovens[i] == OvenBehaviour.State.Coocking) CookEnds++;
                _ovens[i] = now;
            }
            if (engine.Input.PointerDown) Taps++;
            // The worker's hands change only in the hand-over, an animation event of the pick and drop clips.
            if (!ReferenceEquals(player.PickedObjet, _carried)) HandOvers++;
            _carried = player.PickedObjet;
        }
    }

    [Fact]
    public void A_steady_frame_of_a_level_allocates_nothing_with_spawns_cooks_taps_and_animation_events()
    {
        const int level = 8;
        // A whole play first, so the code of every path has been compiled.
        var (warm, warmGm) = Boot(level, "warm");
        using (warm)
        {
            warm.RunUntil(() => !warmGm.InPlay, 40_000);
            GameWiring.AtExit(warm);
        }

        var (engine, gm) = Boot(level, "measured");
        using var _ = engine;
        var seen = new Seen(gm, GameView.Worker(engine)!);
        var batches = new List<long>();
        // The first batches take each station's first use; the rest show the steady frames.
        for (int b = 0; b < 6 && gm.InPlay; b++)
        {
            seen.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            while (gm.InPlay && !seen.All)
            {
                engine.Step();
                seen.AfterFrame(engine);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (seen.All) batches.Add(bytes);
        }
        GameWiring.AtExit(engine);

        Assert.True(batches.Count >= 3, $"only {batches.Count} batches held a spawn, a cook start and end, a tap and a hand-over");
        long least = long.MaxValue;
        foreach (var bytes in batches) least = Math.Min(least, bytes);
        Assert.True(least == 0, $"bytes per batch: {string.Join(", ", batches)}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void A_whole_level_from_the_first_frame_of_play_to_its_end_allocates_nothing(int level)
    {
        // First uses count here: a station's first cook, the first delivery, the first prop of
        // each kind in play and the frame that ends the level. The least of three plays, each
        // on a fresh boot, is kept.
        long least = long.MaxValue;
        int frames = 0;
        for (int play = 0; play < 3; play++)
        {
            var (engine, gm) = Boot(level, "play" + play);
            using (engine)
            {
                int n = 0;
                long before = GC.GetAllocatedBytesForCurrentThread();
                while (gm.InPlay && n < 40_000)
                {
                    engine.Step();
                    n++;
                }
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
                Assert.False(gm.InPlay, $"level {level} still in play after {n} frames");
                frames = n;
                GameWiring.AtExit(engine);
            }
        }
        Assert.True(least == 0, $"level {level}: {least} B over {frames} frames of play");
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(8, false)]
    public void The_end_of_a_level_played_again_allocates_nothing_from_its_decision_through_its_results(int level, bool wanted)
    {
        // The frame that decides, the worker's turn, the results panel with its beat and stars,
        // and for a win the save and the best run written to the data directory. A level's end
        // comes once a play, so each outcome is played once before it is measured (its first
        // end pays for code run the first time); the least of the measured ends is kept.
        var (engine, gm) = Boot(level, "end");
        using var _ = engine;
        var campaign = GameView.Campaign(engine)!;
        var seen = new HashSet<bool>();
        var measured = new List<long>();
        for (int play = 0; play < 8 && measured.Count < 2; play++)
        {
            if (play > 0)
            {
                // As the results' restart button does; a lost level froze the clock.
                engine.Time.TimeScale = 1f;
                campaign.Restart();
                Assert.True(engine.RunUntil(() => GameView.Session(engine) is { InPlay: true }, 3000), "play never started again");
                gm = GameView.Session(engine)!;
            }
            long bytes = 0;
            for (int n = 0; gm.InPlay; n++)
            {
                Assert.True(n < 40_000, $"level {level} still in play after {n} frames");
                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.Step();
                if (!gm.InPlay) bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // Eight seconds: the turn to the camera, the results and their beat to the last star.
            for (int n = 0; n < 480; n++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.Step();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            bool won = GameView.WonPanel(engine) is not null;
            Assert.True(won || GameView.LostPanel(engine) is not null, "neither results panel came up");
            if (won && GameView.WonPanel(engine)!.GetBehaviourInChildren<Workshop.Game.Ui.StarFiller>() is { Filling: true })
                Assert.Fail("the results' beat was still running when the end was measured");
            if (!seen.Add(won) && won == wanted) measured.Add(bytes);
        }
        GameWiring.AtExit(engine);

        Assert.True(measured.Count == 2, $"level {level} ended {(wanted ? "won" : "lost")} after a first such end only {measured.Count} times in eight plays");
        long least = long.MaxValue;
        foreach (var b in measured) least = Math.Min(least, b);
        Assert.True(least == 0, $"level {level}, {(wanted ? "won" : "lost")}: bytes per end {string.Join(", ", measured)}");
    }

    [Fact]
    public void An_ovens_first_break_puff_and_a_tubes_first_delivery_burst_allocate_nothing()
    {
        // These are switched on for the first time in the middle of play, when an oven breaks
        // or a prop goes down a Portal or Minecraft tube: their particle buffers are made with
        // the level, not then.
        var (engine, gm) = Boot(8, "break");
        using (engine)
        {
            var bursts = new List<Workshop.Platform.Scene.SceneObject>();
            foreach (var t in engine.FindObjectsOfType<PortalBehaviour>()) bursts.Add(t.entrega!.SceneObject);
            foreach (var t in engine.FindObjectsOfType<MinecraftBehavior>()) bursts.Add(t.entrega!.SceneObject);
            Assert.Equal(2, bursts.Count);
            engine.RunFrames(30);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < gm.Ovens.Count; i++) gm.Ovens[i].explode!.SceneObject.SetActive(true);
            foreach (var burst in bursts) burst.SetActive(true);
            engine.RunFrames(30);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, bytes);
            GameWiring.AtExit(engine);
        }
    }
}

/*
 * Runs the level's Spawn routine on simulated time and judges it by the "spawn" events in the
 * Workbench's event log. A test fills the session's prop pool, starts play, starts the routine and
 * then steps frames. The pool is filled first because an empty one holds spawning back. Pool,
 * clock and log belong to one Workbench, so each test makes its own.
 */
using System.Globalization;
using System.Text.Json;
using Workshop.Game.Play;
using Workshop.Game.Tests.Fixtures;
using Workshop.Platform.Routines;

namespace Workshop.Game.Tests.LevelFlow;

public sealed class SpawnTests
{
    /// <summary>
    /// Reads the log as one JSON object per line and keeps the time t of the spawn events, in log
    /// order. Each call parses the whole log again, so it also sees events added since the last
    /// call.
    /// </summary>
    static List<double> SpawnTimes(Workbench w)
    {
        var times = new List<double>();
        foreach (var line in w.Events.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.GetProperty("event").GetString() == "spawn")
                times.Add(doc.RootElement.GetProperty("t").GetDouble());
        }
        return times;
    }

    /// <summary>
    /// Props enter the pool through Return, as used ones do. The count limits how many can spawn
    /// until one is given back.
    /// </summary>
    static void FillPool(Workbench w, int count)
    {
        var template = Workbench.PropTemplate("Block", PropBehaviour.PropWorld.Mario, Workbench.Recipe(Recipe.PropComplexity.Basic, 1));
        for (int i = 0; i < count; i++) w.Session.Props.Return(w.Engine.Instantiate(template.SceneObject));
    }

    [Theory]
    [InlineData(3f, 5f, 5f, 7f)]
    [InlineData(2f, 2.5f, 2.5f, 3f)]
    public void Random_waits_lie_between_max_and_twice_max_minus_min(float min, float max, float low, float high)
    {
        // The fixed seed repeats the same waits on each run. With waits of up to 7 s, 120 s still
        // bring 18 props, above the 15 asked for below. In the second row the 30 props may run out
        // early, which only ends the list of gaps.
        using var w = new Workbench(seed: 11);
        FillPool(w, 30);
        w.StartPlaying();
        w.InPlay.StartRoutine(w.InPlay.Spawn(new WaitForSeconds(1f), min, max));
        w.Seconds(120f, 0.01f);
        var t = SpawnTimes(w);
        Assert.True(t.Count >= 15);
        Assert.Equal(t[0], w.Engine.Time.Time - 120.0, 1); // the first prop comes at once
        var gaps = t.Zip(t.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.InRange(g, low - 0.02, high + 0.02));
        // The spread must pass 0.6 s for waits of 5 to 7 s, and 0.15 s for 2.5 to 3 s, so a
        // constant wait fails.
        Assert.True(gaps.Max() - gaps.Min() > (high - low) * 0.3, "waits should vary");
    }

    [Fact]
    public void Equal_bounds_use_the_ratio_wait_every_time()
    {
        using var w = new Workbench();
        FillPool(w, 10);
        w.StartPlaying();
        // The ratio wait of 4 s differs from the bounds of 3 s, so the gaps show which one was
        // used. Spawns at 0, 4, 8, 12, 16 and 20 s make five gaps, and the extra half second
        // leaves room for late frames.
        w.InPlay.StartRoutine(w.InPlay.Spawn(new WaitForSeconds(4f), 3f, 3f));
        w.Seconds(20.5f, 0.01f);
        var gaps = SpawnTimes(w).Zip(SpawnTimes(w).Skip(1), (a, b) => b - a).ToList();
        Assert.Equal(5, gaps.Count);
        Assert.All(gaps, g => Assert.Equal(4.0, g, 1));
    }

    [Fact]
    public void An_empty_pool_holds_spawning_and_a_returned_prop_spawns_at_once()
    {
        using var w = new Workbench();
        FillPool(w, 1);
        w.StartPlaying();
        w.InPlay.StartRoutine(w.InPlay.Spawn(new WaitForSeconds(2f), 2f, 2f));
        w.Seconds(10f);
        Assert.Single(SpawnTimes(w));
        Assert.Equal(0, w.Session.Props.Count);

        var inPlay = w.Engine.FindObjectOfType<PropBehaviour>()!;
        Assert.True(inPlay.grab);
        Assert.Equal(w.Session.SpawnPoint, inPlay.SceneObject.Position);
        Assert.True(inPlay.agent!.Enabled);
        // The 2 s wait ran out long ago, so the returned prop has to come within 0.05 s and not
        // after another full wait.
        double returnedAt = w.Engine.Time.Time;
        w.Session.Props.Return(inPlay.SceneObject);
        w.Step();
        var t = SpawnTimes(w);
        Assert.Equal(2, t.Count);
        Assert.InRange(t[1] - returnedAt, 0, 0.05);
    }

    [Fact]
    public void Time_scale_zero_holds_the_spawning()
    {
        using var w = new Workbench();
        FillPool(w, 10);
        w.StartPlaying();
        w.InPlay.StartRoutine(w.InPlay.Spawn(new WaitForSeconds(2f), 2f, 2f));
        // One frame at normal speed brings the first prop out before time stops.
        w.Step();
        w.Engine.Time.TimeScale = 0f;
        w.Seconds(30f);
        Assert.Single(SpawnTimes(w));
        w.Engine.Time.TimeScale = 1f;
        w.Seconds(2.1f);
        Assert.Equal(2, SpawnTimes(w).Count);
    }

    [Fact]
    public void Spawning_stops_when_the_level_ends()
    {
        using var w = new Workbench(winCount: 1);
        FillPool(w, 10);
        w.StartPlaying();
        w.InPlay.StartRoutine(w.InPlay.Spawn(new WaitForSeconds(1f), 1f, 1f));
        // With winCount 1 this delivery wins the level; ten more seconds at a 1 s wait would
        // otherwise add more spawns.
        w.Score.AddScore(1, 1, "prop_Basic");
        w.Seconds(10f);
        Assert.Single(SpawnTimes(w));
        _ = CultureInfo.InvariantCulture;
    }
}

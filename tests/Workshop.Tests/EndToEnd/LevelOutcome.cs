using System.Text.Json;
using Workshop.Game.Data;
using Workshop.Game.Tests.Content;

namespace Workshop.Tests.EndToEnd;

/// <summary>
/// One level run from the command line, headless with a fixed seed: played by the bot through
/// taps it must be won; left alone after the overview it must be lost.
/// </summary>
internal static class LevelOutcome
{
    static readonly Lazy<ShippedContent> Content = new(() => new ShippedContent());

    // A seed the bot wins every level on (the hardest, level 8, it loses on about half of them).
    public const string Seed = "3";

    public static void BotWins(int level)
    {
        var data = Content.Value.Levels[level];
        using var run = LevelRun.Start("--headless", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", Seed, "--autoplay");
        Assert.True(run.ExitCode == Program.ExitOk, run.Errors);

        var end = Assert.Single(run.Of("end"));
        Assert.True(end.GetProperty("won").GetBoolean(), $"level {level} lost: {Summary(run)}");
        Assert.Equal(level, end.GetProperty("level").GetInt32());
        Assert.Equal(data.winCount, end.GetProperty("deliveries").GetSingle());
        int stars = end.GetProperty("stars").GetInt32();
        Assert.InRange(stars, 1, 3);
        // Every delivery was a finished prop into its own tube.
        Assert.Equal(data.winCount, run.Of("score").Count(s => s.GetProperty("kind").GetString()!.StartsWith("prop_", StringComparison.Ordinal)));
        Assert.Contains($"{{\"levelID\":{level},\"score\":{stars}}}", run.Saved().GetString(Constantes.PREFERENCES_LEVEL_SCORE), StringComparison.Ordinal);
        NothingCountsAfterTheEnd(run);
    }

    /// <summary>The props that ride on behind the results fall in the bin without cost: no score or life line follows the end.</summary>
    static void NothingCountsAfterTheEnd(LevelRun run)
    {
        int end = run.Events.FindIndex(e => e.GetProperty("event").GetString() == "end");
        Assert.DoesNotContain(run.Events.Skip(end), e => e.GetProperty("event").GetString() is "score" or "life");
    }

    public static void IdleLoses(int level)
    {
        using var run = LevelRun.Start("--headless", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", Seed, "--autoplay", "idle");
        Assert.True(run.ExitCode == Program.ExitOk, run.Errors);

        Assert.Single(run.Of("play"));
        var end = Assert.Single(run.Of("end"));
        Assert.False(end.GetProperty("won").GetBoolean());
        Assert.Equal(0f, end.GetProperty("deliveries").GetSingle());
        // Only the bin took props: three of them, one life each.
        Assert.Equal(3, run.Of("score").Count(s => s.GetProperty("kind").GetString() == Constantes.PAPER));
        Assert.Equal(0, run.Of("life").Last().GetProperty("lives").GetInt32());
        Assert.Empty(run.Of("save"));
        NothingCountsAfterTheEnd(run);
    }

    /// <summary>
    /// The bot on seeds 1 to 20 never has more points than the level's maximum, at any moment
    /// of the run: the results' "points / maximum" never reads above one. The seeds run four at
    /// a time, each on its own engine.
    /// </summary>
    public static void BotStaysWithinTheMaximum(int level)
    {
        var data = Content.Value.Levels[level];
        var over = new System.Collections.Concurrent.ConcurrentBag<string>();
        var failed = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(1, 21, new ParallelOptions { MaxDegreeOfParallelism = 4 }, seed =>
        {
            using var run = LevelRun.Start("--headless", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autoplay");
            if (run.ExitCode != Program.ExitOk) failed.Add($"seed {seed}: exit {run.ExitCode} {run.Errors}");
            if (!run.Of("end").Any()) failed.Add($"seed {seed}: the level never ended");
            foreach (var e in run.Of("score").Concat(run.Of("end")))
            {
                float points = e.GetProperty("points").GetSingle();
                if (points > data.MaxScore) over.Add($"seed {seed}: {points} / {data.MaxScore} at {e.GetProperty("t").GetSingle()} s");
            }
        });
        Assert.True(failed.IsEmpty, string.Join("; ", failed));
        Assert.True(over.IsEmpty, string.Join("; ", over));
    }

    static string Summary(LevelRun run)
    {
        var kinds = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var s in run.Of("score"))
        {
            var k = s.GetProperty("kind").GetString()!;
            kinds[k] = kinds.GetValueOrDefault(k) + 1;
        }
        return JsonSerializer.Serialize(kinds);
    }
}

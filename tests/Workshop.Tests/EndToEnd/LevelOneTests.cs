/*
 * Plays level 1 in process through LevelRun.Start and judges it by what it leaves behind: the exit
 * code, the event log and the preferences on disk. Each test makes its own run, which is over when
 * Start returns, so the asserts read a complete log. Disposing the run deletes its data folder, so
 * Saved() has to be called inside the test.
 */
using Workshop.Game.Data;
using Workshop.Game.Flow;
namespace Workshop.Tests.EndToEnd;

/// <summary>Level 1 from the command line to the saved result, played by the built-in bot through taps.</summary>
public sealed class LevelOneTests
{
    [Fact]
    public void The_bot_wins_level_one_and_the_stars_of_the_end_are_saved()
    {
        using var run = LevelRun.Start("--headless", "--level", "1", "--seed", "7", "--autoplay");
        Assert.True(run.ExitCode == Program.ExitOk, run.Errors);

        // Assert.Single also returns the element, so a second end event fails here before its
        // fields are read.
        var end = Assert.Single(run.Of("end"));
        Assert.Equal(1, end.GetProperty("level").GetInt32());
        Assert.True(end.GetProperty("won").GetBoolean());
        int stars = end.GetProperty("stars").GetInt32();
        Assert.InRange(stars, 1, 3);
        Assert.Equal(4f, end.GetProperty("deliveries").GetSingle());

        // The run ends by itself shortly after the results show: the end is near the last event.
        var last = run.Events[^1];
        Assert.InRange(last.GetProperty("frame").GetInt64() - end.GetProperty("frame").GetInt64(), 0, 600);

        var saved = run.Saved();
        // The key reads one past the level just won: 2 after level 1.
        Assert.Equal(2, saved.GetInt(SavedProgress.MaxLevelKey));
        // Doubled braces are escapes in an interpolated string. With two stars the expected text
        // is {"Scores":[{"levelID":1,"score":2}]}, compared whole, so a score for another level
        // would fail too.
        Assert.Equal($"{{\"Scores\":[{{\"levelID\":1,\"score\":{stars}}}]}}", saved.GetString(Constantes.PREFERENCES_LEVEL_SCORE));

        // Every delivery went through the tubes; the score events add up to the end's totals.
        var scores = run.Of("score").ToList();
        Assert.Equal(4, scores.Count(s => s.GetProperty("kind").GetString()!.StartsWith("prop_", StringComparison.Ordinal)));
        // The points of a score event are a running total, so the last one has to equal the end's.
        Assert.Equal(end.GetProperty("points").GetSingle(), scores[^1].GetProperty("points").GetSingle());
        var save = run.Of("save").Last();
        Assert.Equal(saved.GetString(Constantes.PREFERENCES_LEVEL_SCORE), save.GetProperty("levelScore").GetString());
    }

    [Fact]
    public void Left_alone_after_the_overview_level_one_is_lost_to_the_trash_bin()
    {
        using var run = LevelRun.Start("--headless", "--level", "1", "--seed", "7", "--autoplay", "idle");
        Assert.True(run.ExitCode == Program.ExitOk, run.Errors);

        Assert.Single(run.Of("play"));
        var kinds = run.Of("score").Select(s => s.GetProperty("kind").GetString()).ToList();
        // The first score event has the kind None and costs no life, so it is skipped below: four
        // events leave three of Paper.
        Assert.Equal("None", kinds[0]);
        Assert.All(kinds.Skip(1), k => Assert.Equal("Paper", k));
        Assert.Equal(3, kinds.Count - 1);
        // The full count of lives is logged first, then one line for each loss, which gives four
        // values for three losses.
        Assert.Equal([3, 2, 1, 0], run.Of("life").Select(l => l.GetProperty("lives").GetInt32()));

        var end = Assert.Single(run.Of("end"));
        Assert.False(end.GetProperty("won").GetBoolean());
        // A lost end carries no stars property, and GetProperty would throw on that, hence
        // TryGetProperty.
        Assert.False(end.TryGetProperty("stars", out _));
        Assert.Empty(run.Of("save"));
        Assert.False(run.Saved().HasKey(Constantes.PREFERENCES_LEVEL_SCORE));
    }

    [Theory]
    [InlineData("9")]
    [InlineData("12")]
    public void A_level_that_does_not_exist_is_a_bad_option(string level)
    {
        // The frame limit keeps the run short should the level be accepted after all.
        using var run = LevelRun.Start("--headless", "--level", level, "--frames", "5");
        Assert.Equal(Program.ExitBadOptions, run.ExitCode);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Contains($"--level {level}", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_frame_limit_ends_the_run_before_the_level_does()
    {
        using var run = LevelRun.Start("--headless", "--level", "1", "--seed", "7", "--autoplay", "--frames", "600");
        Assert.Equal(Program.ExitOk, run.ExitCode);
        // Even with --level the run passes through the main menu scene before the game scene.
        Assert.Equal(["MainMenu", "GameScene"], run.Of("scene").Select(s => s.GetProperty("name").GetString()));
        Assert.Single(run.Of("play"));
        Assert.Empty(run.Of("end"));
        Assert.All(run.Events, e => Assert.True(e.GetProperty("frame").GetInt64() <= 600));
    }
}

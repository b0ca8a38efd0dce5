/*
 * Plants saved progress in a preference store, lets the game read it, and checks the values that
 * come out, the warnings logged and whether the damaged text was put aside. The Campaign tests go
 * through a whole Engine; the last test hands SavedProgress.ReadScores a bare store, a log and a
 * list of levels. The saved values are written first, so that the reader meets them as something
 * already there.
 */
using Workshop.Game.Flow;
using Workshop.Platform;
using Workshop.Platform.Diagnostics;

namespace Workshop.Game.Tests.LevelFlow;

/// <summary>Saved values that a hand edit, an old version or a damaged disk left behind, read at start-up.</summary>
public sealed class SavedValueTrustTests
{
    // saved maxlevel (null: absent), saved levelScore (null: absent) -> maxlevel, levelScore read, warnings, text kept aside
    [Theory]
    [InlineData(null, null, 1, "{\"Scores\":[]}", 0, false)]
    [InlineData(0, null, 1, "{\"Scores\":[]}", 1, false)]
    [InlineData(-7, null, 1, "{\"Scores\":[]}", 1, false)]
    [InlineData(5, null, 5, "{\"Scores\":[]}", 0, false)]
    [InlineData(3, "{\"Scores\":[{\"levelID\":0,\"score\":9},{\"levelID\":1,\"score\":-2},{\"levelID\":2,\"score\":2}]}",
        3, "{\"Scores\":[{\"levelID\":0,\"score\":3},{\"levelID\":1,\"score\":1},{\"levelID\":2,\"score\":2}]}", 1, true)]
    [InlineData(2, "{\"Scores\":[{\"levelID\":0,\"score\":3},{\"levelID\":\"one\",\"score\":2},7,{\"levelID\":2}]}",
        2, "{\"Scores\":[{\"levelID\":0,\"score\":3}]}", 1, true)]
    [InlineData(2, "{\"Scores\":[{\"levelID\":0,\"sco", 2, "{\"Scores\":[]}", 1, true)]
    [InlineData(-1, "{\"Scores\":[{\"levelID\":4,\"score\":0}]}", 1, "{\"Scores\":[{\"levelID\":4,\"score\":1}]}", 2, true)]
    public void Saved_values_are_brought_into_range_and_every_result_that_reads_is_kept(
        int? maxlevel, string? levelScore, int expectedMax, string expectedScores, int warnings, bool keptAside)
    {
        using var engine = new Engine(new EngineOptions { EchoLog = false });
        // A null leaves the key out altogether. That differs from a stored 0: both give level 1,
        // but the absent key logs no warning and the 0 logs one.
        if (maxlevel is int m) engine.Preferences.SetInt(SavedProgress.MaxLevelKey, m);
        if (levelScore is not null) engine.Preferences.SetString("levelScore", levelScore);

        var gm = new Campaign(engine);

        Assert.Equal(expectedMax, gm.MaxLevel);
        Assert.Equal(expectedScores, gm.Results.ToJson());
        // Warnings go by saved value, not by repaired entry: scores 9 and -2 become 3 and 1 under
        // one warning, while a maxlevel of -1 beside a score of 0 gives two.
        Assert.Equal(warnings, engine.Log.Lines.Count(Log.IsProblem));
        Assert.Equal(keptAside, engine.Preferences.HasKey(SavedProgress.DamagedLevelScoreKey));
        // The copy has to equal the stored text exactly, broken JSON included, not the repaired
        // result.
        if (keptAside) Assert.Equal(levelScore, engine.Preferences.GetString(SavedProgress.DamagedLevelScoreKey));
    }

    [Fact]
    public void A_win_after_a_maxlevel_below_one_unlocks_the_next_level()
    {
        using var engine = new Engine(new EngineOptions { EchoLog = false });
        engine.Preferences.SetInt(SavedProgress.MaxLevelKey, -7);
        var gm = new Campaign(engine);

        // The stored -7 counts as 1, so winning level 1 has to store 2 under the same key.
        gm.Unlock(new Workshop.Game.Play.Level { levelID = 1, MaxScore = 100 });

        Assert.Equal(2, engine.Preferences.GetInt(SavedProgress.MaxLevelKey));
    }

    // stored levelScore (a number when "3") -> the results read, and words of the one warning
    [Theory]
    [InlineData("3", "{\"Scores\":[]}", "stored as a number, not as the text")]
    [InlineData("{\"Scores\":[{\"levelID\":1,\"score\":1},{\"levelID\":1,\"score\":3}]}", "{\"Scores\":[{\"levelID\":1,\"score\":3}]}", "level 1 has more than one result (the best is kept)")]
    [InlineData("{\"Scores\":[{\"levelID\":1,\"score\":2},{\"levelID\":99,\"score\":3},{\"levelID\":-4,\"score\":1}]}", "{\"Scores\":[{\"levelID\":1,\"score\":2}]}", "no level 99, -4 in this game (dropped)")]
    public void A_levelScore_of_the_wrong_kind_or_with_levels_twice_or_unknown_is_named(string stored, string expected, string words)
    {
        var log = new Log { EchoToStderr = false };
        using var prefs = new Workshop.Platform.Storage.PreferenceStore(null, log);
        // This row stores a real number under the key, so the reader meets the wrong kind of value
        // and not the text "3".
        if (stored == "3") prefs.SetInt("levelScore", 3);
        else prefs.SetString("levelScore", stored);
        // Levels 0 and 1 are the known ones, which makes 99 and -4 in the third row unknown.
        var levels = new[] { new Workshop.Game.Play.Level { levelID = 0 }, new Workshop.Game.Play.Level { levelID = 1 } };

        var read = SavedProgress.ReadScores(prefs, log, levels);

        Assert.Equal(expected, read.ToJson());
        // One line has to cover the whole value, even where two results are dropped.
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("warning: levelScore", line, StringComparison.Ordinal);
        Assert.Contains(words, line, StringComparison.Ordinal);
        // A stored number must not be reported as an empty text.
        Assert.DoesNotContain("the text is empty", line, StringComparison.Ordinal);
        Assert.True(prefs.HasKey(SavedProgress.DamagedLevelScoreKey));
    }
}

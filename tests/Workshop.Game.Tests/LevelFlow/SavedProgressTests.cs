/*
 * Tests how level results are kept: the JSON text of LevelContainer, the rule for merging a new
 * result, and what a win writes to the "levelScore" and "maxlevel" preferences. The first tests
 * use the container alone and compare whole strings, so the order of entries matters. Others store
 * through SavedProgress, win a level on a Workbench, or start a Campaign on preferences set
 * beforehand. The last one checks that Level.Validate compares copy counts with prop kinds.
 */
using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Game.Play;
using Workshop.Game.Tests.Fixtures;
using Workshop.Platform;

namespace Workshop.Game.Tests.LevelFlow;

public sealed class SavedProgressTests
{
    [Fact]
    public void The_stored_text_is_compact_with_members_in_order()
    {
        var c = new LevelContainer();
        Assert.Equal("{\"Scores\":[]}", c.ToJson());
        c.Scores.Add(new LevelScore { levelID = 0, score = 3 });
        c.Scores.Add(new LevelScore { levelID = 2, score = 1 });
        Assert.Equal("{\"Scores\":[{\"levelID\":0,\"score\":3},{\"levelID\":2,\"score\":1}]}", c.ToJson());
        // Reading the text and writing it again must give the same text, so repeated saves do not
        // change it.
        Assert.Equal(c.ToJson(), LevelContainer.FromJson(c.ToJson()).ToJson());
    }

    /// <summary>
    /// The cases are text that is not JSON, a null list, a root of the wrong type and empty text.
    /// All must give an empty container rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Scores\":null}")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void Damaged_text_reads_as_no_results(string text) =>
        Assert.Equal("{\"Scores\":[]}", LevelContainer.FromJson(text).ToJson());

    // saved entries, new result -> stored text
    [Theory]
    [InlineData("{\"Scores\":[{\"levelID\":0,\"score\":3},{\"levelID\":1,\"score\":1}]}", 0, 2, "{\"Scores\":[{\"levelID\":1,\"score\":1},{\"levelID\":0,\"score\":3}]}")]
    [InlineData("{\"Scores\":[{\"levelID\":0,\"score\":2},{\"levelID\":1,\"score\":1}]}", 0, 2, "{\"Scores\":[{\"levelID\":1,\"score\":1},{\"levelID\":0,\"score\":2}]}")]
    [InlineData("{\"Scores\":[{\"levelID\":0,\"score\":1}]}", 0, 3, "{\"Scores\":[{\"levelID\":0,\"score\":3}]}")]
    [InlineData("{\"Scores\":[]}", 4, 1, "{\"Scores\":[{\"levelID\":4,\"score\":1}]}")]
    public void Merging_keeps_the_best_and_moves_it_last(string saved, int level, int stars, string expected)
    {
        // In the first case level 0 has 3 stars and the new result is 2: the 3 is kept, yet the
        // entry still moves behind level 1. An equal result moves it as well, and a level not seen
        // before is added at the end.
        var c = LevelContainer.FromJson(saved);
        c.Merge(new LevelScore { levelID = level, score = stars });
        Assert.Equal(expected, c.ToJson());
    }

    // The record was written by the serialiser before it was composed by hand: old saves and
    // the event logs hold that text, so the two must agree byte for byte.
    [Theory]
    [InlineData("{\"Scores\":[]}")]
    [InlineData("{\"Scores\":[{\"levelID\":0,\"score\":3}]}")]
    [InlineData("{\"Scores\":[{\"levelID\":12,\"score\":1},{\"levelID\":-3,\"score\":2},{\"levelID\":2147483647,\"score\":3}]}")]
    public void The_composed_record_reads_as_the_serialisers(string saved)
    {
        var c = LevelContainer.FromJson(saved);
        // IncludeFields makes the serialiser write public fields, which it leaves out by default.
        var serialised = System.Text.Json.JsonSerializer.Serialize(c, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });
        Assert.Equal(serialised, c.ToJson());
        // Also compared with the input, so both writers cannot agree on a wrong text. The last
        // case covers a negative id and the largest int.
        Assert.Equal(saved, c.ToJson());
    }

    // saved record, level won -> the text after a win of it with 1, 2 and 3 stars
    [Theory]
    [InlineData("{\"Scores\":[]}", 1)]
    [InlineData("{\"Scores\":[{\"levelID\":1,\"score\":2},{\"levelID\":2,\"score\":1}]}", 1)]
    [InlineData("{\"Scores\":[{\"levelID\":2,\"score\":3}]}", 2)]
    public void A_win_prepared_at_load_stores_its_result_without_allocating(string saved, int level)
    {
        var log = new Workshop.Platform.Diagnostics.Log { EchoToStderr = false };
        // Without a directory the store stays in memory, so the test measures no disk work.
        using var prefs = new Workshop.Platform.Storage.PreferenceStore(null, log);
        for (int stars = 1; stars <= 3; stars++)
        {
            // The expected text comes from the ordinary Merge and ToJson, so the prepared path is
            // checked against the general one. With 3 stars already saved for level 2, all three
            // passes must still store 3.
            var expected = LevelContainer.FromJson(saved);
            expected.Merge(new LevelScore { levelID = level, score = stars });
            // Parsed again for each star count, so a result stored in one pass does not carry over
            // to the next.
            var c = LevelContainer.FromJson(saved);
            // Must come before the measured part: what a win needs to allocate is to be allocated
            // here, at load.
            c.Prepare(level);
            // The counter belongs to the current thread, so other threads do not disturb it. Only
            // StoreResult lies between the two readings; the asserts come afterwards because
            // building the expected text allocates too.
            long before = GC.GetAllocatedBytesForCurrentThread();
            SavedProgress.StoreResult(prefs, c, level, stars);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(expected.ToJson(), prefs.GetString("levelScore"));
            Assert.Equal(0, bytes);
        }
    }

    [Fact]
    public void Winning_level_one_on_a_fresh_install_unlocks_level_two_and_saves_the_stars()
    {
        // A real directory is needed because a bench that keeps its saves in memory logs no "save"
        // event.
        var dir = Directory.CreateTempSubdirectory("workshop-save-");
        try
        {
            // The inner block ends the bench before the directory is deleted, so its files are no
            // longer in use by then.
            using (var w = new Workbench(winCount: 1, dataDirectory: dir.FullName))
            {
                Assert.Equal(1, w.Campaign.MaxLevel);
                Assert.Empty(w.Campaign.Results.Scores);
                w.StartPlaying();
                w.Score.AddScore(1, 70, "prop_Basic"); // 70 of 100 points: two stars
                // The score is added between frames; the steps let the game notice the win and
                // save it before the checks.
                w.Step(2);
                Assert.Equal(2, w.Engine.Preferences.GetInt("maxlevel"));
                Assert.Equal("{\"Scores\":[{\"levelID\":1,\"score\":2}]}", w.Engine.Preferences.GetString("levelScore"));
                // The record is itself JSON inside a JSON string, so its quotes appear escaped in
                // the event.
                Assert.Contains("\"event\":\"save\",\"maxlevel\":2,\"levelScore\":\"{\\\"Scores\\\":[{\\\"levelID\\\":1,\\\"score\\\":2}]}\"", w.Events.ToString());
            }
        }
        finally { dir.Delete(true); }
    }

    // maxlevel before, level won -> maxlevel after
    [Theory]
    [InlineData(3, 3, 4)]
    [InlineData(5, 3, 5)]
    [InlineData(1, 0, 1)]
    public void Winning_unlocks_only_from_the_highest_open_level(int before, int won, int after)
    {
        // One delivery wins the level, so a single AddScore is enough.
        using var w = new Workbench(winCount: 1);
        w.Campaign.MaxLevel = before;
        // Changing the id after construction works because the campaign and the session share this
        // Level. Winning 3 with 3 open gives 4; winning 3 with 5 open leaves 5, so replaying an
        // old level takes nothing away.
        w.Level.levelID = won;
        w.StartPlaying();
        w.Score.AddScore(1, 1, "prop_Basic");
        w.Step(2);
        Assert.Equal(after, w.Campaign.MaxLevel);
        Assert.Equal(after, w.Engine.Preferences.GetInt("maxlevel"));
    }

    [Fact]
    public void Start_up_reads_the_saved_entries()
    {
        var engine = new Engine(new EngineOptions { EchoLog = false });
        // The preferences are filled before the Campaign is created, because its constructor reads
        // them.
        engine.Preferences.SetInt("maxlevel", 4);
        engine.Preferences.SetString("levelScore", "{\"Scores\":[{\"levelID\":2,\"score\":3}]}");
        var gm = new Campaign(engine);
        Assert.Equal(4, gm.MaxLevel);
        Assert.Equal(3, gm.Results.StarsOf(2));
        engine.Dispose();
    }

    [Theory]
    [InlineData("{\"Scores\":[{\"levelID\":2,\"sco")]
    [InlineData("{\"Scores\":null}")]
    [InlineData("[1,2]")]
    public void An_unreadable_saved_record_starts_empty_and_is_kept_aside(string text)
    {
        // Nothing is saved here by a win: creating the Campaign is enough to detect the damaged
        // record and copy it aside.
        using var engine = new Engine(new EngineOptions { EchoLog = false });
        engine.Preferences.SetString("levelScore", text);
        engine.Preferences.SetString("maxlevel", "three");
        var gm = new Campaign(engine);
        Assert.Empty(gm.Results.Scores);
        Assert.Equal(1, gm.MaxLevel); // a "maxlevel" that is not an integer counts as absent
        // The text is kept unchanged under a second key, so the player's record can still be
        // examined after the campaign starts empty.
        Assert.Equal(text, engine.Preferences.GetString(SavedProgress.DamagedLevelScoreKey));
        Assert.Single(engine.Log.Lines, l => l.Contains("levelScore unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_with_fewer_copy_counts_than_prop_kinds_is_rejected_naming_the_file()
    {
        // The same template stands for two kinds, with one copy count given, so the second kind
        // has none.
        var template = Workbench.PropTemplate("P", PropBehaviour.PropWorld.Mario, Workbench.Recipe(Recipe.PropComplexity.Basic, 1));
        var level = new Workshop.Game.Play.Level
        {
            levelID = 3, Scenario = Workshop.Platform.Scene.SceneObject.CreateTemplate("Room"), Props = [template, template], MaxProps = [2],
        };
        // The path is passed only to be named in the error; the level itself is built in code.
        var e = Assert.Throws<Workshop.Platform.Content.ContentException>(() => level.Validate("Levels/LevelDataObjects/Level3.json"));
        Assert.Contains("Levels/LevelDataObjects/Level3.json", e.Message);
        Assert.Contains("MaxProps", e.Message);
        // More copy counts than kinds is fine: the extra ones are ignored.
        new Workshop.Game.Play.Level
        {
            Scenario = Workshop.Platform.Scene.SceneObject.CreateTemplate("Room"),
            Props = [template], MaxProps = [1, 4], ratio = 2, winCount = 1,
        }.Validate("ok.json");
    }
}

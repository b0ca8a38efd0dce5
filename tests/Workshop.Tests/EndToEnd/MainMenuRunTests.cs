using System.Text.Json;
using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Storage;

namespace Workshop.Tests.EndToEnd;

/// <summary>The executable without --level: it opens on the main menu, and the campaign bot plays on from there.</summary>
public sealed class MainMenuRunTests
{
    static List<string?> Scenes(LevelRun run) => run.Of("scene").Select(s => s.GetProperty("name").GetString()).ToList();

    [Fact]
    public void Without_a_level_and_without_taps_the_run_stays_on_the_main_menu()
    {
        using var run = LevelRun.Start("--headless", "--seed", "7", "--frames", "600");
        Assert.True(run.ExitCode == Program.ExitOk, run.Errors);
        Assert.Equal(["MainMenu"], Scenes(run));
        Assert.Empty(run.Of("play"));
        Assert.Empty(run.Of("save"));
        Assert.False(run.Saved().HasKey(SavedProgress.MaxLevelKey));
    }

    [Fact]
    public void The_campaign_bot_plays_from_the_main_menu_into_a_level_and_on_past_its_results()
    {
        // A frame limit keeps the run short whatever the number of levels; the first level fits well inside it.
        using var run = LevelRun.Start("--headless", "--seed", "7", "--autoplay", "--frames", "24000");
        Assert.True(run.ExitCode == Program.ExitOk, run.Errors);

        var scenes = run.Of("scene").ToList();
        Assert.Equal("MainMenu", scenes[0].GetProperty("name").GetString());
        Assert.Equal("GameScene", scenes[1].GetProperty("name").GetString());
        var play = run.Of("play").First();
        var end = run.Of("end").First();
        Assert.True(play.GetProperty("frame").GetInt64() < end.GetProperty("frame").GetInt64());

        // Past the results: the next scene came after the end (the next level, a restart or the menu).
        long endFrame = end.GetProperty("frame").GetInt64();
        var after = scenes.FirstOrDefault(s => s.GetProperty("frame").GetInt64() > endFrame);
        Assert.True(after.ValueKind != System.Text.Json.JsonValueKind.Undefined, "no scene followed the first level's end");

        if (end.GetProperty("won").GetBoolean())
        {
            int level = end.GetProperty("level").GetInt32();
            int stars = end.GetProperty("stars").GetInt32();
            var saved = LevelContainer.FromJson(run.Saved().GetString(Constantes.PREFERENCES_LEVEL_SCORE));
            Assert.Equal(stars, saved.StarsOf(level));
        }
        // The bot taps only through the screen: every level it entered was announced by a scene change.
        Assert.Equal(run.Of("play").Count(), scenes.Count(s => s.GetProperty("name").GetString() == "GameScene"));
    }

    [Fact]
    public void Unattended_the_campaign_ends_on_the_main_menu_after_the_last_level()
    {
        // Saves that leave only the last level to play: the bot picks it, its results offer no Next.
        var content = DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!;
        int count = Directory.GetFiles(Path.Combine(content, "Levels", "LevelDataObjects"), "*.json").Length;
        var dir = Directory.CreateTempSubdirectory("workshop-campaign-");
        try
        {
            var prefs = new PreferenceStore(Path.Combine(dir.FullName, PreferenceStore.FileName), new Log());
            var scores = new LevelContainer();
            for (int p = 0; p < count - 1; p++) scores.Merge(new LevelScore { levelID = p, score = 1 });
            prefs.SetInt(SavedProgress.MaxLevelKey, count - 1);
            prefs.SetString(Constantes.PREFERENCES_LEVEL_SCORE, scores.ToJson());
            prefs.Flush();

            var events = Path.Combine(dir.FullName, "events.jsonl");
            var stderr = new StringWriter();
            int code = Program.Run(["--headless", "--seed", "7", "--autoplay", "--data-dir", dir.FullName, "--events", events], new StringWriter(), stderr);
            Assert.True(code == Program.ExitOk, stderr.ToString());
            var lines = File.ReadAllLines(events).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            var scenes = lines.Where(e => e.GetProperty("event").GetString() == "scene").Select(e => e.GetProperty("name").GetString()).ToList();
            Assert.Equal("MainMenu", scenes[0]);
            Assert.Equal("MainMenu", scenes[^1]);
            Assert.Contains("GameScene", scenes);
            Assert.Contains(lines, e => e.GetProperty("event").GetString() == "end");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

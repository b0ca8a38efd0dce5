using System.Text.Json;
using Workshop.Platform;
using Workshop.Tooling;

namespace Workshop.Tests.EndToEnd;

/// <summary>The campaign bot on the shipped menu and levels, with the in-level play swapped for one that never plays.</summary>
public sealed class CampaignBotTests : IDisposable
{
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-bot-");

    public void Dispose() => _data.Delete(recursive: true);

    [Fact]
    public void A_level_lost_three_times_is_left_for_the_main_menu_and_the_campaign_ends_there()
    {
        var options = LaunchOptionsParser.Parse(["--headless", "--seed", "7", "--data-dir", _data.FullName]);
        using var engine = new Engine(new EngineOptions { Seed = 7, Headless = true, EchoLog = false, DataDirectory = _data.FullName });
        var events = new StringWriter();
        GameEventLog.Attach(engine, events);
        Program.Boot(engine, options, DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!);
        var bot = CampaignBot.Attach(engine);
        // The overview is still closed by a tap, then nothing is done: every try is lost to the bin.
        bot.Player!.mode = AutoPlayer.Mode.Idle;
        var taps = new List<string>();
        bot.Trace = taps.Add;

        Assert.True(engine.RunUntil(() => bot.Done, 60 * 60 * 15));
        GameEventLog.For(engine)!.Dispose();

        var lines = events.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var ends = lines.Where(e => e.GetProperty("event").GetString() == "end").ToList();
        Assert.Equal(CampaignBot.MaxTries, ends.Count);
        Assert.All(ends, e => Assert.False(e.GetProperty("won").GetBoolean()));
        Assert.Single(ends.Select(e => e.GetProperty("level").GetInt32()).Distinct());
        Assert.Equal(["Play", "level " + ends[0].GetProperty("level").GetInt32(), "Restart", "Restart", "Menú"], taps);
        Assert.Equal("MainMenu", engine.Scenes.ActiveSceneName);
        Assert.False(engine.QuitRequested);
    }
}

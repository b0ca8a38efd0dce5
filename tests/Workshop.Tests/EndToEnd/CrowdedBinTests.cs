using System.Text.Json.Nodes;

namespace Workshop.Tests.EndToEnd;

/// <summary>
/// Level 1 with every prop released at once on a fast belt, so several props reach the trash
/// bin in the same frame while the bot's worker is still walking and turning.
/// </summary>
public sealed class CrowdedBinTests : IDisposable
{
    readonly DirectoryInfo _content = Directory.CreateTempSubdirectory("workshop-crowded-");

    public CrowdedBinTests()
    {
        var shipped = Workshop.DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("content/ not found");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_content.FullName, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var level = Path.Combine(_content.FullName, "Levels", "LevelDataObjects", "Level1.json");
        var o = JsonNode.Parse(File.ReadAllText(level))!.AsObject();
        o["ratio"] = 0.01;
        o["minRatio"] = 0.01;
        o["maxRatio"] = 0.01;
        o["velocity"] = 3;
        File.WriteAllText(level, o.ToJsonString());
    }

    public void Dispose() => _content.Delete(recursive: true);

    [Theory]
    // Seeds whose crowd brings two props into the bin in one frame before the last life goes
    // (the bin's charges after the decision are not counted, so they would not show).
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(7)]
    public void The_last_life_lost_ends_the_level_once_whatever_the_worker_is_doing(int seed)
    {
        using var run = LevelRun.StartOn(_content.FullName, "--headless", "--level", "1", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autoplay", "--seconds", "30");
        Assert.True(run.ExitCode == Program.ExitOk, run.Errors);

        // The case this is about: props in the bin in one frame, more lives lost than there are.
        var paperFrames = run.Of("score").Where(s => s.GetProperty("kind").GetString() == "Paper")
            .Select(s => s.GetProperty("frame").GetInt64()).ToList();
        Assert.True(paperFrames.Count > paperFrames.Distinct().Count(), "no two props reached the bin in the same frame");
        var lives = run.Of("life").Select(l => l.GetProperty("lives").GetInt32()).ToList();
        long zeroAt = run.Of("life").First(l => l.GetProperty("lives").GetInt32() == 0).GetProperty("frame").GetInt64();
        // One line per change: the props that reach the bin at 0 lives change nothing, so say nothing.
        Assert.Single(lives, l => l == 0);
        for (int i = 1; i < lives.Count; i++) Assert.NotEqual(lives[i - 1], lives[i]);

        var end = Assert.Single(run.Of("end"));
        Assert.False(end.GetProperty("won").GetBoolean());
        // The worker turns to the camera first: the end comes within a few seconds of the last life.
        Assert.InRange(end.GetProperty("frame").GetInt64() - zeroAt, 0, 5 * 60);
    }
}

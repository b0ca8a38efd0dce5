using System.Text.Json;

namespace Workshop.Game.Tests.Content;

/// <summary>
/// In greyscale (a screen set to grey, a player who does not see the colours) the six tubes
/// are told apart by the brightness of their bodies: no two are within <see cref="Apart"/>.
/// </summary>
public sealed class TubeColourTests
{
    const double Apart = 0.1;

    static readonly string Content = DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!;

    // The grey a colour turns into: its luma, as greyscale filters weigh red, green and blue.
    static double Luma(JsonElement colour) =>
        0.299 * colour[0].GetDouble() + 0.587 * colour[1].GetDouble() + 0.114 * colour[2].GetDouble();

    static (string Tube, double Grey) BodyOf(string file)
    {
        using var tube = JsonDocument.Parse(File.ReadAllText(file));
        var pipe = tube.RootElement.GetProperty("children").EnumerateArray().First(c => c.GetProperty("name").GetString() == "Pipe");
        var material = pipe.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "MeshRenderer")
            .GetProperty("Material").GetProperty("asset").GetString()!;
        using var m = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, material + ".json")));
        return (Path.GetFileNameWithoutExtension(file), Luma(m.RootElement.GetProperty("Color")));
    }

    [Fact]
    public void No_two_tube_bodies_share_a_brightness()
    {
        var tubes = Directory.GetFiles(Path.Combine(Content, "Templates", "Stations"), "*Tube.json")
            .Where(f => !Path.GetFileName(f).StartsWith("Tutorial", StringComparison.Ordinal))
            .Select(BodyOf).OrderBy(t => t.Grey).ToList();
        Assert.Equal(6, tubes.Count);
        for (int i = 1; i < tubes.Count; i++)
            Assert.True(tubes[i].Grey - tubes[i - 1].Grey >= Apart,
                $"{tubes[i - 1].Tube} ({tubes[i - 1].Grey:0.000}) and {tubes[i].Tube} ({tubes[i].Grey:0.000}) read as the same grey");
    }
}

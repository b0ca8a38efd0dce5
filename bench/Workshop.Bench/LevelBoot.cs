using Workshop.Game.Play;
using Workshop.Platform;

namespace Workshop.Bench;

/// <summary>A level booted as the executable boots it (content, first scene, --level, --autoplay), for the game rows.</summary>
public static class LevelBoot
{
    /// <summary>Whether a level of <paramref name="engine"/> is being played (from the overview's close to its decision).</summary>
    public static bool InPlay(Engine engine) => engine.Services.Get<LevelSession>() is { InPlay: true };

    public static string? Content => DataPaths.FindContent(AppContext.BaseDirectory, Environment.CurrentDirectory);

    /// <summary>
    /// The content folder for a row drawn in a window, or null when the row cannot run here (no
    /// display, no content); the row is then printed as skipped with the reason.
    /// </summary>
    public static string? WindowContent(TextWriter output, string row)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Rows.Skipped(output, row, "no DISPLAY (run under xvfb-run)");
            return null;
        }
        var content = Content;
        if (content is null) Rows.Skipped(output, row, "no content folder found");
        return content;
    }

    /// <summary>The level ids the content has, lowest first.</summary>
    public static List<int> Levels(string content)
    {
        var ids = new List<int>();
        foreach (var f in Directory.GetFiles(Path.Combine(content, "Levels", "LevelDataObjects"), "*.json"))
        {
            var text = File.ReadAllText(f);
            int at = text.IndexOf("\"levelID\"", StringComparison.Ordinal);
            if (at < 0) continue;
            int colon = text.IndexOf(':', at);
            int end = colon + 1;
            while (end < text.Length && (char.IsWhiteSpace(text[end]) || char.IsDigit(text[end]) || text[end] == '-')) end++;
            if (int.TryParse(text.AsSpan(colon + 1, end - colon - 1).Trim(), out int id)) ids.Add(id);
        }
        ids.Sort();
        return ids;
    }

    /// <summary>The level to measure as "level <paramref name="wanted"/>": that one, else the highest there is (said in the row).</summary>
    public static int Available(string content, int wanted)
    {
        var ids = Levels(content);
        return ids.Contains(wanted) || ids.Count == 0 ? wanted : ids[^1];
    }

    /// <summary>A headless engine in level <paramref name="level"/>, run until play has started.</summary>
    public static (Engine Engine, LevelSession Session) Headless(string content, int level, string autoplay, string? dataDir = null)
    {
        var args = new List<string> { "--headless", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "7", "--autoplay" };
        if (autoplay != "play") args.Add(autoplay);
        var options = LaunchOptionsParser.Parse(args);
        var engine = new Engine(new EngineOptions { Seed = 7, Headless = true, EchoLog = false, DataDirectory = dataDir });
        Workshop.Program.Boot(engine, options, content);
        engine.RunUntil(() => InPlay(engine), 3000);
        return (engine, engine.Services.Get<LevelSession>()!);
    }
}

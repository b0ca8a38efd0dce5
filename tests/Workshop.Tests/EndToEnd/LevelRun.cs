using System.Text.Json;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Storage;

namespace Workshop.Tests.EndToEnd;

/// <summary>
/// One run of the executable in process (the same <see cref="Program.Run"/> a player starts),
/// headless, on the shipped content, with its own data folder and event log.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("workshop-e2e-");

    public int ExitCode { get; private set; }
    public string Errors { get; private set; } = "";
    public List<JsonElement> Events { get; } = new();

    public string DataDirectory => _dir.FullName;
    string EventsFile => Path.Combine(_dir.FullName, "events.jsonl");

    public static LevelRun Start(params string[] args) => StartOn(null, args);

    /// <summary>A run on another content folder (a changed copy of the shipped one); null: the shipped content.</summary>
    public static LevelRun StartOn(string? contentRoot, params string[] args)
    {
        var run = new LevelRun();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        run.ExitCode = Program.Run([.. args, "--data-dir", run.DataDirectory, "--events", run.EventsFile], stdout, stderr, contentRoot);
        run.Errors = stderr.ToString();
        if (File.Exists(run.EventsFile))
            foreach (var line in File.ReadAllLines(run.EventsFile))
                run.Events.Add(JsonDocument.Parse(line).RootElement.Clone());
        return run;
    }

    public IEnumerable<JsonElement> Of(string kind) => Events.Where(e => e.GetProperty("event").GetString() == kind);

    /// <summary>The preference store the run left on disk, read back as the next run would.</summary>
    public PreferenceStore Saved() => new(Path.Combine(DataDirectory, PreferenceStore.FileName), new Log());

    public void Dispose() => _dir.Delete(recursive: true);
}

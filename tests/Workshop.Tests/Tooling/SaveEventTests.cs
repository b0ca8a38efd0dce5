/*
 * Checks that a "save" event is logged only for a real change, and only once the save file holds
 * it. Watcher stands in as the log's output and copies the save file whenever such a line arrives.
 * The test saves a first state with one engine, attaches the log to a second, makes the row's
 * change and steps, then compares the lines with the copies.
 */
using Workshop.Platform;
using Workshop.Platform.Storage;
using Workshop.Platform.Tests.Support;
using Workshop.Tooling;

namespace Workshop.Tests.Tooling;

/// <summary>The "save" line against the file on disk: a reader that sees the line finds the new file.</summary>
public sealed class SaveEventTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>Reads the save file the moment a "save" line is written, as a watcher of the log would.</summary>
    sealed class Watcher(string savePath) : StringWriter
    {
        public readonly List<string> FileAtSaveLine = new();

        public override void WriteLine(string? value)
        {
            // The file is read inside the call that writes the line, so a line sent too early
            // would capture the old content. A missing file is recorded as empty text.
            if (value?.Contains("\"event\":\"save\"", StringComparison.Ordinal) == true)
                FileAtSaveLine.Add(File.Exists(savePath) ? File.ReadAllText(savePath) : "");
            base.WriteLine(value);
        }
    }

    // what the frame writes -> the "save" lines it gives (the saved file already holds maxlevel 2, no levelScore)
    [Theory]
    [InlineData("maxlevel 3", "\"maxlevel\":3,\"levelScore\":null")]
    [InlineData("maxlevel 2 again", null)]
    [InlineData("another key", null)]
    [InlineData("levelScore", "\"maxlevel\":2,\"levelScore\":\"{}\"")]
    [InlineData("maxlevel 3 then back to 2", null)]
    public void A_save_line_comes_after_the_file_holds_what_it_says_and_only_for_a_change(string change, string? line)
    {
        var data = _dir.File("data");
        // Disposed at the end of the block, so the directory is free when the second engine opens
        // it with maxlevel 2 already saved.
        using (var first = new Engine(new EngineOptions { EchoLog = false, DataDirectory = data }))
        {
            first.Preferences.SetInt("maxlevel", 2);
            first.Step();
        }
        using var engine = new Engine(new EngineOptions { EchoLog = false, DataDirectory = data });
        var save = Path.Combine(data, PreferenceStore.FileName);
        var watcher = new Watcher(save);
        using var log = GameEventLog.Attach(engine, watcher);

        switch (change)
        {
            case "maxlevel 3": engine.Preferences.SetInt("maxlevel", 3); break;
            case "maxlevel 2 again": engine.Preferences.SetInt("maxlevel", 2); break;
            case "another key": engine.Preferences.SetInt("qualityLevel", 1); break;
            case "levelScore": engine.Preferences.SetString("levelScore", "{}"); break;
            default: engine.Preferences.SetInt("maxlevel", 3); engine.Preferences.SetInt("maxlevel", 2); break;
        }
        // The first step writes and logs the save; the second would bring out a line that came
        // twice.
        engine.Step();
        engine.Step();

        var saves = watcher.ToString().Split('\n').Where(l => l.Contains("\"event\":\"save\"", StringComparison.Ordinal)).ToList();
        if (line is null)
        {
            Assert.Empty(saves);
            return;
        }
        Assert.Contains(line, Assert.Single(saves), StringComparison.Ordinal);
        var onDisk = Assert.Single(watcher.FileAtSaveLine);
        // The save file puts a space after the colon and the event line does not, hence the two
        // spellings. For levelScore the file still says maxlevel 2, so that key is checked
        // instead.
        Assert.Contains(change == "levelScore" ? "\"levelScore\": \"{}\"" : "\"maxlevel\": 3", onDisk, StringComparison.Ordinal);
    }
}

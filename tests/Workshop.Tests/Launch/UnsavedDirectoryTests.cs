/*
 * Runs the game on two kinds of unusable data directory, one that cannot be created and one
 * already held by another store. Both must give a normal exit, a single warning and no log file in
 * that directory.
 */
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Storage;

namespace Workshop.Tests.Launch;

/// <summary>The executable on a data directory it cannot save to: it plays, and says so once.</summary>
public sealed class UnsavedDirectoryTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("workshop-unsaved-");

    public void Dispose() => _dir.Delete(recursive: true);

    string In(string name) => Path.Combine(_dir.FullName, name);

    [Theory]
    [InlineData("under a file", "cannot be written")]
    [InlineData("owned by another copy", "another copy of the game")]
    public void The_game_plays_on_a_directory_it_cannot_save_to_with_one_warning(string kind, string warning)
    {
        File.WriteAllText(In("file"), "");
        // A plain file stands where the parent folder should be, so "file/data" can never be
        // created.
        var dir = kind == "under a file" ? In("file/data") : In("shared");
        // Opened before the run and held until the test ends, so the game finds the directory
        // taken. In the other case it is null, which a using declaration accepts.
        using var owner = kind == "owned by another copy" ? new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName), new Log { EchoToStderr = false }) : null;
        var content = DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!;
        var stderr = new StringWriter();

        int code = Program.Run(["--headless", "--seconds", "2", "--autoplay", "--data-dir", dir], new StringWriter(), stderr, content);

        Assert.Equal(Program.ExitOk, code);
        var line = Assert.Single(stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("warning: ", line, StringComparison.Ordinal);
        Assert.Contains(warning, line, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(dir, "workshop.log")));
    }
}

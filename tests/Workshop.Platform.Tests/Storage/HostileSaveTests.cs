using System.Text;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Storage;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Storage;

/// <summary>
/// What a hostile or damaged data directory can hold in place of the game's own files: none of
/// it crashes, blocks or is written through, and the progress that reads is kept.
/// </summary>
public sealed class HostileSaveTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly Log _log = new() { EchoToStderr = false };

    string StorePath => _dir.File(PreferenceStore.FileName);
    string Outside => _dir.File("outside.txt");

    public void Dispose() => _dir.Dispose();

    // A huge, non-regular or linked preferences.json: no hang, no memory spent on it, one
    // warning, set aside, and a fresh save written in its place (never through a link).
    [Theory]
    [InlineData("huge")]
    [InlineData("fifo")]
    [InlineData("directory")]
    [InlineData("link")]
    public void A_save_that_is_no_regular_file_is_set_aside_with_one_warning(string kind)
    {
        File.WriteAllText(Outside, """{"ints":{"maxlevel":9}}""");
        HostilePaths.Make(kind, StorePath, Outside);

        var store = HostilePaths.WithinAMinute(() => new PreferenceStore(StorePath, _log));

        Assert.False(store.HasKey("maxlevel"));
        var line = Assert.Single(_log.Lines);
        Assert.StartsWith("warning: preferences unreadable", line, StringComparison.Ordinal);
        Assert.Single(Directory.GetFileSystemEntries(_dir.Path, PreferenceStore.FileName + ".damaged-*"));
        store.SetInt("maxlevel", 2);
        store.Flush();
        Assert.False(SafeFile.IsLink(StorePath));
        Assert.Contains("\"maxlevel\": 2", File.ReadAllText(StorePath), StringComparison.Ordinal);
        Assert.Equal("""{"ints":{"maxlevel":9}}""", File.ReadAllText(Outside));
        store.Dispose();
    }

    // text of preferences.json -> what is kept, and whether one warning is expected
    [Theory]
    [InlineData("\uFEFF{\"ints\":{\"maxlevel\":4},\"strings\":{\"levelScore\":\"x\"}}", 4, "x", false)]
    [InlineData("{\"ints\":{\"maxlevel\":4,\"maxlevel\":7},\"strings\":{\"levelScore\":\"x\"}}", 4, "x", true)]
    [InlineData("{\"ints\":{\"maxlevel\":4},\"strings\":{\"maxlevel\":\"y\",\"levelScore\":\"x\"}}", 4, "x", true)]
    public void A_byte_order_mark_or_a_duplicate_key_keeps_the_entries(string text, int maxlevel, string levelScore, bool warned)
    {
        File.WriteAllText(StorePath, text, new UTF8Encoding(false));

        using var store = new PreferenceStore(StorePath, _log);

        Assert.Equal(maxlevel, store.GetInt("maxlevel"));
        Assert.Equal(levelScore, store.GetString("levelScore"));
        if (!warned)
        {
            Assert.Empty(_log.Lines);
            return;
        }
        var line = Assert.Single(_log.Lines);
        Assert.Contains("maxlevel appears more than once", line, StringComparison.Ordinal);
        Assert.Contains("kept 2 entries", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Bytes_that_are_not_utf8_are_named_and_the_file_set_aside()
    {
        File.WriteAllBytes(StorePath, [.. "{\"strings\":{\"a\":\""u8, 0xFF, 0xFE, .. "\"}}"u8]);

        using var store = new PreferenceStore(StorePath, _log);

        var line = Assert.Single(_log.Lines);
        Assert.Contains("not UTF-8", line, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(_dir.Path, PreferenceStore.FileName + ".damaged-*"));
    }

    // A link planted at the lock: nothing is created or written at its target; the copy plays
    // without saving, in one warning.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_linked_lock_file_is_not_followed(bool targetExists)
    {
        var target = _dir.File("elsewhere/target");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (targetExists) File.WriteAllText(target, "precious");
        File.CreateSymbolicLink(_dir.File(PreferenceStore.LockFileName), target);

        using var store = new PreferenceStore(StorePath, _log);
        store.SetInt("maxlevel", 3);
        store.Flush();

        Assert.False(store.Saves);
        Assert.Equal(targetExists, File.Exists(target));
        if (targetExists) Assert.Equal("precious", File.ReadAllText(target));
        var line = Assert.Single(_log.Lines);
        Assert.Contains("symbolic link", line, StringComparison.Ordinal);
        Assert.False(File.Exists(StorePath));
    }

    [Fact]
    public void A_linked_log_file_is_not_written_through_and_the_log_goes_on()
    {
        File.WriteAllText(Outside, "precious");
        var logPath = _dir.File("workshop.log");
        File.CreateSymbolicLink(logPath, Outside);
        using var log = new Log { EchoToStderr = false };

        log.OpenFile(logPath);
        log.Info("a line");

        Assert.Equal("precious", File.ReadAllText(Outside));
        Assert.Null(log.FilePath);
        Assert.Single(log.Lines, l => l.StartsWith("warning: the log file", StringComparison.Ordinal) && l.Contains("symbolic link", StringComparison.Ordinal));
    }

    // The "written" signal a save line hangs on: raised once the new file is in place, never
    // for a write that failed (a full disk, simulated by a failure injected in the write) or
    // for a write that changed nothing.
    [Theory]
    [InlineData(null)]
    [InlineData(PreferenceWriteStep.TemporaryWritten)]
    [InlineData(PreferenceWriteStep.TemporaryFlushed)]
    public void Written_is_raised_only_when_the_file_on_disk_holds_the_write(PreferenceWriteStep? fullDiskAt)
    {
        using var store = new PreferenceStore(StorePath, _log);
        store.SetInt("maxlevel", 2);
        store.Flush();
        var onDisk = new List<string>();
        store.Written += () => onDisk.Add(File.ReadAllText(StorePath));
        if (fullDiskAt is { } step) store.StepReached = s => { if (s == step) throw new IOException("No space left on device"); };

        store.SetInt("maxlevel", 3);
        store.Flush();
        store.SetInt("maxlevel", 3);
        store.FlushIfDirty();

        if (fullDiskAt is null)
        {
            var text = Assert.Single(onDisk);
            Assert.Contains("\"maxlevel\": 3", text, StringComparison.Ordinal);
            Assert.Empty(_log.Lines);
        }
        else
        {
            Assert.Empty(onDisk);
            Assert.Contains("\"maxlevel\": 2", File.ReadAllText(StorePath), StringComparison.Ordinal);
            Assert.Single(_log.Lines, l => l.StartsWith("warning: preferences could not be written", StringComparison.Ordinal));
        }
    }
}

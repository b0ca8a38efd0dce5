/*
 * Breaks the save on purpose and checks that progress is kept or the damage is set aside and
 * reported. The StepReached hook throws at a chosen step to imitate a killed process, and a new
 * store on the same folder then plays the next start. The first store on a folder holds its lock
 * and may write, while one opened beside it only reads, so the tests dispose a store when the next
 * one must own the folder. Damaged files are written before a store opens, since its constructor
 * reads them, moves them aside and logs the warning.
 */
using System.Text;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Storage;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Storage;

/// <summary>
/// The save under a broken machine: writes cut short at every step, two copies on one data
/// directory, damaged files of every kind, directories that cannot be written.
/// </summary>
public sealed class SaveFaultTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly Log _log = new() { EchoToStderr = false };

    string StorePath => _dir.File(PreferenceStore.FileName);

    public void Dispose() => _dir.Dispose();

    /// <summary>Stands for the process dying at that point: nothing after it runs.</summary>
    sealed class Killed : Exception;

    /// <summary>A store that dies at <paramref name="step"/> of its next write, as a kill would leave it.</summary>
    static void KillAt(PreferenceStore store, PreferenceWriteStep step) =>
        store.StepReached = s => { if (s == step) throw new Killed(); };

    /// <summary>
    /// Finds the temporary files of writes, whose names begin with the store's file name and end in
    /// .tmp. The lock file and the copies kept aside do not match.
    /// </summary>
    string[] Litter() => Directory.GetFiles(_dir.Path, PreferenceStore.FileName + ".*.tmp");

    /// <summary>
    /// The rename is the moment the new save takes effect. A kill at any of the three steps before
    /// it leaves maxlevel at 1, and a kill just after it leaves 2.
    /// </summary>
    [Theory]
    [InlineData(PreferenceWriteStep.TemporaryCreated, 1)]
    [InlineData(PreferenceWriteStep.TemporaryWritten, 1)]
    [InlineData(PreferenceWriteStep.TemporaryFlushed, 1)]
    [InlineData(PreferenceWriteStep.Renamed, 2)]
    public void A_write_killed_at_any_step_leaves_the_old_or_the_new_save_and_a_second_copy_never_writes(PreferenceWriteStep step, int expected)
    {
        var first = new PreferenceStore(StorePath, _log);
        first.SetInt("maxlevel", 1);
        first.SetString("levelScore", """{"Scores":[{"levelID":0,"score":3}]}""");
        first.Flush();

        // A second copy on the same directory: it reads the save and plays on, but never writes.
        var second = new PreferenceStore(StorePath, _log);
        Assert.True(first.Saves);
        Assert.False(second.Saves);
        Assert.Equal(1, second.GetInt("maxlevel"));
        Assert.Single(_log.Lines, l => l.StartsWith("warning: another copy of the game is using", StringComparison.Ordinal));
        // Setters work on a store that does not save, but 7 and the emptied levelScore stay in its
        // memory. If they reached the disk, the reads at the end would show them.
        second.SetInt("maxlevel", 7);
        second.SetString("levelScore", "");
        second.Flush();

        first.SetInt("maxlevel", 2);
        KillAt(first, step);
        // Killed is not an IOException, so it comes out of Flush instead of being handled as a
        // failed write.
        Assert.Throws<Killed>(first.Flush);
        // Tried again after the kill, when a temporary file may be lying about; the 8 must not
        // reach the disk either.
        second.SetInt("maxlevel", 8);
        second.Flush();
        // The kernel drops a dead process's lock; the second copy is still running.
        first.Dispose();

        // Opened after first let go of the lock. The second copy is still open but did not take
        // the lock over, so this store becomes the owner.
        var next = new PreferenceStore(StorePath, _log);
        Assert.Equal(expected, next.GetInt("maxlevel"));
        Assert.Equal("""{"Scores":[{"levelID":0,"score":3}]}""", next.GetString("levelScore"));
        // A killed write must not look like damage to the next start.
        Assert.DoesNotContain(_log.Lines, l => l.Contains("unreadable", StringComparison.Ordinal));
        // The copy that owns the directory sweeps away what the killed write left.
        Assert.True(next.Saves);
        Assert.Empty(Litter());
        second.Dispose();
        next.Dispose();
    }

    [Fact]
    public void Writes_of_one_store_never_share_a_temporary_file()
    {
        var store = new PreferenceStore(StorePath, _log);
        var names = new List<string>();
        store.StepReached = s =>
        {
            // At this step the temporary file exists and has not been renamed yet, so its name can
            // be seen. After the flush it is gone.
            if (s == PreferenceWriteStep.TemporaryCreated) names.AddRange(Litter());
        };
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("n", i);
            store.Flush();
        }
        // Five writes must give five different names; a reused one would lower the count.
        Assert.Equal(5, names.Distinct().Count());
        Assert.Empty(Litter());
        store.Dispose();
    }

    /// <summary>
    /// Gives the same bytes for the same kind on each call, which lets the test write the file with
    /// one call and compare the copy with another. An unknown kind throws, so a misspelt row fails
    /// instead of testing nothing.
    /// </summary>
    public static byte[] Damaged(string kind)
    {
        // A well-formed save, used only as the source of the truncated case, which keeps its first
        // half.
        var good = Encoding.UTF8.GetBytes("""{"ints":{"maxlevel":4},"floats":{},"strings":{"levelScore":"{\"Scores\":[]}"}}""");
        // The binary case is computed, so it repeats exactly: index 1 gives 7919 % 251 = 138. In
        // the "not utf-8" case 0xC3 opens a two-byte sequence that 0x28 cannot continue. The last
        // three kinds are valid JSON without one usable section, and an empty object counts as
        // damaged too.
        return kind switch
        {
            "empty" => [],
            "zero-filled" => new byte[4096],
            "truncated" => good[..(good.Length / 2)],
            "binary" => Enumerable.Range(0, 3000).Select(i => (byte)(i * 7919 % 251)).ToArray(),
            "not utf-8" => [.. "{\"strings\":{\"a\":\""u8.ToArray(), 0xC3, 0x28, .. "\"}}"u8.ToArray()],
            "no sections" => "{}"u8.ToArray(),
            "foreign object" => """{"volume":3}"""u8.ToArray(),
            "section of the wrong shape" => """{"ints":[4],"strings":"x"}"""u8.ToArray(),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("zero-filled")]
    [InlineData("truncated")]
    [InlineData("binary")]
    [InlineData("not utf-8")]
    [InlineData("no sections")]
    [InlineData("foreign object")]
    [InlineData("section of the wrong shape")]
    [InlineData("50 MB")]
    public void A_damaged_file_starts_with_defaults_is_kept_aside_whole_and_is_named_in_one_line(string kind)
    {
        long size;
        if (kind == "50 MB")
        {
            // SetLength gives the file its size without building 50 MB in memory. The inner using
            // closes the handle before the store opens the same path.
            using (var f = new FileStream(StorePath, FileMode.CreateNew)) f.SetLength(50L << 20);
            size = 50L << 20;
        }
        else
        {
            File.WriteAllBytes(StorePath, Damaged(kind));
            size = Damaged(kind).Length;
        }

        using var store = new PreferenceStore(StorePath, _log);

        Assert.False(store.HasKey("maxlevel"));
        Assert.Equal(1, store.GetInt("maxlevel", 1));
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, PreferenceStore.FileName + ".damaged-*"));
        Assert.Equal(size, new FileInfo(aside).Length);
        // The large file, 52,428,800 bytes, is checked by length only, because Damaged has no case
        // for it and would throw.
        if (size < 1 << 20) Assert.Equal(Damaged(kind), File.ReadAllBytes(aside));
        // Must come before the second store at the end, which logs a warning of its own while this
        // one is open.
        var line = Assert.Single(_log.Lines);
        Assert.StartsWith("warning: preferences unreadable", line, StringComparison.Ordinal);
        Assert.Contains(Path.GetFileName(aside), line, StringComparison.Ordinal);

        // The game plays on and its next save is a good file again.
        store.SetInt("maxlevel", 2);
        store.Flush();
        Assert.Equal(2, new PreferenceStore(StorePath, _log).GetInt("maxlevel"));
    }

    [Fact]
    public void One_bad_value_drops_only_itself_and_the_original_is_kept_aside_once()
    {
        // Each section mixes good and bad: text where a number belongs, a number where text
        // belongs, and 99999999999, which is above the largest int, 2147483647. The section
        // "extra" is not one the store knows.
        const string text = """
            {"ints":{"maxlevel":3,"volume":"loud","big":99999999999},
             "floats":{"pitch":"high","gain":0.5},
             "strings":{"levelScore":"{\"Scores\":[]}","lang":7},
             "extra":{"x":1}}
            """;
        File.WriteAllText(StorePath, text);

        var store = new PreferenceStore(StorePath, _log);

        Assert.Equal(3, store.GetInt("maxlevel"));
        Assert.Equal(0.5f, store.GetFloat("gain"));
        Assert.Equal("""{"Scores":[]}""", store.GetString("levelScore"));
        Assert.False(store.HasKey("volume") || store.HasKey("big") || store.HasKey("pitch") || store.HasKey("lang"));
        var line = Assert.Single(_log.Lines);
        Assert.StartsWith("warning: preferences partly unreadable", line, StringComparison.Ordinal);
        // The single line has to name each dropped value by section and key, and the unknown
        // section by its quoted name.
        foreach (var dropped in new[] { "ints.volume", "ints.big", "floats.pitch", "strings.lang", "\"extra\"" })
            Assert.Contains(dropped, line, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, PreferenceStore.FileName + ".damaged-*"));
        Assert.Equal(text, File.ReadAllText(aside));

        // What was kept is written back as a clean file, so the next start reads it without a word.
        store.FlushIfDirty();
        store.Dispose();
        _log.Dispose();
        // A new log, because the old one already holds the warning. The first store is disposed
        // beforehand, or this one would report another copy in use.
        var quiet = new Log { EchoToStderr = false };
        using var again = new PreferenceStore(StorePath, quiet);
        Assert.Equal(3, again.GetInt("maxlevel"));
        Assert.Empty(quiet.Lines);
        Assert.Single(Directory.GetFiles(_dir.Path, PreferenceStore.FileName + ".damaged-*"));
    }

    [Fact]
    public void Two_damaged_files_in_the_same_second_keep_both_copies()
    {
        File.WriteAllText(StorePath, "first damage");
        // Opening the store is enough to move the damaged file aside, and disposing it frees the
        // lock for the next. The two openings follow each other directly, so a name made only from
        // the time could collide.
        new PreferenceStore(StorePath, _log).Dispose();
        File.WriteAllText(StorePath, "second damage");
        new PreferenceStore(StorePath, _log).Dispose();

        // Sorted by content, because the order in which GetFiles returns names is not guaranteed.
        var kept = Directory.GetFiles(_dir.Path, PreferenceStore.FileName + ".damaged-*").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(["first damage", "second damage"], kept);
    }

    [Theory]
    [InlineData("under a file", false)]
    [InlineData("missing", true)]
    public void A_data_directory_that_cannot_be_written_keeps_progress_in_memory_with_one_warning(string kind, bool saves)
    {
        File.WriteAllText(_dir.File("file"), "");
        // In the first case the parent is a plain file, so the directory cannot be created. In the
        // second it is only absent, several levels deep, and is created, so saving works.
        var dir = kind == "under a file" ? _dir.File("file/data") : _dir.File("not/yet/there");

        using var engine = new Engine(new EngineOptions { EchoLog = false, DataDirectory = dir });
        engine.Preferences.SetInt("maxlevel", 5);
        engine.RunFrames(3);

        Assert.Equal(saves, engine.Preferences.Saves);
        // Holds in both cases: an unwritable directory costs the file, not the value in memory.
        Assert.Equal(5, engine.Preferences.GetInt("maxlevel"));
        Assert.Equal(saves, File.Exists(Path.Combine(dir, PreferenceStore.FileName)));
        var warnings = engine.Log.Lines.Where(Log.IsProblem).ToList();
        if (saves) Assert.Empty(warnings);
        else Assert.Contains("cannot be written", Assert.Single(warnings), StringComparison.Ordinal);
    }
}

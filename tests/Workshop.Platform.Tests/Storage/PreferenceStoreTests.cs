/*
 * Checks that preferences reach the disk whole, at the right moment, and can be read back by a new
 * store. Most tests change a store, flush it and open a second PreferenceStore on the same path,
 * so what they compare comes from the file and not from memory. Two tests go through an engine
 * instead, to pin the write at the end of a frame and the one at shutdown. Failures are injected
 * through the store's StepReached hook, and warnings are counted in the shared _log.
 */
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Scene;
using Workshop.Platform.Storage;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the folder and the log start
    /// fresh and exact counts of files and log lines hold.
    /// </summary>
    readonly TempFolder _dir = new();
    readonly Log _log = new() { EchoToStderr = false };

    string StorePath => _dir.File(PreferenceStore.FileName);

    public void Dispose() => _dir.Dispose();

    /// <summary>Writes a preference in its per-frame hook and reads the file back in its late hook.</summary>
    sealed class Writer : Behaviour
    {
        /// <summary>
        /// Null until the late hook of frame 2 has run; an empty string means it ran and found no
        /// file.
        /// </summary>
        public string? FileTextInLateHook;

        protected internal override void Update()
        {
            // Writes in a single frame, so the late hook of that same frame sees the disk after
            // the change but before the end-of-frame flush.
            if (Engine.Time.FrameCount == 2) Engine.Preferences.SetInt("maxlevel", 4);
        }

        protected internal override void LateUpdate()
        {
            if (Engine.Time.FrameCount != 2) return;
            var file = Engine.Preferences.FilePath!;
            FileTextInLateHook = File.Exists(file) ? File.ReadAllText(file) : "";
        }
    }

    /// <summary>
    /// The first store is never disposed, so what the second one reads was put on disk by Flush and
    /// not by a write on closing.
    /// </summary>
    [Fact]
    public void Values_of_every_kind_survive_a_restart()
    {
        var store = new PreferenceStore(StorePath, _log);
        store.SetInt("maxlevel", 3);
        store.SetFloat("volume", 0.75f);
        store.SetString("levelScore", """{"Scores":[]}""");
        store.SetString("other", "ñandú ¿sí?");
        store.Flush();

        var again = new PreferenceStore(StorePath, _log);
        Assert.Equal(3, again.GetInt("maxlevel"));
        Assert.Equal(0.75f, again.GetFloat("volume"));
        Assert.Equal("""{"Scores":[]}""", again.GetString("levelScore"));
        Assert.Equal("ñandú ¿sí?", again.GetString("other"));
        // A value of another kind reads as absent.
        Assert.Equal(1, again.GetInt("levelScore", 1));
        // The stored 0.75 is a float; asking for an int reports absence and does not round it.
        Assert.False(again.TryGetInt("volume", out _));
    }

    [Fact]
    public void A_write_reaches_the_disk_at_the_end_of_its_frame_and_not_before()
    {
        using var engine = TestEngines.Create(dataDirectory: _dir.Path);
        var writer = new SceneObject(engine, "Writer").AddBehaviour<Writer>();
        // Two frames take the writer through its write in frame 2 and the flush that ends that
        // frame.
        engine.RunFrames(2);

        Assert.DoesNotContain("maxlevel", writer.FileTextInLateHook, StringComparison.Ordinal);
        Assert.Equal(4, new PreferenceStore(StorePath, _log).GetInt("maxlevel"));
        Assert.False(engine.Preferences.IsDirty);
    }

    [Fact]
    public void Changes_not_yet_flushed_are_written_when_the_engine_shuts_down()
    {
        // Disposed by hand and not with a using declaration, because the shutdown is the step
        // under test and must finish before the file is read.
        var engine = TestEngines.Create(dataDirectory: _dir.Path);
        engine.Preferences.SetString("levelScore", "x");
        engine.Dispose();

        Assert.Equal("x", new PreferenceStore(StorePath, _log).GetString("levelScore"));
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_whole_and_is_retried_at_the_next_change_or_the_exit()
    {
        var store = new PreferenceStore(StorePath, _log);
        store.SetInt("a", 1);
        store.Flush();
        var before = File.ReadAllText(StorePath);

        // The disk refuses every write for a while (full, or gone read-only).
        bool refuse = true;
        // Throws partway through a write, at the temporary file's step, so the real file has not
        // been replaced yet. The lambda reads the variable refuse at each call, which lets the
        // test bring the disk back later.
        store.StepReached = step =>
        {
            if (refuse && step == PreferenceWriteStep.TemporaryWritten) throw new IOException("No space left on device");
        };
        store.SetInt("a", 2);
        store.Flush();
        // A second change makes a second failing attempt. The log must still hold one warning for
        // both.
        store.SetInt("b", 3);
        store.Flush();

        Assert.Equal(before, File.ReadAllText(StorePath));
        // The store stays dirty after a failure; without that, the exit would have nothing to
        // retry.
        Assert.True(store.IsDirty);
        Assert.Single(_log.Lines, l => l.StartsWith("warning: preferences could not be written", StringComparison.Ordinal));

        // The end-of-frame flush does not hammer a failing disk every frame; the next change or the exit retries.
        refuse = false;
        store.FlushIfDirty();
        Assert.Equal(before, File.ReadAllText(StorePath));
        // An explicit flush tries again even with no new change, and writes both pending values: a
        // = 2 and b = 3.
        store.Flush();
        var after = new PreferenceStore(StorePath, _log);
        Assert.Equal((2, 3), (after.GetInt("a"), after.GetInt("b")));
        // No temporary file is left behind by the failed writes.
        Assert.Equal(new[] { PreferenceStore.FileName, PreferenceStore.LockFileName },
            Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Broken syntax, an empty file, a root that is a list, and an int given as text or as 1.5 are
    /// all treated alike: the whole file is refused, not just the bad entry.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{"ints":{"maxlevel":"three"}}""")]
    [InlineData("""{"ints":{"maxlevel":1.5}}""")]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty_with_one_log_line(string damaged)
    {
        File.WriteAllText(StorePath, damaged);

        var store = new PreferenceStore(StorePath, _log);

        Assert.False(store.HasKey("maxlevel"));
        // The file is moved and not copied, so its old path is free for the next save while the
        // player's bytes stay intact under the new name.
        Assert.False(File.Exists(StorePath));
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, PreferenceStore.FileName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        var line = Assert.Single(_log.Lines);
        Assert.Contains("starting empty", line, StringComparison.Ordinal);
        Assert.Contains(Path.GetFileName(aside), line, StringComparison.Ordinal);

        // A damaged start must not stop saving: the same store writes a good file afterwards.
        store.SetInt("maxlevel", 2);
        store.Flush();
        Assert.Equal(2, new PreferenceStore(StorePath, _log).GetInt("maxlevel"));
    }

    [Fact]
    public void Deleting_keys_is_written_and_announced()
    {
        var store = new PreferenceStore(StorePath, _log);
        var changed = new List<string>();
        store.Changed += changed.Add;
        store.SetInt("maxlevel", 5);
        store.SetString("levelScore", "{}");
        store.DeleteKey("maxlevel");
        store.DeleteKey("never-there");
        store.DeleteAll();
        store.Flush();

        // Two sets and one delete give the first three names. "never-there" announces nothing
        // because it did not exist, and DeleteAll announces levelScore alone, since maxlevel was
        // already gone.
        Assert.Equal(new[] { "maxlevel", "levelScore", "maxlevel", "levelScore" }, changed);
        var again = new PreferenceStore(StorePath, _log);
        Assert.False(again.HasKey("maxlevel") || again.HasKey("levelScore"));
    }
}

using Workshop.Platform.Diagnostics;
using Workshop.Platform.Storage;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Storage;

/// <summary>
/// A save comes at a level's end, in play: once a store has written, writing changed values to
/// the disk (temporary file, sync, rename) makes nothing on the calling thread, and the file
/// on disk holds what was written.
/// </summary>
public sealed class WriteAllocationTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly Log _log = new() { EchoToStderr = false };

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_changed_save_reaches_the_disk_without_allocating(bool folderRemoved)
    {
        var path = _dir.File(Path.Combine("data", PreferenceStore.FileName));
        using var store = new PreferenceStore(path, _log);
        int written = 0;
        Action counted = () => written++;
        store.Written += counted;
        // Texts made ahead, as the game makes the record's texts while a level loads.
        string[] texts = ["{\"Scores\":[{\"levelID\":1,\"score\":2}]}", "{\"Scores\":[{\"levelID\":1,\"score\":3}]}"];
        store.Prepare();
        int round = 0;
        void Save()
        {
            round++;
            store.SetInt("maxlevel", 1 + round % 2);
            store.SetString("levelScore", texts[round % 2]);
            store.FlushIfDirty();
        }
        Save();
        // A folder removed while the game runs is made again by the write; that costs, once.
        if (folderRemoved)
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
            Save();
            Assert.True(File.Exists(path));
        }

        long least = Allocations.Least(() => { for (int i = 0; i < 4; i++) Save(); });

        Assert.Equal(0, least);
        Assert.Equal(round, written);
        using var again = new PreferenceStore(path, _log);
        Assert.Equal(1 + round % 2, again.GetInt("maxlevel"));
        Assert.Equal(texts[round % 2], again.GetString("levelScore"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }
}

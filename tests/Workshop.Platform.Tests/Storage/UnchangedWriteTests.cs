using Workshop.Platform.Diagnostics;
using Workshop.Platform.Storage;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Storage;

/// <summary>Writing a value the store already holds leaves its file alone.</summary>
public sealed class UnchangedWriteTests : IDisposable
{
    const string Marker = "not rewritten";

    readonly TempFolder _dir = new();
    readonly Log _log = new() { EchoToStderr = false };

    public void Dispose() => _dir.Dispose();

    string StorePath => _dir.File(PreferenceStore.FileName);

    public static TheoryData<string, Action<PreferenceStore>, Action<PreferenceStore>> Writes() => new()
    {
        { "int", s => s.SetInt("maxlevel", 10), s => s.SetInt("maxlevel", 11) },
        { "float", s => s.SetFloat("volume", 0.5f), s => s.SetFloat("volume", 0.25f) },
        { "string", s => s.SetString("levelScore", "{\"Scores\":[]}"), s => s.SetString("levelScore", "{\"Scores\":[{}]}") },
        // Same number, another kind: the stored kind changes, so the file must follow.
        { "int then float", s => s.SetInt("maxlevel", 10), s => s.SetFloat("maxlevel", 10f) },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void The_same_value_again_does_not_rewrite_the_file_but_a_new_one_does(string _, Action<PreferenceStore> same, Action<PreferenceStore> other)
    {
        var store = new PreferenceStore(StorePath, _log);
        same(store);
        store.FlushIfDirty();
        // Whatever is on disk now stays byte for byte unless the store writes again.
        File.WriteAllText(StorePath, Marker);

        int announced = 0;
        store.Changed += _ => announced++;
        for (int frame = 0; frame < 5; frame++)
        {
            same(store);
            Assert.False(store.IsDirty);
            store.FlushIfDirty();
        }
        Assert.Equal(Marker, File.ReadAllText(StorePath));
        Assert.Equal(5, announced);

        other(store);
        Assert.True(store.IsDirty);
        store.FlushIfDirty();
        Assert.NotEqual(Marker, File.ReadAllText(StorePath));
    }
}

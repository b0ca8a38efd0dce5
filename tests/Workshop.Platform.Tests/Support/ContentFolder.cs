using Workshop.Platform.Content;

namespace Workshop.Platform.Tests.Support;

/// <summary>A temporary folder named "content" that tests fill with asset files.</summary>
public sealed class ContentFolder : IDisposable
{
    readonly TempFolder _temp = new();

    public ContentFolder()
    {
        Root = Path.Combine(_temp.Path, "content");
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public ContentFolder Write(string relativePath, string text)
    {
        var file = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }

    /// <summary>A database over the folder that knows the test assembly's behaviours.</summary>
    public AssetDatabase Open()
    {
        var db = new AssetDatabase(Root);
        db.RegisterAssembly(typeof(ContentFolder).Assembly);
        return db;
    }

    public void Dispose() => _temp.Dispose();
}

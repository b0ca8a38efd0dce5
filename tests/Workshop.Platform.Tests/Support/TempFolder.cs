/*
 * Creates a uniquely named directory under the system temp path and deletes it with its contents
 * on Dispose, where an IOException is swallowed so that failed clean-up does not fail the test.
 */
namespace Workshop.Platform.Tests.Support;

/// <summary>A fresh directory removed at the end of the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "workshop-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

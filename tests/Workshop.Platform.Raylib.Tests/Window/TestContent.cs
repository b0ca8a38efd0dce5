namespace Workshop.Platform.Raylib.Tests.Window;

/// <summary>The shipped content/ folder the window tests draw with (its fonts, its pictures).</summary>
internal static class TestContent
{
    public static string Find() =>
        Workshop.DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)
        ?? throw new DirectoryNotFoundException("content/ not found beside or above the test binaries");
}

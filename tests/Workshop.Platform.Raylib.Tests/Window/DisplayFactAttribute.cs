namespace Workshop.Platform.Raylib.Tests.Window;

/// <summary>
/// A test that needs an X display (and the named tools on the PATH): where there is none it
/// reports itself skipped, with the reason, rather than passed.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute(params string[] tools)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no DISPLAY: this test needs a display (CI runs it under xvfb-run)";
            return;
        }
        foreach (var tool in tools)
            if (!OnPath(tool)) { Skip = $"'{tool}' is not installed"; return; }
    }

    static bool OnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }
}

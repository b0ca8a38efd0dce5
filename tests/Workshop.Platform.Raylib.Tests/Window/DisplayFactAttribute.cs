namespace Workshop.Platform.Raylib.Tests.Window;

/// <summary>
/// A test that needs an X display (and the named tools on the PATH): where there is none it
/// reports itself skipped, with the reason, rather than passed.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute(params string[] tools) => Skip = WhySkipped(tools);

    /// <summary>Null when the display and the tools are there; else the reason to skip.</summary>
    internal static string? WhySkipped(string[] tools)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "no DISPLAY: this test needs a display (CI runs it under xvfb-run)";
        foreach (var tool in tools)
            if (!OnPath(tool)) return $"'{tool}' is not installed";
        return null;
    }

    static bool OnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }
}

/// <summary>A table of cases that needs an X display, skipped where there is none.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute(params string[] tools) => Skip = DisplayFactAttribute.WhySkipped(tools);
}

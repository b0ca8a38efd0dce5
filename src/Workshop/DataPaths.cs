namespace Workshop;

/// <summary>Where a run keeps its data and finds its content.</summary>
public static class DataPaths
{
    public const string AppFolder = "prop-workshop";

    /// <summary>
    /// The data directory: the one given, else <c>$XDG_DATA_HOME/prop-workshop/</c> (an absolute
    /// XDG_DATA_HOME only, as the XDG rules say), else <c>~/.local/share/prop-workshop/</c>.
    /// </summary>
    public static string DataDirectory(string? given, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrEmpty(given)) return Path.GetFullPath(given);
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        return Path.Combine(home, ".local", "share", AppFolder);
    }

    public static string DataDirectory(string? given) =>
        DataDirectory(given, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The content folder: the copy beside the executable, else the first "content" folder with a
    /// Scenes subfolder found walking up from <paramref name="startDirectory"/> (a run from a checkout).
    /// </summary>
    public static string? FindContent(string executableDirectory, string startDirectory)
    {
        var beside = Path.Combine(executableDirectory, "content");
        if (Directory.Exists(Path.Combine(beside, "Scenes"))) return beside;
        for (var dir = new DirectoryInfo(startDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Scenes"))) return candidate;
        }
        return null;
    }
}

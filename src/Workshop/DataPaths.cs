namespace Workshop;

/// <summary>Where a run keeps its data and finds its content.</summary>
public static class DataPaths
{
    public const string AppFolder = "prop-workshop";

    /// <summary>
    /// The data directory: the one given, else <c>$XDG_DATA_HOME/prop-workshop/</c> (an absolute
    /// XDG_DATA_HOME only, as the XDG rules say), else <c>$HOME/.local/share/prop-workshop/</c>;
    /// null when neither variable names an absolute folder. A relative HOME would put the saves
    /// wherever the game happened to be started, so it counts as no home at all.
    /// </summary>
    public static string? DataDirectory(string? given, Func<string, string?> environment) =>
        XdgDirectory(given, environment, "XDG_DATA_HOME", Path.Combine(".local", "share"));

    /// <summary>
    /// The settings folder: the data directory given (--data-dir keeps everything in one place),
    /// else <c>$XDG_CONFIG_HOME/prop-workshop/</c>, else <c>$HOME/.config/prop-workshop/</c>; null without a home.
    /// </summary>
    public static string? SettingsDirectory(string? given, Func<string, string?> environment) =>
        XdgDirectory(given, environment, "XDG_CONFIG_HOME", ".config");

    /// <summary>
    /// The folder of the log and the window placement: the data directory given, else
    /// <c>$XDG_STATE_HOME/prop-workshop/</c>, else <c>$HOME/.local/state/prop-workshop/</c>; null without a home.
    /// </summary>
    public static string? StateDirectory(string? given, Func<string, string?> environment) =>
        XdgDirectory(given, environment, "XDG_STATE_HOME", Path.Combine(".local", "state"));

    static string? XdgDirectory(string? given, Func<string, string?> environment, string variable, string underHome)
    {
        if (!string.IsNullOrEmpty(given)) return Path.GetFullPath(given);
        var xdg = environment(variable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        var home = environment("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home)) return Path.Combine(home, underHome, AppFolder);
        return null;
    }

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

using Workshop.Platform;
using Workshop.Platform.Raylib;
using Workshop.Platform.Storage;

namespace Workshop;

/// <summary>
/// Keeps the files a run writes at the player's word (--events, --record, --screenshot) apart
/// from the game's own: an output named as the save, the lock, the log, the window placement,
/// a save's temporary or damaged copy, a screenshot, a content file, the replay being played or
/// another output would be opened (and emptied) before anything could notice. Names are
/// compared by the file they reach, so another spelling or a link to the save is caught too.
/// </summary>
public static class OwnFiles
{
    /// <summary>Why one of the outputs may not be written, as the one line to print; null when none clashes.</summary>
    /// <param name="settingsDirectory">Where the settings file lives; null: the data directory.</param>
    /// <param name="stateDirectory">Where the log and the window placement live; null: the data directory.</param>
    public static string? Clash(LaunchOptions options, string dataDirectory, string? contentRoot,
        string? settingsDirectory = null, string? stateDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var outputs = new List<(string Option, string Path)>(3);
        if (options.EventsFile is { } events) outputs.Add(("--events", events));
        if (options.RecordFile is { } record) outputs.Add(("--record", record));
        if (options.ScreenshotFile is { } shot) outputs.Add(("--screenshot", shot));

        for (int i = 0; i < outputs.Count; i++)
        {
            var (option, path) = outputs[i];
            if (OwnFile(path, dataDirectory, settingsDirectory ?? dataDirectory, stateDirectory ?? dataDirectory) is { } what)
                return $"{option} {path}: that is the game's {what}; name another file";
            if (contentRoot is not null && IsInside(path, contentRoot))
                return $"{option} {path}: that is inside the game's content folder; name another file";
            if (options.ReplayFile is { } replay && Same(path, replay))
                return $"{option} {path}: that is the replay being played; name another file";
            for (int j = 0; j < i; j++)
                if (Same(path, outputs[j].Path))
                    return $"{option} {path}: {outputs[j].Option} writes the same file; give each its own";
        }
        return null;
    }

    /// <summary>What of the game's own <paramref name="path"/> reaches in its folders, or null.</summary>
    static string? OwnFile(string path, string dataDirectory, string settingsDirectory, string stateDirectory)
    {
        var full = Path.GetFullPath(path);
        var name = Path.GetFileName(full);
        var directory = Path.GetDirectoryName(full);
        (string Name, string Folder, string What)[] names =
        [
            (PreferenceStore.FileName, dataDirectory, "saved progress"),
            (PreferenceStore.LockFileName, dataDirectory, "lock file"),
            (SettingsFile.FileName, settingsDirectory, "settings"),
            (Engine.LogFileName, stateDirectory, "log"),
            (RaylibHost.WindowPlacementFile, stateDirectory, "window placement"),
        ];
        // The file itself when it exists (a link or a hard link to the save); otherwise its folder and name.
        foreach (var (own, folder, what) in names)
        {
            if (directory is not null && name == own && Same(directory, folder)) return what;
            if (SafeFile.Identity(full) is { } id && SafeFile.Identity(Path.Combine(folder, own)) == id) return what;
        }
        if (directory is null) return null;
        if (Same(directory, dataDirectory) && name.StartsWith(PreferenceStore.FileName + ".", StringComparison.Ordinal)) return "copy of the saved progress";
        if (Same(directory, settingsDirectory) && name.StartsWith(SettingsFile.FileName + ".", StringComparison.Ordinal)) return "copy of the settings";
        if (Same(directory, stateDirectory) && name.StartsWith(RaylibHost.WindowPlacementFile + ".", StringComparison.Ordinal)) return "window placement";
        if (Same(directory, dataDirectory) && name.StartsWith("screenshot-", StringComparison.Ordinal) && name.EndsWith(".png", StringComparison.Ordinal)) return "screenshot";
        return null;
    }

    /// <summary>Whether two names reach one file or folder (by identity where both exist, else by full path).</summary>
    static bool Same(string a, string b)
    {
        if (SafeFile.Identity(a) is { } ia && SafeFile.Identity(b) is { } ib) return ia == ib;
        return string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);
    }

    static bool IsInside(string path, string folder)
    {
        for (var dir = Path.GetDirectoryName(Path.GetFullPath(path)); dir is not null; dir = Path.GetDirectoryName(dir))
            if (Same(dir, folder)) return true;
        return false;
    }
}

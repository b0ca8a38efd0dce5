namespace Workshop.Platform.Content;

/// <summary>Rules for asset names: relative paths under content/ with '/' separators, never leaving it.</summary>
internal static class AssetNames
{
    /// <summary>Why <paramref name="name"/> is refused, or null when it is a proper asset name.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "an asset name is empty";
        if (name.Contains("..", StringComparison.Ordinal)) return $"asset name '{name}' is refused: it may not contain '..'";
        if (name[0] is '/' or '\\') return $"asset name '{name}' is refused: it must be relative to content/, not absolute";
        if (name.Contains('\\')) return $"asset name '{name}' is refused: use '/' between folders, not '\\'";
        if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) return $"asset name '{name}' is refused: it may not start with a drive letter";
        if (name.Contains(':')) return $"asset name '{name}' is refused: it may not contain ':'";
        return null;
    }

    public static void Check(string? name)
    {
        var problem = Problem(name);
        if (problem is not null) throw new ContentException(problem);
    }

    /// <summary>A folder prefix ("Recipes/") in the form names are compared with: '/' at the end, none at the start.</summary>
    public static string Folder(string prefix)
    {
        if (prefix.Length == 0) return "";
        Check(prefix);
        return prefix.EndsWith('/') ? prefix : prefix + "/";
    }

    /// <summary>The asset name of a file: its path under the root without extension.</summary>
    public static string FromFile(string root, string file)
    {
        var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
        var ext = Path.GetExtension(rel);
        return ext.Length == 0 ? rel : rel[..^ext.Length];
    }
}

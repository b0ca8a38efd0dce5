using Workshop.Platform.Diagnostics;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Raylib;

/// <summary>
/// Sprites for material textures, read by asset name from the content folder (a material
/// names its picture as "Sprites/Belt"). Missing pictures are remembered as missing and
/// logged once, and draw as the placeholder.
/// </summary>
internal sealed class ContentFiles
{
    readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    readonly Log _log;

    public ContentFiles(string? root, Log log)
    {
        Root = root;
        _log = log;
    }

    public string? Root { get; }

    /// <summary>The content folder: the given one, else the first "content" folder above the program or the working directory.</summary>
    public static string? Find(string? given)
    {
        if (given is not null) return Directory.Exists(given) ? Path.GetFullPath(given) : null;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (Directory.Exists(Path.Combine(c, "Sprites"))) return c;
            }
        }
        return null;
    }

    public Sprite? Sprite(string assetName)
    {
        if (_sprites.TryGetValue(assetName, out var s)) return s;
        s = null;
        if (Root is null || assetName.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(assetName))
            _log.Write($"texture '{assetName}' not found: no content folder");
        else
        {
            var path = Path.Combine(Root, assetName + ".svg");
            try
            {
                s = File.Exists(path) ? Ui.Sprite.FromSvg(Storage.SafeFile.ReadAllText(path, Content.AssetLoadContext.MaxFileBytes), assetName) : null;
                if (s is null) _log.Write($"texture '{assetName}' not found ({path}); drawing the placeholder");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or Content.ContentException)
            {
                _log.Write($"texture '{assetName}' could not be read: {e.Message}");
            }
        }
        _sprites[assetName] = s;
        return s;
    }
}

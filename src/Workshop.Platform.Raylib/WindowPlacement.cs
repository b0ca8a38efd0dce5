using System.Text.Json;
using Workshop.Platform.Diagnostics;

namespace Workshop.Platform.Raylib;

/// <summary>The window's size and place, kept in a small JSON file of the data directory between runs.</summary>
internal sealed class WindowPlacement
{
    public const string FileName = "window.json";

    public int X { get; set; } = int.MinValue;
    public int Y { get; set; } = int.MinValue;
    public int Width { get; set; }
    public int Height { get; set; }
    public bool Fullscreen { get; set; }

    public bool HasPosition => X != int.MinValue && Y != int.MinValue;

    public static WindowPlacement? Load(string? directory, Log log)
    {
        if (directory is null) return null;
        var path = Path.Combine(directory, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            var p = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path));
            if (p is null || p.Width < 320 || p.Height < 240 || p.Width > 16384 || p.Height > 16384) return null;
            return p;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Write($"window placement {path} ignored: {e.Message}");
            return null;
        }
    }

    public void Save(string? directory, Log log)
    {
        if (directory is null) return;
        try
        {
            Directory.CreateDirectory(directory);
            File.WriteAllText(Path.Combine(directory, FileName), JsonSerializer.Serialize(this));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"window placement could not be saved: {e.Message}");
        }
    }
}

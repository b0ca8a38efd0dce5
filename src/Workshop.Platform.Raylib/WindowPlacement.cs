using System.Text.Json;
using Workshop.Platform.Diagnostics;

namespace Workshop.Platform.Raylib;

/// <summary>The window's size and place, kept in a small JSON file of the data directory between runs.</summary>
internal sealed class WindowPlacement
{
    public const string FileName = "window.json";
    /// <summary>Four numbers; a larger file is not one the game wrote.</summary>
    const long MaxFileBytes = 64 << 10;

    public int X { get; set; } = int.MinValue;
    public int Y { get; set; } = int.MinValue;
    public int Width { get; set; }
    public int Height { get; set; }
    public bool Fullscreen { get; set; }

    public bool HasPosition => X != int.MinValue && Y != int.MinValue;

    /// <summary>Of the window's top edge, this much must show on a monitor for the player to grab it.</summary>
    const int GrabWidth = 100, GrabHeight = 40;

    /// <summary>
    /// The saved place when enough of the window's top shows on one of <paramref name="monitors"/>
    /// to grab it by; else the window centred on the first monitor (the primary one).
    /// </summary>
    public (int X, int Y) OnScreen(IReadOnlyList<ScreenRect> monitors, int width, int height)
    {
        if (monitors.Count == 0) return (X, Y);
        foreach (var m in monitors)
        {
            int visibleX = Math.Min(X + width, m.X + m.Width) - Math.Max(X, m.X);
            int visibleY = Math.Min(Y + GrabHeight, m.Y + m.Height) - Math.Max(Y, m.Y);
            if (visibleX >= Math.Min(GrabWidth, width) && visibleY >= GrabHeight) return (X, Y);
        }
        var primary = monitors[0];
        return (primary.X + Math.Max(0, (primary.Width - width) / 2), primary.Y + Math.Max(0, (primary.Height - height) / 2));
    }

    public static WindowPlacement? Load(string? directory, Log log)
    {
        if (directory is null) return null;
        var path = Path.Combine(directory, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            var p = JsonSerializer.Deserialize<WindowPlacement>(Storage.SafeFile.ReadAllBytes(path, MaxFileBytes, followLinks: false));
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
            // Whole or not at all: a temporary file of this process, renamed over the old one.
            var path = Path.Combine(directory, FileName);
            var tmp = $"{path}.{Environment.ProcessId}.tmp";
            // Never through a link planted at the temporary name.
            Storage.SafeFile.WriteAllBytes(tmp, JsonSerializer.SerializeToUtf8Bytes(this));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"window placement could not be saved: {e.Message}");
        }
    }
}

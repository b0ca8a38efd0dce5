using System.Globalization;

namespace Workshop.Platform.Raylib;

/// <summary>Names for F12 screenshots: the moment to the millisecond, and never the name of one already taken.</summary>
internal static class ScreenshotName
{
    public static string Next(string directory, DateTime now)
    {
        var stem = Path.Combine(directory, "screenshot-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture));
        var path = stem + ".png";
        for (int n = 2; File.Exists(path); n++) path = string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}.png");
        return path;
    }
}

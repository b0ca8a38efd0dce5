namespace Workshop.Platform.Raylib;

/// <summary>A monitor's area on the desktop, in screen pixels from the desktop's top-left.</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height);

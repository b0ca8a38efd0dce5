namespace Workshop.Platform.Rendering;

/// <summary>
/// Size of the drawing surface in pixels. Screen coordinates have their origin at the
/// bottom-left corner, x to the right and y up; the window backend converts its own.
/// </summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
}

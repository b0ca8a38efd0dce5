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
    /// <summary>What the graphics driver calls itself (GL_RENDERER) once a window is open; null headless.</summary>
    public string? GraphicsRenderer { get; set; }

    /// <summary>
    /// A size asked for by the game or a tool; a window applies it and clears it, and without a
    /// window it takes effect at once.
    /// </summary>
    public (int Width, int Height)? RequestedSize { get; private set; }

    public void RequestSize(int width, int height, bool hasWindow)
    {
        if (width <= 0 || height <= 0) return;
        if (hasWindow) RequestedSize = (width, height);
        else
        {
            Width = width;
            Height = height;
        }
    }

    /// <summary>The window took the requested size (or refused it): forget the request.</summary>
    public void ClearRequest() => RequestedSize = null;

    /// <summary>Whether the window has the keyboard focus; always true without a window.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>F11 or Alt+Enter was pressed this frame: the window goes fullscreen or back before the next one.</summary>
    public bool FullscreenToggleRequested { get; private set; }

    public void RequestFullscreenToggle() => FullscreenToggleRequested = true;

    /// <summary>The window applied the toggle: forget the request.</summary>
    public void ClearFullscreenToggle() => FullscreenToggleRequested = false;
}

using System.Numerics;

namespace Workshop.Platform.Input;

/// <summary>Raw input of one frame as a device reports it (screen pixels, bottom-left origin).</summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    /// <summary>
    /// The pointer went down since the last sample, even if it is up again now: a touchpad tap
    /// or a quick click can press and release between two frames.
    /// </summary>
    public bool PointerPressed;
    /// <summary>
    /// The device reports every press through <see cref="PointerPressed"/> (it reads them from
    /// a queue), so the held state going up is not a press of its own: counting both would see
    /// one click twice when the two reports reach the game a frame apart.
    /// </summary>
    public bool PressesReported;
    public readonly HashSet<Key> KeysHeld = new();
    /// <summary>
    /// Keys that went down since the last sample, even if up again now: a key pressed and
    /// released between two frames is in here and not in <see cref="KeysHeld"/>.
    /// </summary>
    public readonly HashSet<Key> KeysPressed = new();

    internal void Clear()
    {
        PointerHeld = false;
        PointerPressed = false;
        PressesReported = false;
        KeysHeld.Clear();
        KeysPressed.Clear();
    }
}

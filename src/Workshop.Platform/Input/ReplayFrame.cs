using System.Numerics;

namespace Workshop.Platform.Input;

/// <summary>
/// The input of one frame as the game saw it, after any injected taps: the pointer, the held
/// keys, the surface size and the real frame time. Replays store only the frames that differ
/// from the one before.
/// </summary>
public sealed class ReplayFrame
{
    public long Frame;
    public Vector2 PointerPosition;
    public bool PointerHeld;
    /// <summary>The pointer went down in this frame; unlike the rest, not carried to the frames after.</summary>
    public bool PointerDown;
    public readonly HashSet<Key> KeysHeld = new();
    /// <summary>Keys pressed in this frame that the held keys do not show (a press and release between two frames); not carried to the frames after.</summary>
    public readonly HashSet<Key> KeysPressed = new();
    public int ScreenWidth;
    public int ScreenHeight;
    /// <summary>Real seconds of the frame before clamping; the header's fixed step when not recorded.</summary>
    public float FrameTime;
    /// <summary>The gamepad's buttons and left stick as handed to the game.</summary>
    public GamepadButton PadButtons;
    public Vector2 PadStick;
    /// <summary>The window's focus changed in this frame to this; null: as it was.</summary>
    public bool? Focused;

    public void CopyFrom(ReplayFrame other)
    {
        Frame = other.Frame;
        PointerPosition = other.PointerPosition;
        PointerHeld = other.PointerHeld;
        PointerDown = other.PointerDown;
        KeysHeld.Clear();
        KeysHeld.UnionWith(other.KeysHeld);
        KeysPressed.Clear();
        KeysPressed.UnionWith(other.KeysPressed);
        ScreenWidth = other.ScreenWidth;
        ScreenHeight = other.ScreenHeight;
        FrameTime = other.FrameTime;
        Focused = other.Focused;
        PadButtons = other.PadButtons;
        PadStick = other.PadStick;
    }
}

using System.Numerics;

namespace Workshop.Platform.Input;

/// <summary>Raw input of one frame as a device reports it (screen pixels, bottom-left origin).</summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public readonly HashSet<Key> KeysHeld = new();

    internal void Clear()
    {
        PointerHeld = false;
        KeysHeld.Clear();
    }
}

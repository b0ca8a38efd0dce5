using System.Numerics;

namespace Workshop.Platform.Ui;

/// <summary>
/// A pointer click delivered to a UI or scene object. A value, not an object: a tap hands it
/// to every behaviour of the clicked object without allocating.
/// </summary>
public readonly struct PointerEvent
{
    public Vector2 Position { get; init; }
}

using System.Numerics;

namespace Workshop.Platform.Ui;

/// <summary>A pointer click delivered to a UI scene object.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; init; }
}

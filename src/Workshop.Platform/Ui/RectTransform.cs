using System.Numerics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>
/// Layout of a UI element inside its parent rectangle: anchors and pivot in 0..1, position
/// and size in reference pixels of the canvas.
/// </summary>
public sealed class RectTransform : Behaviour
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);
}

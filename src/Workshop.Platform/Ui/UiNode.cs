using System.Numerics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>One UI element of a frame's layout, in drawing order: where it is and what it shows.</summary>
public readonly record struct UiNode(
    SceneObject Object,
    /// <summary>Null only for a canvas root without one.</summary>
    RectTransform? Rect,
    Canvas Canvas,
    /// <summary>Lower-left corner, window pixels, origin bottom-left.</summary>
    Vector2 Min,
    /// <summary>Upper-right corner.</summary>
    Vector2 Max,
    /// <summary>Reference pixels to window pixels for this element: canvas scale times the element's own scale.</summary>
    float Scale,
    Image? Image,
    RawImage? RawImage,
    Label? Label,
    Button? Button)
{
    public Vector2 Size => Max - Min;
}

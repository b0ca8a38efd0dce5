using System.Numerics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>One UI element of a frame's layout, in drawing order: where it is and what it shows.</summary>
/// <param name="Rect">Null only for a canvas root without one.</param>
/// <param name="Min">Lower-left corner, window pixels, origin bottom-left.</param>
/// <param name="Max">Upper-right corner.</param>
/// <param name="Scale">Reference pixels to window pixels for this element: canvas scale times the element's own scale.</param>
public readonly record struct UiNode(
    SceneObject Object,
    RectTransform? Rect,
    Canvas Canvas,
    Vector2 Min,
    Vector2 Max,
    float Scale,
    Image? Image,
    RawImage? RawImage,
    Label? Label,
    Button? Button)
{
    public Vector2 Size => Max - Min;
}

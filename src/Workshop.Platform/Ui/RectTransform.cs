using System.Numerics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>
/// Layout of a UI element inside its parent rectangle: anchors and pivot in 0..1, position
/// and size in reference pixels of the canvas.
/// </summary>
/// <remarks>
/// The element's pivot sits at its object's <see cref="SceneObject.Position"/>, in window
/// pixels with the origin bottom-left (screen-space canvases). The layout writes that
/// position only when one of its inputs changed since it last did: on the first layout, when
/// the anchors, pivot, <see cref="AnchoredPosition"/> or <see cref="SizeDelta"/> are written,
/// when the parent's size changes or the canvas scale changes (a window resize). Between
/// those, a position written directly (a panel flown across the screen) stays where it was
/// put, and children follow their parent as scene objects do.
/// </remarks>
public sealed class RectTransform : Behaviour
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    [NonSerialized] bool _applied;
    [NonSerialized] Vector2 _aMin, _aMax, _pivot, _pos, _size, _parentSize;
    [NonSerialized] float _scale;

    /// <summary>Size in window pixels before the object's own scale, from the last layout.</summary>
    public Vector2 Size { get; internal set; }
    /// <summary>Lower-left corner in window pixels, scale included, from the last layout.</summary>
    public Vector2 ScreenMin { get; internal set; }
    /// <summary>Upper-right corner in window pixels, scale included, from the last layout.</summary>
    public Vector2 ScreenMax { get; internal set; }
    public Vector2 ScreenCenter => (ScreenMin + ScreenMax) * 0.5f;

    public bool Contains(Vector2 screenPoint) =>
        screenPoint.X >= ScreenMin.X && screenPoint.X <= ScreenMax.X && screenPoint.Y >= ScreenMin.Y && screenPoint.Y <= ScreenMax.Y;

    /// <summary>Forces the next layout to place the element from its anchors again.</summary>
    public void MarkLayoutDirty() => _applied = false;

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Stretches the element over its whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    internal bool NeedsPlacement(Vector2 parentSize, float scale) =>
        !_applied || _aMin != AnchorMin || _aMax != AnchorMax || _pivot != Pivot || _pos != AnchoredPosition
        || _size != SizeDelta || _parentSize != parentSize || _scale != scale;

    internal void RememberPlacement(Vector2 parentSize, float scale)
    {
        _applied = true;
        _aMin = AnchorMin;
        _aMax = AnchorMax;
        _pivot = Pivot;
        _pos = AnchoredPosition;
        _size = SizeDelta;
        _parentSize = parentSize;
        _scale = scale;
    }
}

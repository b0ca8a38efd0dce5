using System.Numerics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>
/// A UI root drawn over the 3D view, scaled from a reference resolution to the window. A
/// screen-space canvas covers the window; its object's position is the window point of its
/// pivot (the centre unless a <see cref="RectTransform"/> on it says otherwise), so moving
/// the canvas object moves the whole panel. A canvas below another canvas is drawn as part of
/// the outer one.
/// </summary>
/// <remarks>
/// The scale blends width and height matching, and then shrinks as far as it takes for every
/// element hung on a corner, edge or centre of a screen-space canvas to stay inside the
/// window: a panel designed for 16:9 still fits a square or a tall window whole, and a HUD
/// anchored to the corners never meets itself in the middle of a narrow one.
/// </remarks>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution = new(1920, 1080);
    /// <summary>0 matches width, 1 matches height, between blends (logarithmically).</summary>
    public float MatchWidthOrHeight = 0.5f;
    public int SortOrder;
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpace;
    /// <summary>
    /// World space only: when the point it hangs over would put part of the panel past the
    /// window's edge, the panel is slid back inside, so a status that must be read (an oven's
    /// bar) stays whole at any window shape instead of being cut at the border.
    /// </summary>
    public bool KeepInWindow;

    [NonSerialized] internal long Sequence;
    [NonSerialized] internal Vector2 AppliedScreenSize = new(-1, -1);

    /// <summary>Reference pixels to window pixels.</summary>
    public float ScaleFactor => ScaleFor(Engine.Screen.Width, Engine.Screen.Height);

    internal float ScaleFor(int width, int height)
    {
        float w = width / ReferenceResolution.X;
        float h = height / ReferenceResolution.Y;
        float lw = MathF.Log2(MathF.Max(w, 1e-6f)), lh = MathF.Log2(MathF.Max(h, 1e-6f));
        float blended = MathF.Pow(2f, lw + (lh - lw) * MatchWidthOrHeight);
        if (RenderMode != CanvasRenderMode.ScreenSpace) return blended;
        return MathF.Min(blended, FitScale(width, height));
    }

    /// <summary>
    /// The largest scale at which each element placed on the canvas (its direct children, shown
    /// or hidden, so showing one never rescales the rest) lies inside a window of this size.
    /// Read from the content's layout fields, not from positions written in play, so a panel
    /// flown across the screen does not change the scale. A stretched axis fits by itself.
    /// </summary>
    internal float FitScale(int width, int height)
    {
        float fit = float.MaxValue;
        var children = SceneObject.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = children[i].GetBehaviour<RectTransform>();
            if (rt is null || children[i].Destroyed) continue;
            if (rt.AnchorMin.X == rt.AnchorMax.X) fit = FitAxis(fit, width, rt.AnchorMin.X, rt.AnchoredPosition.X, rt.Pivot.X, rt.SizeDelta.X);
            if (rt.AnchorMin.Y == rt.AnchorMax.Y) fit = FitAxis(fit, height, rt.AnchorMin.Y, rt.AnchoredPosition.Y, rt.Pivot.Y, rt.SizeDelta.Y);
        }
        return fit;
    }

    // The element spans [lo, hi] reference pixels around its anchor at anchor × extent window
    // pixels; scaled by s it must stay within [0, extent]. An element that pokes out past the
    // very edge it hangs on does so at any scale, on purpose: it sets no limit.
    static float FitAxis(float fit, float extent, float anchor, float position, float pivot, float size)
    {
        float lo = position - pivot * MathF.Abs(size), hi = lo + MathF.Abs(size);
        if (lo < 0 && anchor > 0) fit = MathF.Min(fit, anchor * extent / -lo);
        if (hi > 0 && anchor < 1) fit = MathF.Min(fit, (1f - anchor) * extent / hi);
        return fit;
    }

    protected internal override void OnEnable() => Engine.Ui.Register(this);
    protected internal override void OnDisable() => Engine.Ui.Unregister(this);
}

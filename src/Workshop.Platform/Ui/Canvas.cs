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
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution = new(1920, 1080);
    /// <summary>0 matches width, 1 matches height, between blends (logarithmically).</summary>
    public float MatchWidthOrHeight = 0.5f;
    public int SortOrder;
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpace;

    [NonSerialized] internal long Sequence;
    [NonSerialized] internal Vector2 AppliedScreenSize = new(-1, -1);

    /// <summary>Reference pixels to window pixels.</summary>
    public float ScaleFactor => ScaleFor(Engine.Screen.Width, Engine.Screen.Height);

    internal float ScaleFor(int width, int height)
    {
        float w = width / ReferenceResolution.X;
        float h = height / ReferenceResolution.Y;
        float lw = MathF.Log2(MathF.Max(w, 1e-6f)), lh = MathF.Log2(MathF.Max(h, 1e-6f));
        return MathF.Pow(2f, lw + (lh - lw) * MatchWidthOrHeight);
    }

    protected internal override void OnEnable() => Engine.Ui.Register(this);
    protected internal override void OnDisable() => Engine.Ui.Unregister(this);
}

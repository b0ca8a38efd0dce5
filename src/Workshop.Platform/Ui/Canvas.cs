using System.Numerics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>A screen-space UI root drawn over the 3D view, scaled from a reference resolution to the window.</summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution = new(1920, 1080);
    /// <summary>0 matches width, 1 matches height, between blends (logarithmically).</summary>
    public float MatchWidthOrHeight = 0.5f;
    public int SortOrder;

    /// <summary>Reference pixels to window pixels.</summary>
    public float ScaleFactor
    {
        get
        {
            float w = Engine.Screen.Width / ReferenceResolution.X;
            float h = Engine.Screen.Height / ReferenceResolution.Y;
            float lw = MathF.Log2(MathF.Max(w, 1e-6f)), lh = MathF.Log2(MathF.Max(h, 1e-6f));
            return MathF.Pow(2f, lw + (lh - lw) * MatchWidthOrHeight);
        }
    }
}

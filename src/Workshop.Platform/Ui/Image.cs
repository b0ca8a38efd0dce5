using Workshop.Platform.Mathematics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>A sprite (or a plain colour rectangle) with an optional fill amount.</summary>
public sealed class Image : Behaviour
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public FillMethod FillMethod = FillMethod.None;
    public float FillAmount = 1f;
    public bool RaycastTarget = true;
    public bool PreserveAspect;
}

using Workshop.Platform.Mathematics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>
/// A sprite (or a plain colour rectangle) with an optional fill amount. Horizontal fills
/// grow from the left, vertical ones from the bottom, radial ones clockwise from the top.
/// </summary>
public sealed class Image : Behaviour
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public FillMethod FillMethod = FillMethod.None;
    public float FillAmount = 1f;
    public bool RaycastTarget = true;
    public bool PreserveAspect;
    /// <summary>Corner radius in reference pixels of a plain colour rectangle (no sprite).</summary>
    public float CornerRadius;
    /// <summary>
    /// Other pictures the image is switched to in play (a star that fills at the results):
    /// they are made with the image's own, before the scene is seen, so the switch makes nothing.
    /// </summary>
    [NonSerialized] public Sprite[] Alternates = [];

    /// <summary>The fill amount as drawn: 1 when the image does not fill, else clamped to 0..1.</summary>
    public float EffectiveFill => FillMethod == FillMethod.None ? 1f : Math.Clamp(FillAmount, 0f, 1f);
}

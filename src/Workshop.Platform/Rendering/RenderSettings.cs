using Workshop.Platform.Mathematics;

namespace Workshop.Platform.Rendering;

/// <summary>Scene-wide lighting: a flat ambient colour under the per-pixel lights.</summary>
public sealed class RenderSettings
{
    public AmbientMode AmbientMode = AmbientMode.Flat;
    public Color AmbientColor = new(0.35f, 0.35f, 0.4f);
    public Color BackgroundColor = new(0.12f, 0.13f, 0.16f);
}

using Workshop.Platform.Mathematics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>Shows a texture made at run time (a video frame) stretched over its rectangle.</summary>
public sealed class RawImage : Behaviour
{
    [NonSerialized] public ITexture? Texture;
    public Color Color = Color.White;
    public bool RaycastTarget = true;
}

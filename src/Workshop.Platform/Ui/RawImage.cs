using Workshop.Platform.Mathematics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

public sealed class RawImage : Behaviour
{
    [NonSerialized] public ITexture? Texture;
    public Color Color = Color.White;
}

using Workshop.Platform.Mathematics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Game.Scenery;

/// <summary>
/// The ambient light of a scene that is not a level. A level sets its own ambient colour when
/// it is built, and that setting outlives the level: without this the menu, entered after a
/// level, would be lit as that level was.
/// </summary>
public sealed class SceneLighting : Behaviour
{
    public Color ambientColor = new(0.4f, 0.4f, 0.45f);

    protected override void Awake()
    {
        Engine.RenderSettings.AmbientMode = AmbientMode.Flat;
        Engine.RenderSettings.AmbientColor = ambientColor;
    }
}

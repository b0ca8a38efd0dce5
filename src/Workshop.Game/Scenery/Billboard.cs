using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Game.Scenery;

/// <summary>
/// Keeps a flat picture (a quad) square to the main camera whatever its parent does, so a
/// sign above a turning character is never seen edge on.
/// </summary>
public sealed class Billboard : Behaviour
{
    protected override void LateUpdate()
    {
        if (RenderWorld.Of(Engine).MainCamera is not { } camera) return;
        // A quad shows its face towards -Z: sharing the camera's rotation turns that face to the lens.
        SceneObject.Rotation = camera.SceneObject.Rotation;
    }
}

using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Game.Scenery;

/// <summary>
/// Keeps a flat picture (a quad) square to the main camera whatever its parent does, so a
/// sign above a turning character is never seen edge on.
/// </summary>
public sealed class Billboard : Behaviour
{
    Camera? _camera;

    protected override void LateUpdate()
    {
        if (_camera is not { Exists: true, IsActiveAndEnabled: true })
        {
            _camera = Engine.FindWithTag(Camera.MainCameraTag)?.GetBehaviour<Camera>();
            if (_camera is null) return;
        }
        // A quad shows its face towards -Z: sharing the camera's rotation turns that face to the lens.
        SceneObject.Rotation = _camera.SceneObject.Rotation;
    }
}

using System.Numerics;
using Workshop.Platform.Physics;

namespace Workshop.Platform.Ui;

/// <summary>
/// Takes the presses cast into the 3D scene that no on-screen control and no click hook of
/// the object hit took: in play, the worker, who walks to and acts on what was hit.
/// </summary>
public interface IScenePressHandler
{
    void OnScenePress(in RaycastHit hit, Vector2 screenPosition);
}

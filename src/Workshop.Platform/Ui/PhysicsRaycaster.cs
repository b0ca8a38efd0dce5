using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>
/// Lets objects of the 3D scene take pointer clicks as UI elements do. Put it on a camera:
/// a tap that no on-screen control took is cast from that camera into the physics world, and
/// the first object from the hit collider up its parents that has a pointer-click hook gets it.
/// </summary>
public sealed class PhysicsRaycaster : Behaviour
{
    public float MaxDistance = 100f;
    public int LayerMask = Layers.DefaultMask;

    Camera? _camera;

    protected internal override void Awake() => _camera = GetBehaviour<Camera>();

    // Per-frame hooks run after the UI dispatch, so the controls have had the tap first.
    protected internal override void Update()
    {
        var input = Engine.Input;
        if (!input.PointerDown || Engine.Ui.Hovered is not null) return;
        if (_camera is not { IsActiveAndEnabled: true } cam) return;
        if (!Engine.Physics.Raycast(cam.ScreenPointToRay(input.PointerPosition), out var hit, MaxDistance, LayerMask)) return;
        for (var o = hit.SceneObject; o is not null; o = o.Parent)
        {
            if (!ClickHooks.HandlesClicks(o, buttonsCount: false)) continue;
            ClickHooks.Deliver(o, new PointerEvent { Position = input.PointerPosition });
            return;
        }
    }
}

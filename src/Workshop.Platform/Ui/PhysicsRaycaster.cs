using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>
/// Lets objects of the 3D scene take presses as on-screen controls do. Put it on a camera: a
/// press that no control took is cast from that camera into the physics world, once, by the
/// engine's pointer step (see <see cref="ScenePressDispatch"/>).
/// </summary>
public sealed class PhysicsRaycaster : Behaviour
{
    public float MaxDistance = 100f;
    public int LayerMask = Layers.DefaultMask;

    internal Camera? Camera { get; private set; }

    protected internal override void Awake() => Camera = GetBehaviour<Camera>();

    protected internal override void OnEnable() => Engine.Ui.AddRaycaster(this);

    // A destroyed camera is switched off first, so this also lets it go then.
    protected internal override void OnDisable() => Engine.Ui.RemoveRaycaster(this);
}

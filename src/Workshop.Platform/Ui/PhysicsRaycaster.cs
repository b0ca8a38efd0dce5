using System.Collections.Concurrent;
using System.Reflection;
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
    static readonly ConcurrentDictionary<Type, bool> HandlerCache = new();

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
            if (!HandlesClicks(o)) continue;
            var e = new PointerEvent { Position = input.PointerPosition };
            var list = o.BehaviourList;
            for (int i = 0; i < list.Count && o.Exists; i++)
                if (list[i].IsActiveAndEnabled) list[i].OnPointerClick(e);
            return;
        }
    }

    static bool HandlesClicks(SceneObject o)
    {
        var list = o.BehaviourList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Destroyed) continue;
            if (HandlerCache.GetOrAdd(b.GetType(), static t =>
                t.GetMethod(nameof(OnPointerClick), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.DeclaringType != typeof(Behaviour)))
                return true;
        }
        return false;
    }
}

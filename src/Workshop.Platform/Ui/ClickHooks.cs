using System.Collections.Concurrent;
using System.Reflection;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>
/// Which objects take pointer clicks, and handing a click to them: shared by the on-screen
/// controls and by taps cast into the 3D scene, so both find a receiver by the same rule.
/// </summary>
static class ClickHooks
{
    // Whether a behaviour type overrides the pointer-click hook; asked once per type.
    static readonly ConcurrentDictionary<Type, bool> Hooked = new();

    /// <summary>Whether <paramref name="type"/> overrides the pointer-click hook.</summary>
    public static bool Overrides(Type type) => Hooked.GetOrAdd(type, static t =>
        t.GetMethod(nameof(Behaviour.OnPointerClick), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.DeclaringType != typeof(Behaviour));

    /// <summary>True when a living behaviour of <paramref name="o"/> has a pointer-click hook of its own (or is a button, when those count).</summary>
    public static bool HandlesClicks(SceneObject o, bool buttonsCount)
    {
        var list = o.BehaviourList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Destroyed) continue;
            if (buttonsCount && b is Button) return true;
            if (b.HasClickHook) return true;
        }
        return false;
    }

    /// <summary>Gives the click to every active behaviour of <paramref name="o"/>, stopping if one destroys it.</summary>
    public static void Deliver(SceneObject o, PointerEvent e)
    {
        var list = o.BehaviourList;
        for (int i = 0; i < list.Count && o.Exists; i++)
            if (list[i].IsActiveAndEnabled) list[i].OnPointerClick(e);
    }
}

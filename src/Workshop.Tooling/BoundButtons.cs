using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Tooling;

/// <summary>
/// How the bots find a control the way a player reads a screen: by what it does (the method
/// its binding calls, on the object it targets), not by its name or its place in a tree.
/// </summary>
static class BoundButtons
{
    /// <summary>The first of <paramref name="buttons"/> bound to <paramref name="method"/> (on <paramref name="target"/> when given); only active ones unless <paramref name="activeOnly"/> is false.</summary>
    public static Button? Find(List<Button> buttons, string method, SceneObject? target = null, bool activeOnly = true)
    {
        foreach (var b in buttons)
        {
            if (activeOnly && !b.IsActiveAndEnabled) continue;
            foreach (var binding in b.Bindings)
                if (binding.Method == method && (target is null || ReferenceEquals(binding.Target, target))) return b;
        }
        return null;
    }
}

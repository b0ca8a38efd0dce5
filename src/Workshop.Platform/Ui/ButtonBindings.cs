using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>The load-time check of the operations buttons name in content.</summary>
public static class ButtonBindings
{
    /// <summary>The first binding of a button on <paramref name="node"/> that fits nothing, with why; null when all fit.</summary>
    public static string? FirstProblem(SceneObject node)
    {
        foreach (var button in node.Behaviours)
        {
            if (button is not Button b) continue;
            foreach (var binding in b.Bindings)
                if (ButtonBindingInvoker.Problem(binding) is { } problem) return problem;
        }
        return null;
    }
}

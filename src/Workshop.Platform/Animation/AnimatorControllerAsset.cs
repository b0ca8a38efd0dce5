using Workshop.Platform.Content;

namespace Workshop.Platform.Animation;

/// <summary>An animation state machine loaded from content/Animation (parameters, states, transitions, clips, events).</summary>
public sealed class AnimatorControllerAsset : Asset
{
    /// <summary>Parameter names and kinds the controller defines.</summary>
    public Dictionary<string, AnimatorParameterKind> Parameters { get; } = new(StringComparer.Ordinal);
}

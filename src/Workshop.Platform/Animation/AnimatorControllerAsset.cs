using Workshop.Platform.Content;

namespace Workshop.Platform.Animation;

/// <summary>An animation state machine loaded from content/Animation (parameters, states, transitions, clips, events).</summary>
public sealed class AnimatorControllerAsset : Asset
{
    /// <summary>Parameter names and kinds the controller defines.</summary>
    public Dictionary<string, AnimatorParameterKind> Parameters { get; } = new(StringComparer.Ordinal);

    /// <summary>The state every controller starts in, and returns to when its object is enabled again.</summary>
    public string DefaultState => States.Length == 0 ? "" : States[DefaultStateIndex].Name;

    /// <summary>Child path the look-at pass turns; null when the controller has none.</summary>
    public string? LookAtBone { get; internal set; }

    public IEnumerable<string> StateNames
    {
        get
        {
            foreach (var s in States) yield return s.Name;
        }
    }

    // Compiled form, indexed so a frame needs no look-ups by name.
    internal string[] ParameterNames { get; set; } = [];
    internal AnimatorParameterKind[] ParameterKinds { get; set; } = [];
    internal Dictionary<string, int> ParameterIndex { get; } = new(StringComparer.Ordinal);
    internal AnimatorState[] States { get; set; } = [];
    internal int DefaultStateIndex { get; set; }
    internal AnimatorTransition[] AnyTransitions { get; set; } = [];
    internal AnimatorBinding[] Bindings { get; set; } = [];
    internal Dictionary<string, AnimatorClip> Clips { get; } = new(StringComparer.Ordinal);

    internal int FindParameter(string name, AnimatorParameterKind kind) =>
        ParameterIndex.TryGetValue(name, out int i) && ParameterKinds[i] == kind ? i : -1;

    internal int FindState(string name)
    {
        for (int i = 0; i < States.Length; i++)
            if (string.Equals(States[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>
    /// Reads a controller in the content format of content/Animation. Any problem raises a
    /// <see cref="ContentException"/> naming the file, the place in it and the field.
    /// </summary>
    public static AnimatorControllerAsset FromJson(string json, string assetName) =>
        AnimatorControllerParser.Parse(json, assetName);
}

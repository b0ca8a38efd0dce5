namespace Workshop.Platform.Animation;

/// <summary>
/// The parameter values of one animation controller, indexed as its asset lists them: floats,
/// and ints with bools and triggers as 0 and 1. A name the asset does not define is ignored,
/// and logged once per name.
/// </summary>
internal sealed class AnimatorParameters
{
    HashSet<string>? _warned;

    public float[] Floats { get; private set; } = [];
    public int[] Ints { get; private set; } = [];

    /// <summary>Fresh values, all at their defaults, for the parameters of <paramref name="asset"/>.</summary>
    public void Allocate(AnimatorControllerAsset asset)
    {
        Floats = new float[asset.ParameterNames.Length];
        Ints = new int[asset.ParameterNames.Length];
    }

    public void Clear()
    {
        Array.Clear(Floats);
        Array.Clear(Ints);
    }

    /// <summary>Index of the parameter, or -1; an unknown one is reported once when <paramref name="warn"/> holds.</summary>
    public int Find(AnimationController owner, AnimatorControllerAsset asset, string name, AnimatorParameterKind kind, bool warn)
    {
        int i = asset.FindParameter(name, kind);
        if (i < 0 && warn) WarnUnknown(owner, asset, name, kind);
        return i;
    }

    void WarnUnknown(AnimationController owner, AnimatorControllerAsset asset, string name, AnimatorParameterKind kind)
    {
        if (!owner.LogWarnings || owner.SceneObject?.Engine is not { } engine) return;
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(name))
            engine.Log.Warn($"animation controller '{asset}' on '{owner.SceneObject.Name}' has no {kind} parameter '{name}'");
    }
}

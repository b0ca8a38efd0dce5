namespace Workshop.Platform.Animation;

/// <summary>One animated value of the controller's tree: a child path and a property. Clips share bindings.</summary>
internal sealed class AnimatorBinding
{
    public AnimatorBinding(string path, AnimatedProperty property)
    {
        Path = path;
        Property = property;
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
}

using Workshop.Platform.Scene;

namespace Workshop.Platform.Content;

/// <summary>A scene file of content/Scenes: its root objects as templates, in file order.</summary>
public sealed class SceneAsset : Asset
{
    public SceneAsset(IReadOnlyList<SceneObject> roots) => Roots = roots;

    public IReadOnlyList<SceneObject> Roots { get; }
}

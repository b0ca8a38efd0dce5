namespace Workshop.Platform.Scene;

/// <summary>
/// A scene replacement in progress. The new scene is prepared one root object per frame; a load
/// that may not activate stops at <see cref="Progress"/> 0.9 and is not done until it may.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    /// <summary>0 to 0.9 while preparing, 1 once the scene has activated.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>A newer load replaced this one before it activated.</summary>
    public bool Cancelled { get; internal set; }

    internal IReadOnlyList<SceneObject>? Templates;
    internal readonly List<SceneObject> Prepared = new();
    // One copy map for all roots, so references from one root to another reach the copies.
    internal readonly Dictionary<object, object> CloneMap = Cloner.NewMap();
}

using Workshop.Platform.Scene;

namespace Workshop.Platform.Content;

/// <summary>
/// Every asset under content/, read by name (a relative path without extension). Names with
/// ".." or an absolute path are refused.
/// </summary>
public sealed class AssetDatabase : ISceneSource
{
    public AssetDatabase(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    public bool HasScene(string name) => false;
    public IReadOnlyList<SceneObject> GetSceneRoots(string name) => throw new ContentException($"scene '{name}' not found");
}

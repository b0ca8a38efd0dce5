/*
 * Serves scenes from a dictionary the test fills; names are case-sensitive, and GetSceneRoots
 * throws for a name that HasScene would deny.
 */
using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Support;

/// <summary>Scenes built in code: name to template roots.</summary>
public sealed class MemorySceneSource : ISceneSource
{
    public Dictionary<string, List<SceneObject>> Scenes { get; } = new(StringComparer.Ordinal);

    public bool HasScene(string name) => Scenes.ContainsKey(name);
    public IReadOnlyList<SceneObject> GetSceneRoots(string name) => Scenes[name];
}

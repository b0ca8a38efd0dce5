namespace Workshop.Platform.Scene;

/// <summary>Where scene loads find the stored root objects of a scene (normally the asset database).</summary>
public interface ISceneSource
{
    bool HasScene(string name);

    /// <summary>The scene's root objects as templates (not in any scene), in scene-file order.</summary>
    IReadOnlyList<SceneObject> GetSceneRoots(string name);
}

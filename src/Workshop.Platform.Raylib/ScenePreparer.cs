using System.Diagnostics;
using Workshop.Platform.Rendering;

namespace Workshop.Platform.Raylib;

/// <summary>
/// Gets a scene's drawing ready before it is seen: when a scene activates or its set of root
/// objects changes (a level being built behind the loading screen), every mesh renderer in
/// it, switched on or not (pooled props, panels shown later), is looked at once, and the
/// textures its material names are rasterised and uploaded a few per frame within a time
/// budget (drafts drawn meanwhile are replaced the same way), with one shader variant a
/// frame. Play then finds them ready instead of
/// stalling the frame in which a prop first appears.
/// </summary>
internal sealed class ScenePreparer
{
    /// <summary>Frames after a change during which the scene is looked at again: a level builds over several.</summary>
    const int SettleFrames = 240;
    const int RescanEvery = 20;

    readonly MaterialTextures _textures;
    readonly SceneRenderer _scene;
    readonly List<MeshRenderer> _found = new();
    readonly List<Light> _foundLights = new();
    readonly HashSet<Material> _materials = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    readonly Queue<string> _pending = new();
    string? _sceneName;
    int _rootCount = -1;
    int _survivorCount = -1;
    int _settle;
    int _shaderToBuild;
    long _steps;
    bool _anyRenderer;

    public ScenePreparer(MaterialTextures textures, SceneRenderer scene)
    {
        _textures = textures;
        _scene = scene;
    }

    /// <summary>Work found but not done yet; the loading screen stays up while there is some.</summary>
    public bool Pending => _pending.Count > 0 || _textures.UpgradesPending || (_shaderToBuild < Shaders.VariantCount && _anyRenderer);

    /// <summary>Looks for new work when the scene changed, then does some within <paramref name="budgetSeconds"/> (at least one item).</summary>
    public void Step(Engine engine, double budgetSeconds)
    {
        // The very first frame of the game only looks: it should be on screen as soon as it can.
        bool first = _steps++ == 0;
        var scenes = engine.Scenes;
        if (!ReferenceEquals(scenes.ActiveSceneName, _sceneName) || scenes.RootObjects.Count != _rootCount
            || scenes.SurvivingRootObjects.Count != _survivorCount)
        {
            _sceneName = scenes.ActiveSceneName;
            _rootCount = scenes.RootObjects.Count;
            _survivorCount = scenes.SurvivingRootObjects.Count;
            _settle = SettleFrames;
            Scan(engine);
        }
        else if (_settle > 0)
        {
            _settle--;
            if (_settle % RescanEvery == 0) Scan(engine);
        }
        if (first || !Pending) return;

        long start = Stopwatch.GetTimestamp();
        long budget = (long)(budgetSeconds * Stopwatch.Frequency);
        // One shader variant per frame: each is a compile and link of its own.
        if (_anyRenderer && _shaderToBuild < Shaders.VariantCount) _scene.PrepareShader(_shaderToBuild++);
        // At least one texture a frame, more while the budget lasts.
        do
        {
            if (_pending.Count > 0) _textures.Prepare(_pending.Dequeue());
            else if (!_textures.UpgradeOne()) break;
        }
        while (Stopwatch.GetTimestamp() - start < budget);
    }

    void Scan(Engine engine)
    {
        _found.Clear();
        engine.FindObjectsOfType(_found, includeInactive: true);
        _anyRenderer |= _found.Count > 0;
        _materials.Clear();
        for (int i = 0; i < _found.Count; i++)
        {
            var m = _found[i].Material;
            if (m is null) continue;
            _materials.Add(m);
            Want(m.Texture);
            Want(m.NormalMap);
        }
        engine.FindObjectsOfType(_foundLights, includeInactive: true);
        // The default material counts as one more.
        _scene.Reserve(_found.Count, _materials.Count + 1, _foundLights.Count);
        _found.Clear();
        _foundLights.Clear();
        _materials.Clear();
    }

    void Want(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName) || !_seen.Add(assetName)) return;
        _pending.Enqueue(assetName);
    }
}

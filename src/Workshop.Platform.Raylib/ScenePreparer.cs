using System.Diagnostics;
using System.Numerics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Raylib;

/// <summary>
/// Gets a scene's drawing ready before it is seen: when a scene activates or its set of root
/// objects changes (a level being built behind the loading screen), every mesh renderer in
/// it, switched on or not (pooled props, panels shown later), is looked at once, and the
/// textures its material names are rasterised and uploaded a few per frame within a time
/// budget (drafts drawn meanwhile are replaced the same way), with one shader variant a
/// frame. So are the pictures of every interface image, shown or hidden (a results panel, a
/// points plate, a warning icon), at the size the window will draw them. A new tree anywhere in
/// the scene is such a change too, not only a new root. Play then finds them
/// ready instead of stalling (and allocating in) the frame in which a prop or a panel first appears.
/// </summary>
internal sealed class ScenePreparer
{
    /// <summary>Frames after a change during which the scene is looked at again: a level builds over several.</summary>
    const int SettleFrames = 240;
    const int RescanEvery = 20;

    readonly MaterialTextures _textures;
    readonly SceneRenderer _scene;
    readonly UiPainter _ui;
    readonly TextureCache _pictures;
    readonly List<Image> _foundImages = new();
    readonly HashSet<Image> _seenImages = new(ReferenceEqualityComparer.Instance);
    readonly Queue<Image> _pendingImages = new();
    readonly List<MeshRenderer> _found = new();
    readonly List<Light> _foundLights = new();
    readonly HashSet<Material> _materials = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    readonly Queue<string> _pending = new();
    int _activations = -1;
    int _rootCount = -1;
    int _survivorCount = -1;
    int _treesEntered = -1;
    int _settle;
    int _shaderToBuild;
    long _steps;
    bool _anyRenderer;

    public ScenePreparer(MaterialTextures textures, SceneRenderer scene, UiPainter ui, TextureCache pictures)
    {
        _textures = textures;
        _scene = scene;
        _ui = ui;
        _pictures = pictures;
    }

    /// <summary>Work found but not done yet; the loading screen stays up while there is some.</summary>
    public bool Pending => _pending.Count > 0 || _pendingImages.Count > 0 || _textures.UpgradesPending || (_shaderToBuild < Shaders.VariantCount && _anyRenderer);

    /// <summary>Looks for new work when the scene changed, then does some within <paramref name="budgetSeconds"/> (at least one item).</summary>
    public void Step(Engine engine, double budgetSeconds)
    {
        // The very first frame of the game only looks: it should be on screen as soon as it can.
        bool first = _steps++ == 0;
        var scenes = engine.Scenes;
        // A copy made under a root (a level's recipe pages, made in the last step of its build)
        // counts too: found only at a later look, its pictures were drawn in the first frames of play.
        if (scenes.Activations != _activations || scenes.RootObjects.Count != _rootCount
            || scenes.SurvivingRootObjects.Count != _survivorCount || engine.TreesEntered != _treesEntered)
        {
            if (scenes.Activations != _activations)
            {
                // A scene loaded anew, under the same name or another: the pictures the last one
                // kept for itself may go, and its images are let go of, or they would keep the
                // whole scene they belong to alive.
                _pictures.NewScene();
                _seenImages.Clear();
                _pendingImages.Clear();
            }
            _activations = scenes.Activations;
            _rootCount = scenes.RootObjects.Count;
            _survivorCount = scenes.SurvivingRootObjects.Count;
            _treesEntered = engine.TreesEntered;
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
            else if (_pendingImages.Count > 0) PrepareImage(engine, _pendingImages.Dequeue());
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
        engine.FindObjectsOfType(_foundImages, includeInactive: true);
        foreach (var image in _foundImages)
            if ((image.Sprite is not null || image.CornerRadius > 0 || image.Alternates.Length > 0) && _seenImages.Add(image)) _pendingImages.Enqueue(image);
        _foundImages.Clear();
        engine.FindObjectsOfType(_foundLights, includeInactive: true);
        // Materials are made in play too (a prop's own copy when it is cooked), but a frame has
        // no more of them than renderers, and one more for the default.
        _scene.Reserve(_found.Count, Math.Max(_materials.Count, _found.Count) + 1, _foundLights.Count);
        _found.Clear();
        _foundLights.Clear();
        _materials.Clear();
    }

    void PrepareImage(Engine engine, Image image)
    {
        if (!image.SceneObject.Exists) return;
        var screen = new Vector2(Math.Max(1, engine.Screen.Width), Math.Max(1, engine.Screen.Height));
        if (UiSystem.PredictSize(image.SceneObject, screen, out var size, out float scale)) _ui.Prepare(image, size, scale);
    }

    void Want(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName) || !_seen.Add(assetName)) return;
        _pending.Enqueue(assetName);
    }
}

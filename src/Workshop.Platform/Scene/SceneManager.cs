namespace Workshop.Platform.Scene;

/// <summary>
/// The running scene's root objects, the objects that survive scene changes, and scene loads.
/// Look-ups walk the scene's roots in scene-file order, then the survivors, depth first.
/// </summary>
public sealed class SceneManager
{
    readonly Engine _engine;
    internal readonly List<SceneObject> Roots = new();
    internal readonly List<SceneObject> SurvivorRoots = new();
    readonly List<SceneObject> _admitted = new();
    SceneLoadOperation? _pending;
    readonly List<SceneObject> _teardown = new();

    // Destroy hooks that leave an object behind, which leaves one behind in turn, must not hold a scene change forever.
    const int MaxTeardownPasses = 64;

    internal SceneManager(Engine engine) => _engine = engine;

    public ISceneSource? Source { get; set; }
    public string ActiveSceneName { get; private set; } = "";
    public IReadOnlyList<SceneObject> RootObjects => Roots;
    public IReadOnlyList<SceneObject> SurvivingRootObjects => SurvivorRoots;

    /// <summary>Raised after a scene has activated and its creation hooks have run.</summary>
    public event Action<string>? SceneActivated;
    /// <summary>A scene is about to wake: the old one is gone and none of the new one's hooks has run.</summary>
    public event Action<string>? SceneActivating;
    /// <summary>Scenes activated so far: a scene loaded again under the same name still counts anew.</summary>
    public int Activations { get; private set; }

    /// <summary>Starts replacing the running scene; progress shows from the next frame on.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        if (Source is null || !Source.HasScene(name))
            throw new ArgumentException($"Unknown scene '{name}'.", nameof(name));
        if (_pending is not null) _pending.Cancelled = true;
        _pending = new SceneLoadOperation(name);
        return _pending;
    }

    /// <summary>Replaces the running scene at once (boot and tests).</summary>
    public void LoadSceneNow(string name)
    {
        var op = LoadSceneAsync(name);
        op.Templates = Source!.GetSceneRoots(name);
        foreach (var t in op.Templates) op.Prepared.Add(Cloner.CloneNodes(t, op.CloneMap));
        Activate(op);
    }

    /// <summary>Frame step 2: prepares one root of a pending load, or activates it when allowed.</summary>
    internal void Advance()
    {
        var op = _pending;
        if (op is null) return;
        op.Templates ??= Source!.GetSceneRoots(op.SceneName);
        if (op.Prepared.Count < op.Templates.Count)
        {
            op.Prepared.Add(Cloner.CloneNodes(op.Templates[op.Prepared.Count], op.CloneMap));
            op.Progress = 0.9f * op.Prepared.Count / op.Templates.Count;
            return;
        }
        op.Progress = 0.9f;
        if (op.AllowSceneActivation) Activate(op);
    }

    void Activate(SceneLoadOperation op)
    {
        _pending = null;
        DestroyOldRoots();
        ActiveSceneName = op.SceneName;
        SceneActivating?.Invoke(op.SceneName);
        Activations++;
        Cloner.CopyBehaviourFields(op.CloneMap);
        // Every root's services are registered before any root wakes, so a behaviour finds a
        // service whichever root of the scene holds it.
        _admitted.Clear();
        foreach (var root in op.Prepared)
            if (_engine.Admit(root)) _admitted.Add(root);
        foreach (var root in _admitted) _engine.Services.Inject(root);
        foreach (var root in _admitted) _engine.Place(root, parent: null);
        _admitted.Clear();
        op.Prepared.Clear();
        op.Progress = 1f;
        op.IsDone = true;
        _engine.Log.Info($"scene {op.SceneName}");
        SceneActivated?.Invoke(op.SceneName);
    }

    // Destroy hooks may instantiate (a puff where a prop was); what they leave is part of the old
    // scene as well, so the roots are taken down until none is left.
    void DestroyOldRoots()
    {
        for (int pass = 0; Roots.Count > 0; pass++)
        {
            if (pass == MaxTeardownPasses)
            {
                _engine.Log.Warn($"scene change: destroy hooks kept creating objects; {Roots.Count} stay in the new scene");
                return;
            }
            _teardown.AddRange(Roots);
            for (int i = 0; i < _teardown.Count; i++) _engine.Lifecycle.DestroyNow(_teardown[i]);
            _teardown.Clear();
        }
    }

    /// <summary>Marks an object (its root, in fact) to survive scene changes.</summary>
    public void MarkSurvivor(SceneObject o)
    {
        var root = o.Root;
        if (root.Survives) return;
        root.Walk(static x => x.Survives = true);
        if (Roots.Remove(root)) SurvivorRoots.Add(root);
    }

    internal void AddRoot(SceneObject o)
    {
        if (o.Survives) SurvivorRoots.Add(o);
        else Roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (!Roots.Remove(o)) SurvivorRoots.Remove(o);
    }
}

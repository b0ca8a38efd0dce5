using System.Numerics;
using Workshop.Platform.Scene;

namespace Workshop.Platform;

/// <summary>Objects entering and leaving the scene: copies of templates, destroys, survivors of scene changes.</summary>
public sealed partial class Engine
{
    /// <summary>A copy of <paramref name="original"/> without parent, at the original's world placement.</summary>
    public SceneObject Instantiate(SceneObject original) => Instantiate(original, original.Position, original.Rotation);

    /// <summary>A copy of <paramref name="original"/> under <paramref name="parent"/>, keeping the original's local placement.</summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent)
    {
        if (parent is null) return Instantiate(original);
        var copy = Cloner.CloneDetached(original);
        EnterScene(copy, parent);
        return copy;
    }

    /// <summary>A copy of <paramref name="original"/> without parent, placed at <paramref name="position"/> and <paramref name="rotation"/>.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation)
    {
        var copy = Cloner.CloneDetached(original);
        copy.LocalPosition = position;
        copy.LocalRotation = rotation;
        EnterScene(copy, null);
        return copy;
    }

    /// <summary>Copies the object tree of <paramref name="behaviour"/> and returns the copy's matching behaviour.</summary>
    public T Instantiate<T>(T behaviour, SceneObject? parent = null) where T : Behaviour
    {
        var original = behaviour.SceneObject;
        var copy = Cloner.CloneDetached(original, out var map);
        if (parent is null)
        {
            copy.LocalPosition = original.Position;
            copy.LocalRotation = original.Rotation;
        }
        EnterScene(copy, parent);
        return (T)map[behaviour];
    }

    /// <summary>
    /// Object trees that have entered the scene so far (copies and new objects, as roots or under
    /// a parent): what draws a scene needs can change without its roots changing.
    /// </summary>
    public int TreesEntered { get; private set; }

    internal void EnterScene(SceneObject root, SceneObject? parent)
    {
        TreesEntered++;
        if (!Admit(root)) return;
        Services.Inject(root);
        Place(root, parent);
    }

    /// <summary>
    /// The first step of entering the scene: the tree is marked as in the scene and its services
    /// registered, before anything in it is handed its services or wakes; false when it was a
    /// surviving service's copy and goes.
    /// </summary>
    internal bool Admit(SceneObject root)
    {
        MarkInScene(root);
        return Services.Register(root);
    }

    /// <summary>The second half: the tree takes its place and wakes.</summary>
    internal void Place(SceneObject root, SceneObject? parent)
    {
        if (parent is not null)
        {
            root.SetParentRaw(parent);
            if (parent.Survives) root.Walk(static o => o.Survives = true);
        }
        else Scenes.AddRoot(root);
        Lifecycle.RefreshActive(root);
    }

    // Written out rather than through Walk: a lambda would capture this engine on every instantiate.
    void MarkInScene(SceneObject o)
    {
        o.Engine = this;
        o.InScene = true;
        o.ActiveInHierarchy = false;
        o.Destroyed = false;
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) MarkInScene(children[i]);
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject o) => Lifecycle.Destroy(o);
    public void Destroy(Behaviour b) => Lifecycle.Destroy(b);
    /// <summary>Destroys at once, hooks included (scene clean-up and tests).</summary>
    public void DestroyImmediate(SceneObject o) => Lifecycle.DestroyNow(o);

    public void DontDestroyOnLoad(SceneObject o) => Scenes.MarkSurvivor(o);

    /// <summary>
    /// Makes room in the frame's per-frame hook lists for every behaviour in the scene that is
    /// switched off now, so switching them on in play (an oven's first break, a hint) grows no
    /// list then. Meant for the end of a load; what it reserves is bounded by the scene.
    /// </summary>
    public void ReserveFrameHooks() => Lifecycle.ReserveForScene(Scenes.Roots, Scenes.SurvivorRoots);
}

using Workshop.Platform.Scene;

namespace Workshop.Platform;

/// <summary>
/// Look-ups by tag and by behaviour type. They see active objects only (unless asked) and walk
/// the scene roots in scene-file order, then the survivors, each depth first, so "the first
/// found" is the same on every run.
/// </summary>
public sealed partial class Engine
{
    public SceneObject? FindWithTag(string tag) => FindTagIn(Scenes.Roots, tag) ?? FindTagIn(Scenes.SurvivorRoots, tag);

    // The two root lists are walked directly: an iterator here would allocate on every look-up.
    static SceneObject? FindTagIn(List<SceneObject> roots, string tag)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var f = FindTag(roots[i], tag);
            if (f is not null) return f;
        }
        return null;
    }

    static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Tag == tag) return o;
        var c = o.ChildList;
        for (int i = 0; i < c.Count; i++)
        {
            var f = FindTag(c[i], tag);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Every active object tagged <paramref name="tag"/>, in look-up order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        for (int i = 0; i < Scenes.Roots.Count; i++) CollectTag(Scenes.Roots[i], tag, result);
        for (int i = 0; i < Scenes.SurvivorRoots.Count; i++) CollectTag(Scenes.SurvivorRoots[i], tag, result);
        return result;
    }

    static void CollectTag(SceneObject o, string tag, List<SceneObject> result)
    {
        if (!o.ActiveInHierarchy) return; // nothing below an inactive object is active either
        if (o.Tag == tag) result.Add(o);
        var c = o.ChildList;
        for (int i = 0; i < c.Count; i++) CollectTag(c[i], tag, result);
    }

    /// <summary>The first <typeparamref name="T"/> depth first; without <paramref name="includeInactive"/>, on active objects and enabled only.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindFirstIn<T>(Scenes.Roots, includeInactive) ?? FindFirstIn<T>(Scenes.SurvivorRoots, includeInactive);

    static T? FindFirstIn<T>(List<SceneObject> roots, bool includeInactive) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var f = FindFirst<T>(roots[i], includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    // A disabled match does not end the search: the next object of the same tree may hold an enabled one.
    static T? FindFirst<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchy) return null;
        var behaviours = o.BehaviourList;
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is T t && !behaviours[i].Destroyed && (includeInactive || behaviours[i].Enabled)) return t;
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindFirst<T>(children[i], includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> in look-up order; without <paramref name="includeInactive"/>, below active objects only.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        FindObjectsOfType(result, includeInactive);
        return result;
    }

    /// <summary>Appends every <typeparamref name="T"/> to <paramref name="results"/>: a caller that looks every frame keeps one list.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        for (int i = 0; i < Scenes.Roots.Count; i++) Scenes.Roots[i].CollectInChildren(results, includeInactive);
        for (int i = 0; i < Scenes.SurvivorRoots.Count; i++) Scenes.SurvivorRoots[i].CollectInChildren(results, includeInactive);
    }
}

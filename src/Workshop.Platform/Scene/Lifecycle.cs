/*
 * Turns changes in activity, enabling and destruction into hook calls on behaviours. Activating an
 * object injects and wakes its behaviours, enters them in the per-frame lists and queues them for
 * their first frame. The update, late-update and GUI passes then call those that have been through
 * RunStarts and are still enabled. Destroy requests wait in journals until ProcessDestroys, which
 * deactivates first, then runs destroy hooks, then marks things dead. Flags on each behaviour
 * record how far it has come, so hooks may re-enter these methods without repeating a step.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Workshop.Platform.Scene;

/// <summary>
/// Runs the behaviour hooks of one engine: creation, enable and disable, first frame, the
/// per-frame lists and deferred destruction. Lists are walked by index and changes made while
/// a pass runs are applied between passes.
/// </summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// Bits combine: a type overriding Update and OnGUI gets 1 | 4 = 5 and joins two lists.
    /// </summary>
    [Flags]
    enum Overrides { None = 0, Update = 1, LateUpdate = 2, Gui = 4 }

    /// <summary>
    /// Static, so the reflection in GetOverrides normally runs once per type, whichever engine
    /// asks.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Overrides> OverrideCache = new();

    const int MaxDestroyPasses = 64;

    readonly Engine _engine;
    List<Behaviour> _pendingStart = new();
    List<Behaviour> _startScratch = new();
    /// <summary>
    /// Elements are nullable because leaving a list only blanks the slot; the pass over that list
    /// closes the gaps when it ends.
    /// </summary>
    readonly List<Behaviour?> _updaters = new();
    readonly List<Behaviour?> _lateUpdaters = new();
    readonly List<Behaviour?> _guiers = new();
    bool _updatersDirty, _lateDirty, _guiDirty;
    List<SceneObject> _pendingDestroy = new();
    List<SceneObject> _destroyBatch = new();
    readonly List<Behaviour> _pendingBehaviourDestroy = new();
    readonly List<SceneObject> _activationScratch = new();

    public Lifecycle(Engine engine) => _engine = engine;

    /// <summary>
    /// A hook counts as overridden when the most derived version found is declared below Behaviour,
    /// so an override inherited from an intermediate class counts too. Types that override nothing
    /// never enter the lists and cost nothing per frame.
    /// </summary>
    static Overrides GetOverrides(Type t) => OverrideCache.GetOrAdd(t, static type =>
    {
        var o = Overrides.None;
        const BindingFlags f = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (type.GetMethod(nameof(Behaviour.Update), f, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) o |= Overrides.Update;
        if (type.GetMethod(nameof(Behaviour.LateUpdate), f, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) o |= Overrides.LateUpdate;
        if (type.GetMethod(nameof(Behaviour.OnGUI), f)?.DeclaringType != typeof(Behaviour)) o |= Overrides.Gui;
        return o;
    });

    // ---------------------------------------------------------------- activation

    /// <summary>Recomputes active-in-hierarchy below <paramref name="root"/> and runs the hooks of every change.</summary>
    public void RefreshActive(SceneObject root)
    {
        // An object without a parent is treated as if its parent were active.
        bool parentActive = root.Parent?.ActiveInHierarchy ?? true;
        // One scratch list serves nested calls too: a hook that changes activation appends its
        // own range after this one and removes it again before returning.
        var changed = _activationScratch;
        // If an outer call holds entries 0 to 2, a nested call starts at 3, appends its own and
        // removes only those, so the outer loop's indices stay valid.
        int start = changed.Count;
        Collect(root, parentActive, changed);
        int end = changed.Count;
        // Flags first, hooks after: a hook that looks around sees the whole subtree in its new state.
        for (int i = start; i < end; i++)
        {
            var o = changed[i];
            // A hook that ran earlier in this loop may have destroyed it.
            if (o.Destroyed) continue;
            // Reads the flag as it is now, since an earlier hook may have flipped it again after
            // the collecting.
            if (o.ActiveInHierarchy) ActivateBehaviours(o);
            else DeactivateBehaviours(o);
        }
        changed.RemoveRange(start, end - start);
    }

    /// <summary>
    /// Parents are recorded before their children. The descent continues through unchanged objects,
    /// and an inactive parent makes everything below it inactive whatever its own setting.
    /// </summary>
    static void Collect(SceneObject o, bool parentActive, List<SceneObject> changed)
    {
        bool now = parentActive && o.ActiveSelf && !o.Destroyed && o.InScene;
        if (now != o.ActiveInHierarchy)
        {
            o.ActiveInHierarchy = now;
            changed.Add(o);
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Collect(children[i], now, changed);
    }

    void ActivateBehaviours(SceneObject o)
    {
        var list = o.BehaviourList;
        for (int i = 0; i < list.Count; i++)
        {
            if (!o.ActiveInHierarchy) return; // a hook deactivated the object again
            Activate(list[i]);
        }
    }

    void DeactivateBehaviours(SceneObject o)
    {
        var list = o.BehaviourList;
        for (int i = 0; i < list.Count; i++) Deactivate(list[i]);
    }

    /// <summary>
    /// Can be called repeatedly: Awoken, EnabledHooked, Started and StartQueued each let their step
    /// through once. Awake runs even for a disabled behaviour, provided its object is active.
    /// </summary>
    void Activate(Behaviour b)
    {
        if (b.Destroyed) return;
        if (!b.Awoken)
        {
            // Set before the hook, so an Awake that toggles activation does not wake the behaviour
            // a second time.
            b.Awoken = true;
            _engine.Services.Inject(b);
            b.Awake();
        }
        // All conditions are read after Awake, which may have disabled, deactivated or destroyed
        // the behaviour.
        if (b.Enabled && !b.EnabledHooked && b.SceneObject.ActiveInHierarchy && !b.Destroyed)
        {
            b.EnabledHooked = true;
            // Listed before OnEnable runs: if that hook disables the behaviour, Unregister must
            // find the entry, or a disabled behaviour would stay listed.
            Register(b);
            b.OnEnable();
        }
        // Enabled is read again because OnEnable may have cleared it.
        if (!b.Started && !b.StartQueued && b.Enabled)
        {
            b.StartQueued = true;
            _pendingStart.Add(b);
        }
    }

    void Deactivate(Behaviour b)
    {
        // OnDisable runs only to match an earlier OnEnable; clearing the flag first keeps a nested
        // call from running it twice.
        if (b.EnabledHooked)
        {
            b.EnabledHooked = false;
            Unregister(b);
            b.OnDisable();
        }
        _engine.Routines.StopAll(b);
    }

    public void BehaviourAdded(Behaviour b)
    {
        if (b.SceneObject.ActiveInHierarchy) Activate(b);
    }

    /// <summary>
    /// Disabling leaves the behaviour's routines running, unlike Deactivate, which stops them. On
    /// an inactive object nothing happens here; Activate reads Enabled when the object comes on.
    /// </summary>
    public void EnabledChanged(Behaviour b)
    {
        if (!b.SceneObject.ActiveInHierarchy || b.Destroyed) return;
        if (b.Enabled) Activate(b);
        else if (b.EnabledHooked)
        {
            b.EnabledHooked = false;
            Unregister(b);
            b.OnDisable();
        }
    }

    /// <summary>Room in the hook lists for every behaviour under the roots, on or off (see <see cref="Engine.ReserveFrameHooks"/>).</summary>
    internal void ReserveForScene(List<SceneObject> roots, List<SceneObject> survivors)
    {
        int updates = 0, lates = 0, guis = 0;
        void Count(SceneObject o)
        {
            foreach (var b in o.BehaviourList)
            {
                if (b.Destroyed) continue;
                var kinds = GetOverrides(b.GetType());
                if ((kinds & Overrides.Update) != 0) updates++;
                if ((kinds & Overrides.LateUpdate) != 0) lates++;
                if ((kinds & Overrides.Gui) != 0) guis++;
            }
            foreach (var child in o.ChildList) Count(child);
        }
        foreach (var r in roots) Count(r);
        foreach (var r in survivors) Count(r);
        // The lists hold the ones on now (and, until compacted, slots of ones gone); the rest may join.
        _updaters.EnsureCapacity(_updaters.Count + updates);
        _lateUpdaters.EnsureCapacity(_lateUpdaters.Count + lates);
        _guiers.EnsureCapacity(_guiers.Count + guis);
    }

    /// <summary>
    /// Appends, so a behaviour enabled again runs after those already listed.
    /// </summary>
    void Register(Behaviour b)
    {
        var o = GetOverrides(b.GetType());
        if ((o & Overrides.Update) != 0) _updaters.Add(b);
        if ((o & Overrides.LateUpdate) != 0) _lateUpdaters.Add(b);
        if ((o & Overrides.Gui) != 0) _guiers.Add(b);
    }

    void Unregister(Behaviour b)
    {
        var o = GetOverrides(b.GetType());
        // The |= keeps a gap noted earlier when this call finds nothing to blank.
        if ((o & Overrides.Update) != 0) _updatersDirty |= NullOut(_updaters, b);
        if ((o & Overrides.LateUpdate) != 0) _lateDirty |= NullOut(_lateUpdaters, b);
        if ((o & Overrides.Gui) != 0) _guiDirty |= NullOut(_guiers, b);
    }

    /// <summary>
    /// Removing the entry instead would shift later ones down, and a pass standing at index 3 would
    /// skip a behaviour when index 2 went.
    /// </summary>
    static bool NullOut(List<Behaviour?> list, Behaviour b)
    {
        int i = list.IndexOf(b);
        if (i < 0) return false;
        list[i] = null;
        return true;
    }

    // ---------------------------------------------------------------- frame passes

    public void RunStarts()
    {
        (_startScratch, _pendingStart) = (_pendingStart, _startScratch);
        // Behaviours queued by these Start hooks land in the other list and wait for the next
        // call.
        for (int i = 0; i < _startScratch.Count; i++)
        {
            var b = _startScratch[i];
            b.StartQueued = false;
            if (b.Started || b.Destroyed) continue;
            if (!b.IsActiveAndEnabled) continue; // queued again on its next activation
            // Set before Start, so toggling Enabled inside the hook does not queue it again.
            b.Started = true;
            b.Start();
        }
        _startScratch.Clear();
    }

    public void RunUpdates()
    {
        // Count is read each turn, so an already started behaviour enabled during the pass is
        // still reached by it.
        for (int i = 0; i < _updaters.Count; i++)
        {
            var b = _updaters[i];
            if (b is { Started: true, EnabledHooked: true }) b.Update();
        }
        // Compacted only after the loop, when no index into the list is in use.
        if (_updatersDirty) { _updaters.RemoveAll(static b => b is null); _updatersDirty = false; }
    }

    public void RunLateUpdates()
    {
        for (int i = 0; i < _lateUpdaters.Count; i++)
        {
            var b = _lateUpdaters[i];
            if (b is { Started: true, EnabledHooked: true }) b.LateUpdate();
        }
        if (_lateDirty) { _lateUpdaters.RemoveAll(static b => b is null); _lateDirty = false; }
    }

    public void RunGui(Ui.Overlay overlay)
    {
        for (int i = 0; i < _guiers.Count; i++)
        {
            var b = _guiers[i];
            if (b is { Started: true, EnabledHooked: true }) b.OnGUI(overlay);
        }
        if (_guiDirty) { _guiers.RemoveAll(static b => b is null); _guiDirty = false; }
    }

    // ---------------------------------------------------------------- destruction

    public void Destroy(SceneObject o)
    {
        if (o.Destroyed || o.DestroyPending) return;
        o.DestroyPending = true;
        _pendingDestroy.Add(o);
    }

    public void Destroy(Behaviour b)
    {
        // The same behaviour may be journalled twice; DestroyBehaviourNow ignores the second
        // entry.
        if (b.Destroyed) return;
        _pendingBehaviourDestroy.Add(b);
    }

    public void ProcessDestroys()
    {
        // Destroy hooks may destroy more; keep going until the journal is empty. Hooks that keep
        // destroying what they create are cut off after a bound and the rest waits for the next frame.
        for (int guard = 0; guard < MaxDestroyPasses && (_pendingDestroy.Count > 0 || _pendingBehaviourDestroy.Count > 0); guard++)
        {
            // Behaviours go before objects, and those added by these hooks are handled in this
            // same loop.
            for (int i = 0; i < _pendingBehaviourDestroy.Count; i++) DestroyBehaviourNow(_pendingBehaviourDestroy[i]);
            _pendingBehaviourDestroy.Clear();
            // Swapped, not copied: destroys requested by these hooks go to the fresh journal.
            (_destroyBatch, _pendingDestroy) = (_pendingDestroy, _destroyBatch);
            for (int i = 0; i < _destroyBatch.Count; i++) DestroyNow(_destroyBatch[i]);
            _destroyBatch.Clear();
        }
    }

    public void DestroyNow(SceneObject o)
    {
        // Reached when an ancestor earlier in the batch already took this object down.
        if (o.Destroyed) return;
        // Deactivating first gives the whole subtree OnDisable before any OnDestroy. Destroyed
        // must still be false here, because RefreshActive skips the hooks of destroyed objects.
        if (o.ActiveInHierarchy)
        {
            o.SetActiveSelfRaw(false);
            RefreshActive(o);
        }
        CallDestroyHooks(o);
        if (o.Parent is not null) o.Parent.ChildList.Remove(o);
        else _engine.Scenes.RemoveRoot(o);
        MarkDestroyed(o);
    }

    void CallDestroyHooks(SceneObject o)
    {
        // Walks a copy, since OnDestroy may change the list. A behaviour that never woke gets no
        // OnDestroy.
        foreach (var b in o.BehaviourList.ToArray())
        {
            _engine.Routines.StopAll(b);
            _engine.Timers.CancelInvoke(b, null);
            if (b.Awoken && !b.Destroyed) b.OnDestroy();
            if (b.HeldAsService) _engine.Services.ReleaseDestroyed(b);
        }
        foreach (var c in o.ChildList.ToArray()) CallDestroyHooks(c);
    }

    /// <summary>
    /// Descendants stay attached to their parents; only the top object is unlinked, by DestroyNow.
    /// </summary>
    static void MarkDestroyed(SceneObject o)
    {
        o.Destroyed = true;
        o.InScene = false;
        o.ActiveInHierarchy = false;
        foreach (var b in o.BehaviourList) b.Destroyed = true;
        foreach (var c in o.ChildList) MarkDestroyed(c);
    }

    void DestroyBehaviourNow(Behaviour b)
    {
        if (b.Destroyed) return;
        Deactivate(b);
        _engine.Timers.CancelInvoke(b, null);
        if (b.Awoken) b.OnDestroy();
        if (b.HeldAsService) _engine.Services.ReleaseDestroyed(b);
        // A Start still queued for it is dropped by RunStarts on seeing this flag.
        b.Destroyed = true;
        b.SceneObject.BehaviourList.Remove(b);
    }
}

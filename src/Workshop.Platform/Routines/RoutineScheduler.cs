using System.Collections;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Routines;

/// <summary>
/// Advances the routines and the repeating timers of one engine. Waits for frames, seconds and
/// conditions resume in the routine pass after the per-frame hooks; end-of-frame waits after
/// drawing. A routine that yields inside a pass is looked at again from the next frame on.
/// Stopping a routine disposes its iterator, so the routine's <c>finally</c> blocks run.
/// </summary>
public sealed class RoutineScheduler
{
    readonly Engine _engine;
    // Sized for a busy level: more routines waiting at once than ever before would grow a list
    // in the middle of play.
    List<Routine> _frameWaiters = new(64);
    List<Routine> _frameScratch = new(64);
    List<Routine> _endOfFrame = new(64);
    List<Routine> _endScratch = new(64);
    readonly HashSet<Type> _unknownYields = new();
    // Sized like the wait lists: the first frame on which more behaviours than ever before hold
    // routines at once must not grow the table in play.
    readonly Dictionary<Behaviour, List<Routine>> _byOwner = new(64, ReferenceEqualityComparer.Instance);
    readonly Stack<List<Routine>> _listPool = new();

    internal RoutineScheduler(Engine engine) => _engine = engine;

    /// <summary>Routines not yet finished, for diagnostics and tests.</summary>
    public int RunningCount { get { int n = 0; foreach (var l in _byOwner.Values) n += l.Count; return n; } }

    /// <summary>Adds every behaviour that has a routine running to <paramref name="owners"/> (diagnostics).</summary>
    public void CollectOwners(List<Behaviour> owners)
    {
        ArgumentNullException.ThrowIfNull(owners);
        foreach (var owner in _byOwner.Keys) owners.Add(owner);
    }

    public Routine Start(Behaviour owner, IEnumerator body) => Start(owner, body, null);

    // Lists of running routines kept spare for owners: one is put by for each reserved handle,
    // up to this many, so the first run of an owner in play takes a list rather than making one.
    const int SpareOwnerLists = 64;

    /// <summary>
    /// A finished handle of <paramref name="owner"/> that has carried no run yet: made while a
    /// level loads and passed to the first start, it spares that start a new handle, and the
    /// scheduler puts by the list the owner's running routines will be kept in.
    /// </summary>
    public Routine Reserve(Behaviour owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (_listPool.Count < SpareOwnerLists) _listPool.Push(new List<Routine>(4));
        return new Routine(owner, NoSteps.Instance) { IsDone = true };
    }

    /// <summary>
    /// Starts a routine, carrying it in <paramref name="reuse"/> when that handle of the same
    /// owner has ended and been let go by the frame passes: a behaviour that starts the same
    /// kind of routine on every tap then makes no new handle each time. A handle that ran to
    /// its end qualifies at once; a stopped one once the pass that held its wait has dropped
    /// it. Any other handle (running, stopped and still held, waited on, another owner's,
    /// none) is left alone and a new one is made.
    /// </summary>
    public Routine Start(Behaviour owner, IEnumerator body, Routine? reuse)
    {
        ArgumentNullException.ThrowIfNull(body);
        Routine r;
        if (reuse is { Reusable: true } && ReferenceEquals(reuse.Owner, owner))
        {
            r = reuse;
            r.Restart(body);
        }
        else r = new Routine(owner, body);
        if (!owner.SceneObject.ActiveInHierarchy || owner.Destroyed)
        {
            _engine.Log.Warn($"Routine not started: '{owner.SceneObject.Name}' is inactive.");
            r.IsDone = true;
            return r;
        }
        if (!_byOwner.TryGetValue(owner, out var list))
        {
            list = _listPool.Count > 0 ? _listPool.Pop() : new List<Routine>();
            _byOwner[owner] = list;
        }
        list.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.WasStopped = true;
        Forget(r);
        Release(r);
        if (r.Child is { NestedByYield: true } child) Stop(child);
    }

    public void StopAll(Behaviour owner)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        _byOwner.Remove(owner);
        foreach (var r in list)
        {
            r.IsDone = true;
            r.WasStopped = true;
        }
        // Disposed after all are marked: a finally block that starts or stops routines of this
        // owner sees a consistent state.
        for (int i = 0; i < list.Count; i++) Release(list[i]);
        list.Clear();
        _listPool.Push(list);
    }

    // A stopped routine gives its iterator the chance to run its finally blocks. A routine that
    // stops itself is still inside MoveNext: it is disposed once that step returns.
    static void Release(Routine r)
    {
        if (r.Stepping) return;
        if (r.Body is IDisposable d) d.Dispose();
    }

    void Forget(Routine r)
    {
        if (_byOwner.TryGetValue(r.Owner, out var list))
        {
            list.Remove(r);
            if (list.Count == 0)
            {
                _byOwner.Remove(r.Owner);
                _listPool.Push(list);
            }
        }
    }

    /// <summary>Runs the routine until its next wait and files it under that wait.</summary>
    void Step(Routine r)
    {
        while (true)
        {
            if (r.IsDone) return;
            bool more;
            r.Stepping = true;
            try
            {
                more = r.Body.MoveNext();
            }
            catch (Exception e)
            {
                r.Stepping = false;
                _engine.Log.Error($"Routine of {r.Owner} failed: {e}");
                Finish(r);
                throw;
            }
            r.Stepping = false;
            if (r.IsDone)
            {
                // Stopped from inside its own step: its finally blocks run now.
                if (r.WasStopped) Release(r);
                return;
            }
            if (!more)
            {
                Finish(r);
                return;
            }
            var y = r.Body.Current;
            r.YieldFrame = _engine.Time.FrameCount;
            switch (y)
            {
                case null:
                    r.Kind = RoutineWaitKind.Frame;
                    File(_frameWaiters, r);
                    return;
                case WaitForSeconds s:
                    r.Kind = RoutineWaitKind.Seconds;
                    r.ResumeAt = _engine.Time.Time + s.Seconds;
                    File(_frameWaiters, r);
                    return;
                case WaitUntil u:
                    // A condition that already holds does not cost a frame: the spawn loop relies on it.
                    if (u.Condition()) continue;
                    r.Kind = RoutineWaitKind.Until;
                    r.Condition = u.Condition;
                    File(_frameWaiters, r);
                    return;
                case WaitForEndOfFrame:
                    r.Kind = RoutineWaitKind.EndOfFrame;
                    File(_endOfFrame, r);
                    return;
                case Routine handle:
                    if (handle.IsDone) continue;
                    WaitFor(r, handle, nested: false);
                    return;
                case IEnumerator nested:
                    var child = Start(r.Owner, nested);
                    if (child.IsDone) continue;
                    WaitFor(r, child, nested: true);
                    return;
                default:
                    // Anything else counts as one frame, as a plain yield would; it is most likely
                    // a wait of another engine or a forgotten conversion, so say so once per type.
                    if (_unknownYields.Add(y.GetType()))
                        _engine.Log.Warn($"Routine of {r.Owner} yielded a {y.GetType().Name}, which is no wait: it waits one frame.");
                    r.Kind = RoutineWaitKind.Frame;
                    File(_frameWaiters, r);
                    return;
            }
        }
    }

    static void File(List<Routine> waiters, Routine r)
    {
        r.InList = true;
        waiters.Add(r);
    }

    static void WaitFor(Routine r, Routine child, bool nested)
    {
        r.Kind = RoutineWaitKind.Nested;
        r.Child = child;
        child.NestedByYield = nested;
        child.ParentWaiting = r;
    }

    void Finish(Routine r)
    {
        r.IsDone = true;
        Forget(r);
        var parent = r.ParentWaiting;
        r.ParentWaiting = null;
        if (parent is { IsDone: false, Kind: RoutineWaitKind.Nested } && ReferenceEquals(parent.Child, r))
        {
            parent.Child = null;
            parent.Kind = RoutineWaitKind.None;
            Step(parent); // the caller resumes in the frame its nested routine ends
        }
    }

    /// <summary>Frame pass: routines waiting for a frame, for seconds or for a condition.</summary>
    internal void ResumeFrameWaiters()
    {
        long frame = _engine.Time.FrameCount;
        double now = _engine.Time.Time;
        (_frameScratch, _frameWaiters) = (_frameWaiters, _frameScratch);
        for (int i = 0; i < _frameScratch.Count; i++)
        {
            var r = _frameScratch[i];
            r.InList = false;
            if (r.IsDone) continue;
            bool ready = r.YieldFrame < frame && r.Kind switch
            {
                RoutineWaitKind.Frame => true,
                RoutineWaitKind.Seconds => now >= r.ResumeAt,
                RoutineWaitKind.Until => r.Condition!(),
                _ => false,
            };
            if (r.IsDone) continue; // the condition itself may stop it
            if (ready)
            {
                r.Condition = null;
                Step(r);
            }
            else File(_frameWaiters, r);
        }
        _frameScratch.Clear();
    }

    internal void ResumeEndOfFrame()
    {
        // Routines that yield end-of-frame during this pass are filed in the fresh list and wait for the next frame's.
        (_endScratch, _endOfFrame) = (_endOfFrame, _endScratch);
        for (int i = 0; i < _endScratch.Count; i++)
        {
            var r = _endScratch[i];
            r.InList = false;
            if (r.IsDone) continue;
            Step(r);
        }
        _endScratch.Clear();
    }
}

using System.Collections.Concurrent;
using System.Reflection;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Routines;

/// <summary>
/// The timers of one engine that call an operation of a behaviour by name, once after a delay
/// or repeatedly, on scaled time. They run in the routine pass, after the routines.
/// </summary>
public sealed class RepeatingTimers
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    readonly Engine _engine;
    readonly List<RepeatingTimer> _timers = new();
    readonly List<RepeatingTimer> _scratch = new();

    internal RepeatingTimers(Engine engine) => _engine = engine;

    /// <summary>Timers not yet cancelled, for diagnostics.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _timers) if (!t.Cancelled) n++;
            return n;
        }
    }

    /// <summary>
    /// Calls <paramref name="methodName"/> on <paramref name="owner"/> after <paramref name="first"/>
    /// seconds, then every <paramref name="interval"/> seconds (0: once). An unknown name is
    /// logged and answered with a handle that is already inactive.
    /// </summary>
    public RepeatingTimer InvokeRepeating(Behaviour owner, string methodName, float first, float interval)
    {
        var method = MethodCache.GetOrAdd((owner.GetType(), methodName), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        Action? call = null;
        if (method is null) _engine.Log.Warn($"InvokeRepeating: {owner.GetType().Name} has no method '{methodName}'.");
        else call = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        var timer = new RepeatingTimer(owner, methodName, call, _engine.Time.Time + Math.Max(0f, first), interval);
        if (call is not null) _timers.Add(timer);
        return timer;
    }

    /// <summary>Cancels the timers of <paramref name="owner"/> calling <paramref name="methodName"/>, or all of them for null.</summary>
    public void CancelInvoke(Behaviour owner, string? methodName)
    {
        foreach (var t in _timers)
            if (ReferenceEquals(t.Owner, owner) && (methodName is null || t.Name == methodName)) t.Cancel();
    }

    public bool IsInvoking(Behaviour owner, string methodName)
    {
        foreach (var t in _timers)
            if (!t.Cancelled && ReferenceEquals(t.Owner, owner) && t.Name == methodName) return true;
        return false;
    }

    internal void Run()
    {
        if (_timers.Count == 0) return;
        double now = _engine.Time.Time;
        _scratch.Clear();
        _scratch.AddRange(_timers);
        foreach (var t in _scratch)
        {
            if (t.Cancelled || t.Owner.Destroyed) { t.Cancel(); continue; }
            if (!t.Owner.SceneObject.ActiveInHierarchy) continue;
            // At most a few calls per frame: a long stall does not turn into a burst.
            for (int n = 0; n < 4 && !t.Cancelled && now >= t.Next; n++)
            {
                if (t.Interval <= 0f) t.Cancel();
                else t.Next += t.Interval;
                t.Call!();
            }
            if (!t.Cancelled && now >= t.Next) t.Next = now + t.Interval;
        }
        _timers.RemoveAll(static t => t.Cancelled);
    }
}

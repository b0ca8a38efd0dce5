using System.Collections;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Routines;

/// <summary>Handle of a running routine: a step-wise task advanced by the frame loop.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    /// <summary>
    /// An ended handle that is in no wait list, not inside its own step and waited on by no one
    /// can carry a new run. A handle that ran to its natural end is so at once; a stopped one
    /// sits in its wait list until the next pass drops it, and one that another routine was
    /// waiting on stays that routine's.
    /// </summary>
    internal bool Reusable => IsDone && !InList && !Stepping && ParentWaiting is null;

    /// <summary>Whether a start given this handle to reuse would carry the run in it now.</summary>
    public bool CanCarry => Reusable;

    internal void Restart(IEnumerator body)
    {
        Body = body;
        IsDone = false;
        WasStopped = false;
        Kind = RoutineWaitKind.None;
        ResumeAt = 0;
        YieldFrame = 0;
        Condition = null;
        Child = null;
        ParentWaiting = null;
        NestedByYield = false;
        InList = false;
    }

    public Behaviour Owner { get; }
    internal IEnumerator Body;

    /// <summary>The routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }
    public bool WasStopped { get; internal set; }

    internal RoutineWaitKind Kind;
    internal double ResumeAt;
    internal long YieldFrame;
    internal Func<bool>? Condition;
    internal Routine? Child;           // nested routine this one waits for
    internal Routine? ParentWaiting;   // routine that waits for this one
    internal bool NestedByYield;       // started by yielding an IEnumerator: stopping the parent stops it
    internal bool InList;              // filed in a wait list of the scheduler, maybe stale after a stop
    internal bool Stepping;            // inside MoveNext: a stop waits for the step to return before disposing
}

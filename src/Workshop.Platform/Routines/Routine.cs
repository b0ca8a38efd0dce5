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
    /// A handle that ran to its natural end is in no wait list and waited on by no one, so it
    /// can carry a new run. A stopped one may still sit in a wait list until the next pass.
    /// </summary>
    internal bool Reusable => IsDone && !WasStopped && !Stepping && ParentWaiting is null;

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
    internal bool InList;
    internal bool Stepping;            // inside MoveNext: a stop waits for the step to return before disposing
}

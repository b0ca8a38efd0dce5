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

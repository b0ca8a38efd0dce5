using Workshop.Platform.Scene;

namespace Workshop.Platform.Routines;

/// <summary>
/// Handle of one timer that calls an operation by name: keep it to cancel exactly this timer,
/// where cancelling by name would also end every other timer of that name on the behaviour.
/// </summary>
public sealed class RepeatingTimer
{
    internal RepeatingTimer(Behaviour owner, string name, Action? call, double next, float interval)
    {
        Owner = owner;
        Name = name;
        Call = call;
        Next = next;
        Interval = interval;
        Cancelled = call is null;
    }

    public Behaviour Owner { get; }
    /// <summary>The operation called.</summary>
    public string Name { get; }
    /// <summary>Seconds of scaled time between calls; 0 for a single call.</summary>
    public float Interval { get; }

    internal readonly Action? Call;
    internal double Next;
    internal bool Cancelled;

    /// <summary>False once cancelled, after its single call, or when its owner has no such operation.</summary>
    public bool IsActive => !Cancelled;

    /// <summary>No further calls; cancelling twice is harmless.</summary>
    public void Cancel() => Cancelled = true;
}

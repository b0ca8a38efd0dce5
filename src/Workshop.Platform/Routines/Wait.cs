namespace Workshop.Platform.Routines;

/// <summary>Base of the objects a routine may yield. Besides these it may yield null (one frame),
/// a nested <see cref="System.Collections.IEnumerator"/> or a <see cref="Routine"/> handle.</summary>
public abstract class WaitInstruction;

/// <summary>Waits the given seconds of scaled game time, counted from each yield: one object can be reused.</summary>
public sealed class WaitForSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds: tested at the yield, then once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes after the frame has been drawn, before the end-of-frame clean-up.</summary>
public sealed class WaitForEndOfFrame : WaitInstruction;

/// <summary>Factory of the waits, in the words routines read best.</summary>
public static class Wait
{
    public static readonly WaitForEndOfFrame EndOfFrame = new();
    public static WaitForSeconds Seconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

namespace Workshop.Platform.Routines;

/// <summary>Waits until the condition holds: tested at the yield, then once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition;
}

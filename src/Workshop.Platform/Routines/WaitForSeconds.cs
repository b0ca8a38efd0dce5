namespace Workshop.Platform.Routines;

/// <summary>
/// Waits the given seconds of scaled game time, counted from each yield: one object can be
/// reused. The span is read at the yield, so a routine that waits a different span each time
/// sets <see cref="Seconds"/> before yielding the same object again.
/// </summary>
public sealed class WaitForSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; set; } = seconds;
}

namespace Workshop.Platform.Routines;

/// <summary>Waits the given seconds of scaled game time, counted from each yield: one object can be reused.</summary>
public sealed class WaitForSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;
}

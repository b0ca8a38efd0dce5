namespace Workshop.Platform.Routines;

/// <summary>Base of the objects a routine may yield. Besides these it may yield null (one frame),
/// a nested <see cref="System.Collections.IEnumerator"/> or a <see cref="Routine"/> handle.</summary>
public abstract class WaitInstruction;

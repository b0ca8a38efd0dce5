namespace Workshop.Platform.Routines;

/// <summary>Resumes after the frame has been drawn, before the end-of-frame clean-up.</summary>
public sealed class WaitForEndOfFrame : WaitInstruction;

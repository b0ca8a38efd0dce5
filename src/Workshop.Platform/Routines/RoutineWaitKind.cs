/*
 * Records what a routine waits for; the frame pass resumes only Frame, Seconds and Until.
 */
namespace Workshop.Platform.Routines;

internal enum RoutineWaitKind { None, Frame, Seconds, Until, EndOfFrame, Nested }

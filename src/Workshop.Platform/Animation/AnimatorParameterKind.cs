/*
 * Decides which array a condition reads and what a transition resets.
 */
namespace Workshop.Platform.Animation;

public enum AnimatorParameterKind { Trigger, Bool, Float, Int }

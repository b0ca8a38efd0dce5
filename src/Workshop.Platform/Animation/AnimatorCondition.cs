/*
 * Holds one test of a transition: the parameter's index, its kind, the mode and the value to
 * compare with.
 */
namespace Workshop.Platform.Animation;

internal readonly record struct AnimatorCondition(int Parameter, AnimatorParameterKind Kind, ConditionMode Mode, float Threshold, bool BoolValue, int IntValue);

namespace Workshop.Platform.Animation;

/// <summary>A call at a moment of a clip: <see cref="Function"/> on the behaviours of the controller's object.</summary>
internal readonly record struct AnimatorEvent(float Time, float NormalizedTime, string Function);

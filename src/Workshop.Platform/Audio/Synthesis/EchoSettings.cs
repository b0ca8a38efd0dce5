namespace Workshop.Platform.Audio.Synthesis;

/// <summary>A feedback delay: repeats every <see cref="Delay"/> seconds, each <see cref="Feedback"/> times the last, mixed in at <see cref="Mix"/>.</summary>
public sealed record EchoSettings(float Delay, float Feedback, float Mix);

namespace Workshop.Platform.Audio.Synthesis;

/// <summary>A biquad filter whose cut-off may glide (exponentially) to <see cref="FrequencyEnd"/> over the voice.</summary>
public sealed record FilterSettings(FilterKind Kind, float Frequency, float? FrequencyEnd, float Q);

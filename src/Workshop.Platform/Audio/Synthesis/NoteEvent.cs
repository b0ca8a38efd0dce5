namespace Workshop.Platform.Audio.Synthesis;

/// <summary>One note or chord of a track, in beats. <see cref="Frequencies"/> is null when the instrument plays its own pitch (drums).</summary>
public readonly record struct NoteEvent(float Beat, float Beats, float[]? Frequencies, float Velocity);

namespace Workshop.Platform.Audio.Synthesis;

/// <summary>A sound recipe played at the pitches and lengths of a track's notes.</summary>
public sealed class Instrument
{
    public required string Name { get; init; }
    public required IReadOnlyList<VoiceSettings> Voices { get; init; }
    /// <summary>Share of a note's length the key is held before the release.</summary>
    public float Gate { get; init; } = 0.9f;
    public float Volume { get; init; } = 1f;
}

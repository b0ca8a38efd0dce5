namespace Workshop.Platform.Audio.Synthesis;

/// <summary>A line of notes for one instrument, placed at <see cref="StartBeat"/> and played <see cref="Repeat"/> times.</summary>
public sealed class MusicTrack
{
    public required Instrument Instrument { get; init; }
    /// <summary>Beats relative to the start of one pass.</summary>
    public required IReadOnlyList<NoteEvent> Notes { get; init; }
    /// <summary>Beats of one pass (notes and rests).</summary>
    public float Beats { get; init; }
    public int Repeat { get; init; } = 1;
    public float StartBeat { get; init; }
    public float Volume { get; init; } = 1f;
}

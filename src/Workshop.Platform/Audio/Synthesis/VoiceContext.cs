namespace Workshop.Platform.Audio.Synthesis;

/// <summary>Where a voice is written: the fields it needs and allows differ.</summary>
internal enum VoiceContext
{
    /// <summary>A one-shot sound: every voice has a start and a length.</summary>
    Recipe,
    /// <summary>A looping sound: a voice without a length is continuous.</summary>
    LoopRecipe,
    /// <summary>An instrument of a music piece: each note gives pitch and length.</summary>
    Instrument,
}

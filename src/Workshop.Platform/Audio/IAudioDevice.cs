namespace Workshop.Platform.Audio;

/// <summary>
/// The sound output the audio system drives. The engine owns the timing: it decides when a
/// source starts, advances its position on real (unscaled) time and stops it at the end of a
/// clip that does not loop. A device only mirrors that state onto real voices.
/// </summary>
/// <remarks>
/// Call order for one source: <see cref="Start"/> when it starts or restarts (the returned
/// handle is passed back on every later call), <see cref="Update"/> once per frame while it
/// plays or is paused, <see cref="Stop"/> when it stops, reaches its end or leaves the scene.
/// Everything is called on the engine's thread. A source's clip, <see cref="AudioSource.Loop"/>
/// and <see cref="AudioClip.Streaming"/> are fixed between <see cref="Start"/> and
/// <see cref="Stop"/>; volume, pitch, mute and pause may change every frame. Mute means
/// "keep playing, inaudible": the voice keeps running so unmuting resumes where it is.
/// </remarks>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when nothing reaches a speaker (headless runs, no sound card).</summary>
    bool IsSilent { get; }

    /// <summary>Starts a voice for the source's clip from its beginning; returns a handle the device keeps, or null.</summary>
    object? Start(AudioSource source);

    /// <summary>Stops and releases the voice <paramref name="voice"/> (the handle from <see cref="Start"/>).</summary>
    void Stop(AudioSource source, object? voice);

    /// <summary>Pushes volume, pitch, mute and pause of the source to its voice; refills streamed clips.</summary>
    void Update(AudioSource source, object? voice, float unscaledDelta);
}

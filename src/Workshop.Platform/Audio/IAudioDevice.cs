namespace Workshop.Platform.Audio;

/// <summary>The sound output. The silent device keeps the same timing when no sound card opens.</summary>
public interface IAudioDevice : IDisposable
{
    bool IsSilent { get; }
    /// <summary>Starts or restarts a voice for the source; returns a handle the device keeps.</summary>
    object? Start(AudioSource source);
    void Stop(AudioSource source, object? voice);
    /// <summary>Pushes volume, pitch, mute and pause of the source to its voice; advances streams.</summary>
    void Update(AudioSource source, object? voice, float unscaledDelta);
}

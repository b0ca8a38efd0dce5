namespace Workshop.Platform.Audio;

/// <summary>Plays nothing; sources still advance through their clips in real time.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsSilent => true;
    public object? Start(AudioSource source) => null;
    public void Stop(AudioSource source, object? voice) { }
    public void Update(AudioSource source, object? voice, float unscaledDelta) { }
    public void Dispose() { }
}

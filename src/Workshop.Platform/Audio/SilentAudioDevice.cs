namespace Workshop.Platform.Audio;

/// <summary>
/// Plays nothing. The audio system keeps its own timing, so sources still advance through
/// their clips in real time and stop at the end of clips that do not loop.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsSilent => true;
    public object? Start(AudioSource source) => null;
    public void Stop(AudioSource source, object? voice) { }
    public void Update(AudioSource source, object? voice, float unscaledDelta) { }
    public void Dispose() { }
}

namespace Workshop.Platform.Audio;

/// <summary>The audio sources of the running scenes and the device they play on. Audio runs on real time, whatever the time scale.</summary>
public sealed class AudioSystem : IDisposable
{
    readonly Engine _engine;
    readonly List<AudioSource> _sources = new();

    internal AudioSystem(Engine engine) => _engine = engine;

    public IAudioDevice Device { get; set; } = new SilentAudioDevice();
    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Register(AudioSource s) => _sources.Add(s);
    internal void Unregister(AudioSource s) => _sources.Remove(s);

    internal void Started(AudioSource s)
    {
        if (s.DeviceVoice is not null) Device.Stop(s, s.DeviceVoice);
        s.DeviceVoice = s.Playing ? Device.Start(s) : null;
    }

    internal void Stopped(AudioSource s)
    {
        if (s.DeviceVoice is not null) Device.Stop(s, s.DeviceVoice);
        s.DeviceVoice = null;
    }

    internal void Update(float unscaledDelta)
    {
        _ = _engine;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (!s.Playing || s.Paused || s.Clip is null) continue;
            s.Position += unscaledDelta * s.Pitch;
            if (s.Position >= s.Clip.Length)
            {
                if (s.Loop) s.Position %= Math.Max(1e-3, s.Clip.Length);
                else { s.Stop(); continue; }
            }
            Device.Update(s, s.DeviceVoice, unscaledDelta);
        }
    }

    public void Dispose() => Device.Dispose();
}

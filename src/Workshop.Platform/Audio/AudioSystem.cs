namespace Workshop.Platform.Audio;

/// <summary>
/// The audio sources of the running scenes and the device they play on. Audio runs on real
/// time, whatever the time scale: pausing the game does not pause its sounds.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    readonly List<AudioSource> _sources = new();

    internal AudioSystem() { }

    public IAudioDevice Device { get; set; } = new SilentAudioDevice();

    int _master = 100, _music = 100, _effects = 100;
    bool _muted;

    /// <summary>Raised when a volume or mute changes (the settings follow it).</summary>
    public event Action? Changed;

    /// <summary>The player's volumes in percent, 0 to 100: every sound, the music (streamed clips) and the effects.</summary>
    public int MasterVolume { get => _master; set => SetLevel(ref _master, value); }
    public int MusicVolume { get => _music; set => SetLevel(ref _music, value); }
    public int EffectsVolume { get => _effects; set => SetLevel(ref _effects, value); }

    /// <summary>The player's mute: nothing is heard, and every source goes on as if it were.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            if (_muted == value) return;
            _muted = value;
            Changed?.Invoke();
        }
    }

    void SetLevel(ref int field, int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        if (field == percent) return;
        field = percent;
        Changed?.Invoke();
    }

    /// <summary>
    /// What the player's volumes make of a source's own volume: the master level times the
    /// music level for a streamed clip (music), the effects level for any other; 0 when muted.
    /// </summary>
    public float GainOf(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (_muted) return 0f;
        int channel = source.Clip is { Streaming: true } ? _music : _effects;
        return _master / 100f * (channel / 100f);
    }

    /// <summary>Every enabled source on an active object, playing or not, in the order they were enabled.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Register(AudioSource s) => _sources.Add(s);
    internal void Unregister(AudioSource s) => _sources.Remove(s);

    /// <remarks>
    /// A clip still being synthesised gets no voice yet. A streamed one (music) joins once its
    /// samples are ready, at the position the engine's clock has reached by then; a short
    /// sound is skipped, since it would only sound late. The engine's timing of the source is
    /// the same either way.
    /// </remarks>
    internal void Started(AudioSource s)
    {
        if (s.DeviceVoice is not null) Device.Stop(s, s.DeviceVoice);
        s.DeviceVoice = null;
        s.WaitingForClip = false;
        if (!s.Playing || s.Clip is not { } clip) return;
        if (clip.IsReady)
        {
            if (clip.Failure is { } failure) s.Engine.Log.Once($"sound '{clip.AssetName}' could not be synthesised and stays silent: {failure.Message}");
            s.DeviceVoice = Device.Start(s);
        }
        else s.WaitingForClip = clip.Streaming;
    }

    internal void Stopped(AudioSource s)
    {
        if (s.DeviceVoice is not null) Device.Stop(s, s.DeviceVoice);
        s.DeviceVoice = null;
        s.WaitingForClip = false;
    }

    internal void Update(float unscaledDelta)
    {
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (!s.Playing || s.Clip is null) continue;
            if (!s.Paused)
            {
                s.Position += unscaledDelta * MathF.Max(0f, s.Pitch);
                double length = s.Clip.Length;
                if (s.Position >= length)
                {
                    if (s.Loop && length > 0) s.Position %= length;
                    else { s.Stop(); continue; }
                }
            }
            if (s.WaitingForClip && s.Clip.IsReady) Started(s);
            // Paused voices are updated too: that is how the device learns about the pause.
            Device.Update(s, s.DeviceVoice, unscaledDelta);
        }
    }

    public void Dispose() => Device.Dispose();
}

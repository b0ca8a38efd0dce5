using Workshop.Platform.Scene;

namespace Workshop.Platform.Audio;

/// <summary>
/// Plays one clip at a time with volume, pitch, loop, mute and pause. A muted source keeps
/// playing (its position advances), it is only inaudible. Sources advance on real time, so
/// a time scale of 0 does not stop them.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    /// <summary>0..1.</summary>
    public float Volume = 1f;
    /// <summary>Playback speed factor; 1 plays the clip as rendered.</summary>
    public float Pitch = 1f;
    public bool Loop;
    public bool Mute;
    public bool PlayOnAwake;

    [NonSerialized] internal bool Playing;
    [NonSerialized] internal bool Paused;
    [NonSerialized] internal double Position; // seconds into the clip
    [NonSerialized] internal object? DeviceVoice;
    [NonSerialized] internal bool WaitingForClip; // playing a streamed clip whose samples are not ready yet

    /// <summary>Started and neither stopped, finished nor paused (muted counts as playing).</summary>
    public bool IsPlaying => Playing && !Paused;
    public bool IsPaused => Playing && Paused;
    /// <summary>Seconds into the current clip.</summary>
    public float PlaybackTime => (float)Position;

    /// <summary>Starts the clip from its beginning; a source on an inactive object or without a clip stays silent.</summary>
    public void Play()
    {
        bool wasVoiced = DeviceVoice is not null;
        Playing = Clip is not null && (SceneObject is null || !SceneObject.InScene || IsActiveAndEnabled);
        Paused = false;
        Position = 0;
        if (SceneObject is { Engine: not null } && (Playing || wasVoiced)) Engine.Audio.Started(this);
    }

    public void Stop()
    {
        Playing = false;
        Paused = false;
        Position = 0;
        SceneObject?.Engine?.Audio.Stopped(this);
    }

    public void Pause() { if (Playing) Paused = true; }
    public void UnPause() => Paused = false;

    protected internal override void Awake()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnEnable() => Engine.Audio.Register(this);
    protected internal override void OnDisable()
    {
        Engine.Audio.Unregister(this);
        Stop();
    }
}

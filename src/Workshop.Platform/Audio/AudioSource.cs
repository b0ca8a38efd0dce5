using Workshop.Platform.Scene;

namespace Workshop.Platform.Audio;

/// <summary>Plays one clip at a time with volume, pitch, loop, mute and pause.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool Mute;
    public bool PlayOnAwake;

    [NonSerialized] internal bool Playing;
    [NonSerialized] internal bool Paused;
    [NonSerialized] internal double Position; // seconds into the clip
    [NonSerialized] internal object? DeviceVoice;

    public bool IsPlaying => Playing && !Paused;
    public bool IsPaused => Paused;
    public float PlaybackTime => (float)Position;

    public void Play()
    {
        Playing = Clip is not null;
        Paused = false;
        Position = 0;
        if (SceneObject is { Engine: not null }) Engine.Audio.Started(this);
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

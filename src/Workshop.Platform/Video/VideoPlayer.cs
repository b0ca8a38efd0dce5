using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> at its frame rate on real time (a loading screen keeps
/// playing whatever the time scale), looping unless told not to. Its picture is
/// <see cref="Texture"/>. With <see cref="PrepareOnAwake"/> the clip prepares itself from the
/// player's creation on, one frame per engine frame.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public VideoClip? Clip;
    public bool PrepareOnAwake = true;
    public bool PlayOnAwake;
    public bool IsLooping = true;

    [NonSerialized] VideoTexture? _texture;
    [NonSerialized] bool _preparing;
    [NonSerialized] bool _playing;
    [NonSerialized] bool _playWhenPrepared;
    [NonSerialized] double _time;
    [NonSerialized] int _frame;
    [NonSerialized] bool _wasPrepared;
    [NonSerialized] bool _autoStarted;

    public ITexture Texture => _texture ??= new VideoTexture(this);
    public bool IsPrepared => Clip is { IsPrepared: true };
    public bool IsPlaying => _playing;
    public bool IsPaused => !_playing && _time > 0;
    /// <summary>Seconds into the clip.</summary>
    public double PlaybackTime => _time;
    public int Frame => _frame;

    public void Prepare()
    {
        if (Clip is null) return;
        _preparing = true;
    }

    /// <summary>Plays from where it was paused; an unprepared clip is prepared first and plays when ready.</summary>
    public void Play()
    {
        if (Clip is null) return;
        if (!IsPrepared)
        {
            Prepare();
            _playWhenPrepared = true;
            return;
        }
        _playing = true;
    }

    public void Pause()
    {
        _playing = false;
        _playWhenPrepared = false;
    }

    public void Stop()
    {
        Pause();
        _time = 0;
        SetFrame(0);
    }

    protected internal override void Awake() => AutoStart();

    // Again before the first frame, for a player whose clip was given after it was created.
    protected internal override void Start() => AutoStart();

    void AutoStart()
    {
        if (Clip is null || _autoStarted) return;
        _autoStarted = true;
        if (PrepareOnAwake || PlayOnAwake) Prepare();
        if (PlayOnAwake) Play();
    }

    protected internal override void Update()
    {
        var clip = Clip;
        if (clip is null) return;
        if (_preparing && !clip.IsPrepared)
        {
            if (Engine.Services.Get<ISvgRasteriser>() is { } rasteriser) clip.PrepareInBackground(rasteriser);
            else clip.PrepareStep(null, Engine.Time.FrameCount);
        }
        if (clip.IsPrepared && !_wasPrepared)
        {
            _wasPrepared = true;
            _preparing = false;
            BumpVersion();
            if (_playWhenPrepared) { _playWhenPrepared = false; _playing = true; }
        }
        if (!_playing || !clip.IsPrepared) return;
        _time += Engine.Time.UnscaledDeltaTime;
        int frame = (int)(_time * clip.Fps);
        if (frame >= clip.FrameCount)
        {
            if (IsLooping)
            {
                _time %= clip.Length;
                frame = (int)(_time * clip.Fps) % clip.FrameCount;
            }
            else
            {
                frame = clip.FrameCount - 1;
                _playing = false;
            }
        }
        SetFrame(frame);
    }

    void SetFrame(int frame)
    {
        if (frame == _frame) return;
        _frame = frame;
        BumpVersion();
    }

    void BumpVersion()
    {
        if (_texture is not null) _texture.Version++;
        else _ = Texture;
    }
}

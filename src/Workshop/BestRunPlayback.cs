using Workshop.Game.Flow;
using Workshop.Game.Play;
using Workshop.Platform;
using Workshop.Platform.Input;

namespace Workshop;

/// <summary>
/// A best run being watched in the running game: the recording is the game's input and sets
/// each frame's time and surface size, while the player's own devices are read only for the
/// way back (Esc, the pad's B, a press on the banner's "Back"). Once the recording has played
/// to its results they stay up for <see cref="ResultsSeconds"/>, then the level select is back.
/// </summary>
public sealed class BestRunPlayback : IInputSource, IFramePacer
{
    /// <summary>How long the results of the watched run stay up once its recording is over.</summary>
    public const float ResultsSeconds = 4f;

    readonly Engine _engine;
    readonly Campaign _campaign;
    readonly InputReplay _replay;
    readonly BestRunWatch _watch;
    readonly IInputSource? _player;
    readonly Action _ended;
    readonly InputFrame _playerFrame = new();
    readonly Action<Level, int> _onEntered;
    readonly (int Width, int Height) _playerSize;
    (int Width, int Height) _asked;
    bool _escapeHeld, _pointerHeld;
    GamepadButton _padBefore;
    float _resultsShown;
    bool _stopped;
    // In a window the run is shown at the pace it was played: the recorded seconds against the clock.
    readonly System.Diagnostics.Stopwatch _clock = new();
    double _recordedSeconds;

    /// <param name="player">The player's own devices (the window's input); null: nothing but <see cref="Stop"/> ends the watch early.</param>
    /// <param name="ended">Called once the watch is over, however it ended.</param>
    public BestRunPlayback(Engine engine, Campaign campaign, InputReplay replay, BestRunWatch watch, IInputSource? player, Action ended)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(campaign);
        ArgumentNullException.ThrowIfNull(replay);
        _engine = engine;
        _campaign = campaign;
        _replay = replay;
        _watch = watch;
        _player = player;
        _ended = ended;
        _playerSize = (engine.Screen.Width, engine.Screen.Height);
        _asked = _playerSize;
        // The press on Watch may still be held: only a new press counts.
        _pointerHeld = engine.Input.PointerHeld;
        _escapeHeld = engine.Input.GetKey(Key.Escape);
        _padBefore = engine.Gamepad.InjectedButtons;
        _onEntered = OnLevelEntered;
        campaign.LevelEntered += _onEntered;
        engine.InputSource = this;
        engine.Pacer = this;
    }

    /// <summary>Whether the recording has played to its end (its results are up).</summary>
    public bool AtResults => _replay.Finished(_engine);

    void OnLevelEntered(Level level, int seed) => _replay.LevelEntered(_engine);

    public float? BeginFrame(Engine engine, float? realSeconds)
    {
        if (_stopped) return realSeconds;
        if (PlayerAsksBack())
        {
            Stop();
            return realSeconds;
        }
        if (_replay.Finished(engine))
        {
            // Nothing of the player's reaches the level while its results stay up.
            engine.Gamepad.Inject(GamepadButton.None, default);
            float dt = realSeconds ?? engine.Options.FixedFrameTime;
            _resultsShown += dt;
            if (_resultsShown >= ResultsSeconds) Stop();
            return dt;
        }
        float recorded = _replay.BeginFrame(engine);
        if (engine.Options.Headless) return recorded;
        // The window takes the recorded shape, so taps land where they landed.
        var size = (engine.Screen.Width, engine.Screen.Height);
        if (size != _asked)
        {
            _asked = size;
            engine.Screen.RequestSize(size.Width, size.Height, hasWindow: true);
        }
        if (!_replay.Waiting) KeepPace(recorded);
        return recorded;
    }

    // Each frame plays one recorded frame whatever the machine manages, so a machine faster
    // than the one that played waits out the difference (a frame's worth at most at a time);
    // a slower one shows the run slower.
    void KeepPace(float recorded)
    {
        if (!_clock.IsRunning) _clock.Start();
        _recordedSeconds += recorded;
        double ahead = _recordedSeconds - _clock.Elapsed.TotalSeconds;
        if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, Workshop.Platform.Time.GameTime.MaxFrameTime)));
    }

    bool PlayerAsksBack()
    {
        var pad = _engine.Gamepad.InjectedButtons;
        bool padBack = (pad & GamepadButton.B) != 0 && (_padBefore & GamepadButton.B) == 0;
        _padBefore = pad;
        if (padBack) return true;
        if (_player is null) return false;
        var f = _playerFrame;
        f.PointerPressed = false;
        f.PressesReported = false;
        f.KeysHeld.Clear();
        f.KeysPressed.Clear();
        _player.Sample(f);
        bool escape = f.KeysPressed.Contains(Key.Escape) || (f.KeysHeld.Contains(Key.Escape) && !_escapeHeld);
        _escapeHeld = f.KeysHeld.Contains(Key.Escape);
        bool press = f.PointerPressed || (!f.PressesReported && f.PointerHeld && !_pointerHeld);
        _pointerHeld = f.PointerHeld;
        return escape || press && _watch.Back is { } back && back.SceneObject.ActiveInHierarchy && back.Contains(f.PointerPosition);
    }

    public void Sample(InputFrame frame)
    {
        // Past the recording's end the level sees no input at all.
        if (!_replay.Finished(_engine)) _replay.Sample(frame);
    }

    /// <summary>Ends the watch: the player's devices and the window's shape come back, and so does the level select.</summary>
    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        _campaign.LevelEntered -= _onEntered;
        if (ReferenceEquals(_engine.InputSource, this)) _engine.InputSource = _player;
        if (ReferenceEquals(_engine.Pacer, this)) _engine.Pacer = null;
        if (_asked != _playerSize || (_engine.Screen.Width, _engine.Screen.Height) != _playerSize)
            _engine.Screen.RequestSize(_playerSize.Width, _playerSize.Height, hasWindow: !_engine.Options.Headless);
        _ended();
        _campaign.EndWatch();
    }
}

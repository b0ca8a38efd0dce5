namespace Workshop.Platform.Rendering;

/// <summary>
/// Chooses, once a second, the share of the window's width and height the 3D scene is drawn
/// at, so the frame holds the monitor's frame time. A frame is mostly pixels on a slow
/// renderer, so a frame at another scale is predicted as this one times the ratio of the
/// pixel counts. It steps down (as far as that prediction says, at once) when the 90th
/// percentile of the last second misses the budget, and up (one step at a time) only when the
/// step above is predicted to stay well inside it: between the two lies a band where it holds,
/// so it does not flicker between neighbouring steps.
/// </summary>
/// <remarks>
/// With vsync a frame that is done early still waits for the monitor, so frame times pinned at
/// the budget say nothing of the room left. There the governor tries the step above after a
/// few seconds of held frames and comes back if that misses, waiting twice as long before the
/// next try each time one fails.
/// </remarks>
public sealed class ResolutionGovernor
{
    /// <summary>The scales offered, lowest first: tenths of the window's width and height, from half to all of it.</summary>
    public static ReadOnlySpan<float> Steps => [0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f];

    public const float DecideEverySeconds = 1f;
    /// <summary>A second whose 90th-percentile frame is above this share of the budget misses it.</summary>
    public const float MissAbove = 1.05f;
    /// <summary>A step down aims its predicted frame at this share of the budget.</summary>
    public const float AimAt = 0.9f;
    /// <summary>A step up is taken when its predicted frame is below this share of the budget.</summary>
    public const float RiseBelow = 0.85f;
    /// <summary>
    /// A frame this long is a stall (a load, the window dragged), not a frame rate a smaller
    /// scene would help: it is left out of the decision.
    /// </summary>
    public const float StallSeconds = 0.25f;
    public const float FirstTryAfterSeconds = 4f, LongestTryWaitSeconds = 64f;
    /// <summary>Frames a decision needs; fewer (a second of stalls) leave the scale as it is.</summary>
    public const int FewestFrames = 5;

    // More frames than any second holds on a monitor up to 500 Hz; beyond that the oldest are dropped.
    readonly float[] _frames = new float[512];
    readonly float[] _sorted = new float[512];
    int _count;
    float _elapsed;
    int _step = Steps.Length - 1;
    float _budget = 1f / 60f;
    float _heldFor, _tryWait = FirstTryAfterSeconds;
    bool _trying;
    int _triedFrom = -1;

    /// <summary>The scale in force: a share of the window's width and height.</summary>
    public float Scale => Steps[_step];

    /// <summary>The monitor's frame time in seconds, the frame this keeps to.</summary>
    public float Budget
    {
        get => _budget;
        set => _budget = value > 0f && float.IsFinite(value) ? value : 1f / 60f;
    }

    /// <summary>Whether frames wait for the monitor, so a frame done early does not show as shorter.</summary>
    public bool VSync { get; set; }

    /// <summary>The 90th-percentile frame of the second the last decision looked at, in seconds (diagnostics).</summary>
    public float LastPercentile { get; private set; }

    /// <summary>Back to the full scale, with nothing learned (Auto switched on again, a new window).</summary>
    public void Reset()
    {
        _step = Steps.Length - 1;
        _count = 0;
        _elapsed = 0f;
        _heldFor = 0f;
        _tryWait = FirstTryAfterSeconds;
        _trying = false;
        _triedFrom = -1;
    }

    /// <summary>One frame's time in seconds; returns true when this frame's decision changed the scale.</summary>
    public bool Observe(float seconds)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds)) return false;
        _elapsed += seconds;
        if (seconds < StallSeconds)
        {
            if (_count == _frames.Length)
            {
                Array.Copy(_frames, 1, _frames, 0, _count - 1);
                _count--;
            }
            _frames[_count++] = seconds;
        }
        if (_elapsed < DecideEverySeconds) return false;
        float seconds0 = _elapsed;
        _elapsed = 0f;
        int n = _count;
        _count = 0;
        if (n < FewestFrames) return false;
        Array.Copy(_frames, _sorted, n);
        Array.Sort(_sorted, 0, n);
        float p90 = _sorted[Math.Clamp((int)MathF.Ceiling(0.9f * n) - 1, 0, n - 1)];
        float p10 = _sorted[Math.Clamp((int)MathF.Ceiling(0.1f * n) - 1, 0, n - 1)];
        LastPercentile = p90;
        return Decide(p90, p10, seconds0);
    }

    bool Decide(float p90, float p10, float seconds)
    {
        int before = _step;
        float scale = Steps[_step];
        if (p90 > _budget * MissAbove)
        {
            if (_trying)
            {
                // The step above did not fit after all: back to where it was tried from, and a longer wait before the next try.
                _step = _triedFrom;
                _tryWait = Math.Min(_tryWait * 2f, LongestTryWaitSeconds);
            }
            else
            {
                // The largest scale predicted to fit; at least one step down, since this one does not.
                int to = _step - 1;
                while (to > 0 && p90 * Squared(Steps[to] / scale) > _budget * AimAt) to--;
                _step = Math.Max(0, to);
            }
            _trying = false;
            _heldFor = 0f;
            return _step != before;
        }
        if (_trying)
        {
            // The try held a whole second: the room was there.
            _trying = false;
            _tryWait = FirstTryAfterSeconds;
        }
        if (_step == Steps.Length - 1) return false;
        if (p90 * Squared(Steps[_step + 1] / scale) < _budget * RiseBelow)
        {
            _step++;
            _heldFor = 0f;
            return true;
        }
        // Held, but the frame times cannot show whether the step above fits: only when they are
        // pinned at the budget, as a vsync wait pins them, is the step above tried.
        bool pinned = VSync && p10 >= _budget * AimAt;
        _heldFor = pinned ? _heldFor + seconds : 0f;
        if (_heldFor < _tryWait) return false;
        _triedFrom = _step;
        _step++;
        _trying = true;
        _heldFor = 0f;
        return true;
    }

    static float Squared(float x) => x * x;
}

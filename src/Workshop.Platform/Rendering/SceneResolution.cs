namespace Workshop.Platform.Rendering;

/// <summary>
/// How large the 3D scene is drawn: the whole window (the fixed 100%), or under
/// <see cref="Auto"/> a share of it that <see cref="ResolutionGovernor"/> chooses each second
/// to hold the monitor's frame time. The interface is always drawn at the window's size, and
/// everything that maps the screen (the press ray cast, the camera's framing) keeps working in
/// window pixels: only the renderer sees the scale.
/// </summary>
public sealed class SceneResolution
{
    readonly ResolutionGovernor _governor = new();
    bool _auto;

    /// <summary>Whether the scale follows the frame time; off, the scene is drawn at 100%.</summary>
    public bool Auto
    {
        get => _auto;
        set
        {
            if (value == _auto) return;
            SetAuto(value);
            Changed?.Invoke();
        }
    }

    /// <summary>The player chose Auto or 100% (the settings follow this); not raised for the machine's default.</summary>
    public event Action? Changed;

    /// <summary>
    /// The choice a machine gets when the player has made none, put in force without counting
    /// as a choice: the next start judges its renderer again.
    /// </summary>
    public void SetDefault(bool auto) => SetAuto(auto);

    void SetAuto(bool value)
    {
        _auto = value;
        _governor.Reset();
    }

    /// <summary>The share of the window's width and height the scene is drawn at this frame: 1 unless Auto chose less.</summary>
    public float Scale => _auto ? _governor.Scale : 1f;

    /// <summary>The monitor's frame time in seconds; set by the window.</summary>
    public float Budget
    {
        get => _governor.Budget;
        set => _governor.Budget = value;
    }

    /// <summary>Set by the window: whether its frames wait for the monitor.</summary>
    public bool VSync
    {
        get => _governor.VSync;
        set => _governor.VSync = value;
    }

    /// <summary>The window's last frame time (real seconds, not the game's clamped or scaled time); true when the scale changed on it.</summary>
    public bool Observe(float seconds) => _auto && _governor.Observe(seconds);

    /// <summary>The 90th-percentile frame of the second the last choice looked at, in seconds (diagnostics).</summary>
    public float LastPercentile => _governor.LastPercentile;
}

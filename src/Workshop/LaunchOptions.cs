namespace Workshop;

/// <summary>The command line of one run, checked.</summary>
public sealed record LaunchOptions
{
    /// <summary>Skip the menus and start this level (<c>--level N</c>).</summary>
    public int? Level { get; init; }
    /// <summary>Where the preference store and the log live (<c>--data-dir DIR</c>); null: the default data directory.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>A shipped language's code (<c>--lang</c>); null: the saved choice, else the system locale.</summary>
    public string? Language { get; init; }
    /// <summary>
    /// The graphics preset of this run only, an index into the presets (<c>--quality</c>);
    /// null: the saved choice, or on a first windowed start the one chosen for the renderer.
    /// </summary>
    public int? Quality { get; init; }
    /// <summary>Fixed seed of every random source (<c>--seed N</c>).</summary>
    public int? Seed { get; init; }
    /// <summary>No window, no sound device, fixed time step.</summary>
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames.</summary>
    public int? Frames { get; init; }
    /// <summary>Stop after this many seconds of game clock.</summary>
    public double? Seconds { get; init; }
    public AutoplayMode Autoplay { get; init; }
    /// <summary>One JSON line per game event goes here (<c>--events FILE</c>).</summary>
    public string? EventsFile { get; init; }
    /// <summary>A PNG of the last frame goes here (<c>--screenshot FILE</c>).</summary>
    public string? ScreenshotFile { get; init; }
    /// <summary>Seeded random input over every screen, with the game's invariants checked each frame (<c>--monkey</c>).</summary>
    public bool Monkey { get; init; }
    /// <summary>The run's input goes here as a replay (<c>--record FILE</c>).</summary>
    public string? RecordFile { get; init; }
    /// <summary>Plays a recorded run back frame for frame (<c>--replay FILE</c>).</summary>
    public string? ReplayFile { get; init; }
    /// <summary>The campaign bot plays this many levels in a row and reports what stays alive (<c>--soak N</c>).</summary>
    public int? Soak { get; init; }
    /// <summary>Replay a recording made on other content or by another version, with a warning (<c>--force-replay</c>).</summary>
    public bool ForceReplay { get; init; }
    /// <summary>How messages name where <see cref="Level"/> came from: the option, or the recording it was read from.</summary>
    public string LevelOrigin { get; init; } = "--level";
    public bool Help { get; init; }
    /// <summary>Print the version and exit (<c>--version</c>).</summary>
    public bool Version { get; init; }
    /// <summary>Debug lines in the log too (<c>--verbose</c>).</summary>
    public bool Verbose { get; init; }
}

namespace Workshop.Platform.Input;

/// <summary>
/// What a replay needs besides the input to start the run it came from: the seed, the options
/// that shape the run, the fixed frame time, and the preferences the run started with (a run
/// with other saves would take other paths through the menus).
/// </summary>
public sealed record ReplayHeader
{
    /// <summary>2: the header names the content and the game that made it, and the last frame has a line of its own.</summary>
    public const int CurrentVersion = 2;

    public int Version { get; init; } = CurrentVersion;
    public int? Seed { get; init; }
    public int? Level { get; init; }
    public string? Language { get; init; }
    public bool Headless { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public float FixedFrameTime { get; init; } = 1f / 60f;
    /// <summary>The preference file's text when the run started; null when there was none.</summary>
    public string? Preferences { get; init; }
    /// <summary>The content the run played on (<see cref="Content.ContentDigest"/>): other content plays another game.</summary>
    public string? ContentDigest { get; init; }
    /// <summary>The version of the game that recorded the run.</summary>
    public string? GameVersion { get; init; }
    /// <summary>The run checked the game's invariants every frame (a monkey run): a replay does too.</summary>
    public bool CheckInvariants { get; init; }
    /// <summary>
    /// The recording begins where a level's scene came up, not where the run began: frame 1 is
    /// that scene's first frame, and <see cref="Seed"/> is the one the level was entered with.
    /// A replay starts the level and holds its first frame until the scene is up.
    /// </summary>
    public bool LevelStart { get; init; }
    /// <summary>The level was played in assist mode (it plays otherwise without); null: as the settings say.</summary>
    public bool? Assist { get; init; }
    /// <summary>The result the run ended on, when it is a won level's (a best run): its stars.</summary>
    public int? Stars { get; init; }
    /// <summary>The points of that result.</summary>
    public float? Points { get; init; }
}

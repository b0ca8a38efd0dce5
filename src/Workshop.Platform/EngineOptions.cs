namespace Workshop.Platform;

/// <summary>How an engine instance is set up: where data lives, the seed, headless timing.</summary>
public sealed class EngineOptions
{
    /// <summary>Directory of the preference store, the log file and screenshots; null keeps everything in memory (tests).</summary>
    public string? DataDirectory { get; init; }
    /// <summary>Directory of the settings file; null: <see cref="DataDirectory"/>.</summary>
    public string? SettingsDirectory { get; init; }
    /// <summary>Directory of the log and the window placement; null: <see cref="DataDirectory"/>.</summary>
    public string? StateDirectory { get; init; }
    /// <summary>Fixed seed of every random source; null seeds from the clock.</summary>
    public int? Seed { get; init; }
    /// <summary>No window and no sound device; frames advance by <see cref="FixedFrameTime"/>.</summary>
    public bool Headless { get; init; } = true;
    public float FixedFrameTime { get; init; } = 1f / 60f;
    /// <summary>Screen size used headless (and before a window reports its own).</summary>
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>Log lines to stderr too.</summary>
    public bool EchoLog { get; init; } = true;
    /// <summary>Debug lines in the log too (<see cref="Diagnostics.Log.Debug"/>).</summary>
    public bool VerboseLog { get; init; }
}

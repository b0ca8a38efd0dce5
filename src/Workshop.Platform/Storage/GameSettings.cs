namespace Workshop.Platform.Storage;

/// <summary>
/// The player's settings, kept from one start to the next in a file of their own apart from the
/// progress: the language and quality chosen (null until the player or the machine chose one),
/// the three volumes in percent, mute, assist mode, the text size in percent, and whether the
/// 3D scene's resolution follows the frame time (null until the player chose: the machine's default).
/// </summary>
public sealed record GameSettings
{
    public const int VolumeStep = 10, MaxVolume = 100;
    public const int DefaultVolume = 100, DefaultTextSize = 100;
    /// <summary>The text sizes offered, in percent of the designed size.</summary>
    public static IReadOnlyList<int> TextSizes { get; } = [100, 125, 150];

    public string? Language { get; init; }
    public int? Quality { get; init; }
    public int MasterVolume { get; init; } = DefaultVolume;
    public int MusicVolume { get; init; } = DefaultVolume;
    public int EffectsVolume { get; init; } = DefaultVolume;
    public bool Mute { get; init; }
    public bool Assist { get; init; }
    public int TextSize { get; init; } = DefaultTextSize;
    public bool? AutoResolution { get; init; }

    /// <summary>A volume percentage as a gain, 0 to 1.</summary>
    public static float Gain(int percent) => Math.Clamp(percent, 0, MaxVolume) / (float)MaxVolume;
}

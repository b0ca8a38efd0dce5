namespace Workshop.Platform.Rendering;

/// <summary>Four quality presets indexed 0 to 3; applying one at run time changes what is drawn.</summary>
public sealed class QualitySettings
{
    public static readonly IReadOnlyList<QualityPreset> Presets =
    [
        new("Low", 1, 0, false),
        new("Medium", 2, 4, false),
        new("High", 4, 4, false),
        new("Ultra", 8, 4, true),
    ];

    int _level = 2;

    public int Level => _level;
    public QualityPreset Current => Presets[_level];
    public int PixelLightCount => Current.PixelLightCount;

    public event Action<QualityPreset>? Changed;

    public void SetLevel(int level)
    {
        level = Math.Clamp(level, 0, Presets.Count - 1);
        if (level == _level) return;
        _level = level;
        Changed?.Invoke(Current);
    }
}

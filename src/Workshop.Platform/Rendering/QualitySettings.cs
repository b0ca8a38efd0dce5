namespace Workshop.Platform.Rendering;

/// <summary>Four quality presets indexed 0 to 3; applying one at run time changes what is drawn.</summary>
public sealed class QualitySettings
{
    public static readonly IReadOnlyList<QualityPreset> Presets =
    [
        new("Low", 1, EdgeSmoothing.None, false),
        // The steps up smooth their edges with the filter, one pass that switches at once, not
        // four samples a pixel; Ultra, which spends everything, multisamples.
        new("Medium", 2, EdgeSmoothing.Filter, false),
        new("High", 4, EdgeSmoothing.Filter, false),
        new("Ultra", 8, EdgeSmoothing.Multisample, true),
    ];

    int _level = 2;
    int? _pixelLights;

    public int Level => _level;
    public QualityPreset Current => Presets[_level];

    /// <summary>
    /// Lights rendered per pixel: the preset's, unless set since the preset was applied (a
    /// level that wants more lights than the chosen preset gives; applying a preset resets it).
    /// </summary>
    public int PixelLightCount
    {
        get => _pixelLights ?? Current.PixelLightCount;
        set => _pixelLights = Math.Max(0, value);
    }

    public event Action<QualityPreset>? Changed;

    /// <summary>Applies preset <paramref name="level"/>, its pixel light count included, even when it is the one in force.</summary>
    public void SetLevel(int level)
    {
        level = Math.Clamp(level, 0, Presets.Count - 1);
        _pixelLights = null;
        if (level == _level) return;
        _level = level;
        Changed?.Invoke(Current);
    }
}

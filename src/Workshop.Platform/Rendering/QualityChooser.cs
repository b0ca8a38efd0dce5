namespace Workshop.Platform.Rendering;

/// <summary>
/// The quality preset a machine gets on its first start, from the name its OpenGL driver
/// gives for the renderer: software rasterisers and the small GPUs of boards and phones get
/// the lowest preset (no multisampling, one light per object), integrated chips the next,
/// dedicated GPUs the one above; the shadowed top preset is only ever chosen by the player.
/// The choice is kept in the settings file, so later starts reuse it and a change made on
/// the options screen sticks.
/// </summary>
public static class QualityChooser
{
    /// <summary>The progress entry where earlier versions kept the chosen preset's index (moved to the settings at start).</summary>
    public const string PreferenceKey = "qualityLevel";

    public const int Low = 0, Medium = 1, High = 2;

    // Matched case-insensitively anywhere in the renderer string.
    static readonly string[] Software =
    [
        "llvmpipe", "softpipe", "swrast", "software", "swiftshader", "lavapipe", "microsoft basic render", "gdi generic",
    ];

    static readonly string[] Small =
    [
        "mali", "adreno", "powervr", "videocore", "v3d", "vivante", "tegra", "gma", "intel(r) hd graphics", "mesa dri intel(r) hd",
        "ironlake", "sandybridge", "ivybridge", "bay trail", "haswell",
    ];

    static readonly string[] Integrated =
    [
        "intel", "radeon(tm) graphics", "radeon graphics", "vega", "apu",
    ];

    static readonly string[] Dedicated =
    [
        "geforce", "nvidia", "quadro", "rtx", "radeon rx", "radeon pro", "radeon r9", "radeon hd", "firepro", "arc a", "apple m",
    ];

    /// <summary>The preset index for a renderer name; an unknown or empty name gets the middle one.</summary>
    public static int ForRenderer(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return Medium;
        if (Contains(renderer, Software) || Contains(renderer, Small)) return Low;
        if (Contains(renderer, Dedicated)) return High;
        if (Contains(renderer, Integrated)) return Medium;
        return Medium;
    }

    /// <summary>
    /// Whether a renderer is slow enough that the 3D scene's resolution should follow the frame
    /// time unless the player says otherwise: a software rasteriser (every pixel is shaded on the
    /// processor, beside the game) or a small GPU of a board or phone, the ones that get the
    /// lowest preset. An unknown name is not taken for slow.
    /// </summary>
    public static bool IsSlow(string? renderer) =>
        !string.IsNullOrWhiteSpace(renderer) && (Contains(renderer, Software) || Contains(renderer, Small));

    static bool Contains(string text, string[] words)
    {
        foreach (var w in words)
            if (text.Contains(w, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// The preset saved by an earlier start, applied to <paramref name="engine"/>; false when
    /// there is none yet (or it is out of range) and the renderer has to be asked.
    /// </summary>
    public static bool ApplySaved(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // The settings file checked the range as it read.
        if (engine.Settings.Values.Quality is not int level) return false;
        engine.Quality.SetLevel(level);
        return true;
    }

    /// <summary>
    /// The preset a start begins with: <paramref name="runPreset"/> when the run names one (it is
    /// applied but not saved, so the next start goes back to the saved choice), else the saved
    /// one; false when neither is known and the renderer has to be asked.
    /// </summary>
    public static bool ApplyAtStart(Engine engine, int? runPreset)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (runPreset is not int level) return ApplySaved(engine);
        engine.Quality.SetLevel(level);
        return true;
    }

    /// <summary>Picks the preset for <paramref name="renderer"/>, applies it and saves it.</summary>
    public static int ChooseAndSave(Engine engine, string? renderer)
    {
        ArgumentNullException.ThrowIfNull(engine);
        int level = ForRenderer(renderer);
        engine.Quality.SetLevel(level);
        engine.Settings.Values = engine.Settings.Values with { Quality = level };
        engine.Log.Info($"renderer '{renderer}': quality preset {QualitySettings.Presets[level].Name} chosen for this machine");
        return level;
    }
}

namespace Workshop.Platform.Storage;

/// <summary>
/// Between the settings file and the services it describes: the saved quality and sound are put
/// in force at start, and from then on a change of language, quality, volume or mute is written
/// back, whoever made it (the options screen, a key, a bot). So is the 3D resolution's Auto or 100%.
/// </summary>
public static class SettingsSync
{
    /// <summary>
    /// The saved quality (when there is one, and unless <paramref name="applyQuality"/> is false
    /// because the run names its own preset), the saved volumes and mute, the text size and the 3D resolution (Auto or 100%).
    /// </summary>
    public static void Apply(Engine engine, bool applyQuality = true)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var s = engine.Settings.Values;
        if (applyQuality && s.Quality is int quality) engine.Quality.SetLevel(quality);
        engine.Audio.MasterVolume = s.MasterVolume;
        engine.Audio.MusicVolume = s.MusicVolume;
        engine.Audio.EffectsVolume = s.EffectsVolume;
        engine.Audio.Muted = s.Mute;
        engine.Ui.TextScale = s.TextSize / 100f;
        // Without a choice the window puts the machine's default in force once it knows the renderer.
        if (s.AutoResolution is bool auto) engine.SceneResolution.Auto = auto;
    }

    /// <summary>
    /// From now on the settings follow the services. Called once the language of this start is
    /// set, so a language given for one run on the command line is not taken for the player's choice.
    /// </summary>
    public static void Follow(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var settings = engine.Settings;
        // The language is followed through its own event, not the one every label subscribes to
        // and leaves: a handler that stays there would make each label's subscription copy the list.
        // Each compares before it copies, so an announcement that changes nothing allocates nothing.
        engine.Localisation.LanguageSet += () =>
        {
            if (settings.Values.Language != engine.Localisation.Language)
                settings.Values = settings.Values with { Language = engine.Localisation.Language };
        };
        engine.Quality.Changed += _ =>
        {
            if (settings.Values.Quality != engine.Quality.Level)
                settings.Values = settings.Values with { Quality = engine.Quality.Level };
        };
        engine.SceneResolution.Changed += () =>
        {
            if (settings.Values.AutoResolution != engine.SceneResolution.Auto)
                settings.Values = settings.Values with { AutoResolution = engine.SceneResolution.Auto };
        };
        engine.Audio.Changed += () =>
        {
            var a = engine.Audio;
            var s = settings.Values;
            if ((s.MasterVolume, s.MusicVolume, s.EffectsVolume, s.Mute) == (a.MasterVolume, a.MusicVolume, a.EffectsVolume, a.Muted)) return;
            settings.Values = s with { MasterVolume = a.MasterVolume, MusicVolume = a.MusicVolume, EffectsVolume = a.EffectsVolume, Mute = a.Muted };
        };
    }
}

using Workshop.Platform.Diagnostics;
using Workshop.Platform.Rendering;

namespace Workshop.Platform.Storage;

/// <summary>
/// Earlier versions kept the quality preset among the progress entries; the progress file now
/// holds progress only, so the preset moves to the settings once and leaves the progress file.
/// </summary>
public static class SettingsMigration
{
    public static void TakeQualityFromPreferences(PreferenceStore preferences, SettingsFile settings, Log log)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        if (!preferences.HasKey(QualityChooser.PreferenceKey)) return;
        // Only the copy that writes both files moves it: otherwise the value would be lost from the one and never reach the other.
        if (!preferences.Saves || !settings.Saves) return;
        bool valid = preferences.TryGetInt(QualityChooser.PreferenceKey, out int level) && level >= 0 && level < QualitySettings.Presets.Count;
        if (settings.Values.Quality is null && valid)
        {
            settings.Values = settings.Values with { Quality = level };
            log.Info($"the quality preset {level} moved from {PreferenceStore.FileName} to {SettingsFile.FileName}");
        }
        preferences.DeleteKey(QualityChooser.PreferenceKey);
    }
}

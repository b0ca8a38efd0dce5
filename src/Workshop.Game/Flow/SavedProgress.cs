using Workshop.Game.Data;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Storage;

namespace Workshop.Game.Flow;

/// <summary>
/// The two saved entries of the game, "maxlevel" and "levelScore", read with distrust and
/// written after a win. Values that cannot be right are repaired as they are read, and a text
/// that does not read is kept aside before the next win overwrites it.
/// </summary>
public static class SavedProgress
{
    /// <summary>The preference key of the highest unlocked level.</summary>
    public const string MaxLevelKey = "maxlevel";
    /// <summary>Where an unreadable "levelScore" text is kept aside.</summary>
    public const string DamagedLevelScoreKey = "levelScore.damaged";

    /// <summary>The highest unlocked level as saved; 1 when there is none or it cannot be right.</summary>
    public static int ReadMaxLevel(PreferenceStore prefs, Log log)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(log);
        int maxlevel = prefs.TryGetInt(MaxLevelKey, out var m) ? m : 1;
        if (maxlevel >= 1) return maxlevel;
        // Levels 0 and 1 are always open; a lower value would keep every win from unlocking anything.
        log.Warn($"saved \"{MaxLevelKey}\" {maxlevel} is below 1; read as 1");
        return 1;
    }

    /// <summary>The saved results; every entry that reads is kept, the rest is set aside with one line.</summary>
    public static LevelContainer ReadScores(PreferenceStore prefs, Log log)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(log);
        if (!prefs.HasKey(Constantes.PREFERENCES_LEVEL_SCORE)) return new LevelContainer();
        var text = prefs.GetString(Constantes.PREFERENCES_LEVEL_SCORE);
        var read = LevelContainer.Salvage(text, out var saved);
        if (read.Length > 0)
        {
            // The next win overwrites the entry: keep the player's text beside it as it was.
            prefs.SetString(DamagedLevelScoreKey, text);
            log.Warn(saved.Scores.Count == 0
                ? $"levelScore unreadable ({read}); starting with no saved results, the text is kept under \"{DamagedLevelScoreKey}\""
                : $"levelScore partly unreadable ({read}); kept {saved.Scores.Count} saved results, the text is kept under \"{DamagedLevelScoreKey}\"");
        }
        return saved;
    }

    /// <summary>The unlock rule: winning the highest unlocked level opens the next; winning an older one changes nothing.</summary>
    public static int Unlocked(int maxlevel, int wonLevel) => maxlevel == wonLevel ? wonLevel + 1 : maxlevel;

    /// <summary>Writes the unlock level after a win, whether it changed or not.</summary>
    public static void StoreMaxLevel(PreferenceStore prefs, int maxlevel)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetInt(MaxLevelKey, maxlevel);
    }

    /// <summary>Keeps the better of a level's new and saved results and writes every level's best.</summary>
    public static void StoreResult(PreferenceStore prefs, LevelContainer scores, LevelScore result)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(scores);
        scores.Merge(result);
        prefs.SetString(Constantes.PREFERENCES_LEVEL_SCORE, scores.ToJson());
    }
}

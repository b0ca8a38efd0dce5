using Workshop.Game.Data;
using Workshop.Game.Play;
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
    /// <param name="levels">The levels of the content: a result of a level that is not among them is dropped, and named in the warning.</param>
    public static LevelContainer ReadScores(PreferenceStore prefs, Log log, IReadOnlyList<Level>? levels = null)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(log);
        if (!prefs.HasKey(Constantes.PREFERENCES_LEVEL_SCORE)) return new LevelContainer();
        if (!prefs.TryGetString(Constantes.PREFERENCES_LEVEL_SCORE, out var text))
        {
            // Kept aside as its number, so a hand edit is not simply lost.
            prefs.SetString(DamagedLevelScoreKey, prefs.GetFloat(Constantes.PREFERENCES_LEVEL_SCORE).ToString(System.Globalization.CultureInfo.InvariantCulture));
            log.Warn($"levelScore unreadable (it is stored as a number, not as the text of a list of results); starting with no saved results, the value is kept under \"{DamagedLevelScoreKey}\"");
            return new LevelContainer();
        }
        var read = LevelContainer.Salvage(text, out var saved);
        // Content without levels (a test scene, a partial folder) has no list to judge by.
        if (levels is { Count: > 0 }) read = DropUnknown(saved, levels, read);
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

    static string DropUnknown(LevelContainer saved, IReadOnlyList<Level> levels, string problems)
    {
        var unknown = new List<string>();
        for (int i = saved.Scores.Count - 1; i >= 0; i--)
        {
            int id = saved.Scores[i].levelID;
            bool known = false;
            foreach (var l in levels)
                if (l.levelID == id) { known = true; break; }
            if (known) continue;
            unknown.Add(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            saved.Scores.RemoveAt(i);
        }
        if (unknown.Count == 0) return problems;
        unknown.Reverse();
        var dropped = $"no level {string.Join(", ", unknown)} in this game (dropped)";
        return problems.Length == 0 ? dropped : problems + "; " + dropped;
    }

    /// <summary>
    /// Whether a won result is a level's new best run: the first win of a level, more stars,
    /// or as many stars with more points.
    /// </summary>
    public static bool BeatsBest(int stars, float points, int? bestStars, float? bestPoints)
    {
        if (bestStars is not { } kept) return true;
        if (stars != kept) return stars > kept;
        return points > (bestPoints ?? float.NegativeInfinity);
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

    /// <summary>As <see cref="StoreResult(PreferenceStore, LevelContainer, LevelScore)"/> for <paramref name="stars"/> of level <paramref name="levelId"/>, making no entry for a level already saved.</summary>
    public static void StoreResult(PreferenceStore prefs, LevelContainer scores, int levelId, int stars)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(scores);
        scores.Merge(levelId, stars);
        prefs.SetString(Constantes.PREFERENCES_LEVEL_SCORE, scores.ToJson());
    }
}

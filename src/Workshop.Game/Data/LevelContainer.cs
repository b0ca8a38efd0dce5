using System.Text.Json;

namespace Workshop.Game.Data;

/// <summary>The saved best result of every won level, stored as compact JSON under "levelScore".</summary>
[Serializable]
public sealed class LevelContainer
{
    static readonly JsonSerializerOptions Options = new() { IncludeFields = true, WriteIndented = false };

    public List<LevelScore> Scores = new();

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>
    /// Reads a stored record. Damaged or hand-edited text must never stop the game from
    /// starting, so anything unreadable counts as no saved results.
    /// </summary>
    public static LevelContainer FromJson(string? text) => TryFromJson(text, out var c) ? c : new LevelContainer();

    /// <summary>False when <paramref name="text"/> is not a record of saved results (the caller keeps it aside).</summary>
    public static bool TryFromJson(string? text, out LevelContainer record)
    {
        record = new LevelContainer();
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            var c = JsonSerializer.Deserialize<LevelContainer>(text, Options);
            if (c?.Scores is null) return false;
            c.Scores.RemoveAll(static s => s is null);
            record = c;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Keeps the better of the saved and the new stars for a level and moves it to the end.</summary>
    public void Merge(LevelScore fresh)
    {
        var kept = fresh;
        for (int i = 0; i < Scores.Count; i++)
        {
            if (Scores[i].levelID != fresh.levelID) continue;
            var old = Scores[i];
            Scores.RemoveAt(i);
            if (old.score > fresh.score) kept = old;
            break;
        }
        Scores.Add(kept);
    }

    /// <summary>Stars saved for a level, 0 when it has none.</summary>
    public int StarsOf(int levelID)
    {
        foreach (var s in Scores)
            if (s.levelID == levelID) return s.score;
        return 0;
    }
}

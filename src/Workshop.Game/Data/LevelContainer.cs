using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Workshop.Game.Data;

/// <summary>The saved best result of every won level, stored as compact JSON under "levelScore".</summary>
[Serializable]
public sealed class LevelContainer
{
    static readonly JsonSerializerOptions Options = new() { IncludeFields = true, WriteIndented = false };

    public List<LevelScore> Scores = new();

    static readonly JsonEncodedText ScoresName = JsonEncodedText.Encode("Scores"),
        LevelName = JsonEncodedText.Encode("levelID"), StarsName = JsonEncodedText.Encode("score");

    // The record is written after every win, at the level's end: it is composed in a buffer
    // kept with the container, and the text made last is handed out again while the record
    // reads the same, so a win that changes nothing makes nothing.
    [NonSerialized] readonly ArrayBufferWriter<byte> _composed = new(256);
    [NonSerialized] Utf8JsonWriter? _writer;
    [NonSerialized] byte[] _lastBytes = new byte[256];
    [NonSerialized] int _lastLength;
    [NonSerialized] string? _lastText;

    /// <summary>The record as stored: the same text as the serialiser's, <c>{"Scores":[{"levelID":1,"score":3}]}</c>.</summary>
    public string ToJson()
    {
        _composed.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(_composed);
        w.Reset(_composed);
        w.WriteStartObject();
        w.WriteStartArray(ScoresName);
        foreach (var s in Scores)
        {
            if (s is null) { w.WriteNullValue(); continue; }
            w.WriteStartObject();
            w.WriteNumber(LevelName, s.levelID);
            w.WriteNumber(StarsName, s.score);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        w.Flush();
        var bytes = _composed.WrittenSpan;
        if (_lastText is not null && bytes.SequenceEqual(_lastBytes.AsSpan(0, _lastLength))) return _lastText;
        string? text = null;
        foreach (var (made, madeText) in _prepared)
            if (bytes.SequenceEqual(made))
            {
                text = madeText;
                break;
            }
        if (_lastBytes.Length < bytes.Length) _lastBytes = new byte[Math.Max(bytes.Length, 2 * _lastBytes.Length)];
        bytes.CopyTo(_lastBytes);
        _lastLength = bytes.Length;
        return _lastText = text ?? Encoding.UTF8.GetString(bytes);
    }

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

    /// <summary>
    /// Reads a stored record entry by entry: every result that reads is kept, stars outside
    /// 1..3 are brought into that range, and what could not be read is described in the
    /// returned text (empty when the record was sound).
    /// </summary>
    public static string Salvage(string? text, out LevelContainer record)
    {
        record = new LevelContainer();
        if (string.IsNullOrWhiteSpace(text)) return "the text is empty";
        JsonNode? root;
        try { root = JsonNode.Parse(text); }
        catch (JsonException e) { return e.Message; }
        if (root is not JsonObject o || o["Scores"] is not JsonArray scores) return "no \"Scores\" list";
        var problems = new List<string>();
        for (int i = 0; i < scores.Count; i++)
        {
            if (scores[i] is JsonObject entry && ReadInt(entry["levelID"], out int id) && ReadInt(entry["score"], out int stars))
            {
                if (stars is < 1 or > 3) problems.Add(string.Create(CultureInfo.InvariantCulture, $"stars {stars} of level {id} read as {Math.Clamp(stars, 1, 3)}"));
                if (record.StarsOf(id) > 0) problems.Add(string.Create(CultureInfo.InvariantCulture, $"level {id} has more than one result (the best is kept)"));
                record.Merge(new LevelScore { levelID = id, score = Math.Clamp(stars, 1, 3) });
            }
            else problems.Add(string.Create(CultureInfo.InvariantCulture, $"entry {i} dropped: {scores[i]?.ToJsonString() ?? "null"}"));
        }
        return string.Join("; ", problems);
    }

    static bool ReadInt(JsonNode? node, out int value)
    {
        value = 0;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }

    // The texts the record will read after a win of the level being played, one per number of
    // stars, made while it loads.
    [NonSerialized] (byte[] Bytes, string Text)[] _prepared = [];
    [NonSerialized] LevelScore? _spare;

    /// <summary>
    /// Gets ready for a win of level <paramref name="levelId"/>: the writer, the record's text
    /// after that win with each number of stars, and the entry of a level's first win are made
    /// now, where the player waits, so the win itself makes nothing.
    /// </summary>
    public void Prepare(int levelId)
    {
        var prepared = new (byte[], string)[3];
        for (int stars = 1; stars <= 3; stars++)
        {
            var after = new LevelContainer();
            foreach (var s in Scores) after.Scores.Add(s is null ? null! : new LevelScore { levelID = s.levelID, score = s.score });
            after.Merge(levelId, stars);
            var text = after.ToJson();
            var bytes = Encoding.UTF8.GetBytes(text);
            prepared[stars - 1] = (bytes, text);
            if (_lastBytes.Length < bytes.Length) _lastBytes = new byte[2 * bytes.Length];
        }
        _prepared = prepared;
        _spare ??= new LevelScore();
        Scores.EnsureCapacity(Scores.Count + 1);
        ToJson();
    }

    /// <summary>
    /// As <see cref="Merge(LevelScore)"/> for <paramref name="stars"/> of level
    /// <paramref name="levelId"/>: a level already saved keeps its entry (raised to the new
    /// stars when they are more), so only a level's first win makes one.
    /// </summary>
    public void Merge(int levelId, int stars)
    {
        for (int i = 0; i < Scores.Count; i++)
        {
            var old = Scores[i];
            if (old is null || old.levelID != levelId) continue;
            Scores.RemoveAt(i);
            if (stars > old.score) old.score = stars;
            Scores.Add(old);
            return;
        }
        var fresh = _spare ?? new LevelScore();
        _spare = null;
        fresh.levelID = levelId;
        fresh.score = stars;
        Scores.Add(fresh);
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

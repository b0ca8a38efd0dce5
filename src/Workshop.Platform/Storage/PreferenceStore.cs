using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Workshop.Platform.Diagnostics;

namespace Workshop.Platform.Storage;

/// <summary>
/// Persistent key-value store of ints, floats and strings, kept in one JSON file. Writes are
/// flushed at the end of the frame that made them (and on exit), atomically: a temporary file
/// is written and synced, then renamed over the old one, so a crash never leaves half a file.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    enum Kind { Int, Float, String }

    readonly Dictionary<string, (Kind Kind, object Value)> _values = new(StringComparer.Ordinal);
    readonly string? _path;
    readonly Log _log;
    bool _dirty;
    // After a failed write the end-of-frame flush waits for the next change instead of failing every frame.
    bool _writeFailed;

    /// <param name="path">The store's file; null keeps it in memory only.</param>
    public PreferenceStore(string? path, Log log)
    {
        _path = path;
        _log = log;
        if (path is not null && File.Exists(path)) Load(path);
    }

    public string? FilePath => _path;
    public bool IsDirty => _dirty;

    /// <summary>Raised after every write or delete, with the key (the game's event log listens).</summary>
    public event Action<string>? Changed;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) ? v.Kind switch
        {
            Kind.Float => (float)v.Value,
            Kind.Int => (int)v.Value,
            _ => defaultValue,
        } : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? (string)v.Value : defaultValue;

    /// <summary>True when <paramref name="key"/> holds an int; a value of another kind reads as absent.</summary>
    public bool TryGetInt(string key, out int value)
    {
        if (_values.TryGetValue(key, out var v) && v.Kind == Kind.Int) { value = (int)v.Value; return true; }
        value = 0;
        return false;
    }

    public void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public void SetFloat(string key, float value) => Set(key, Kind.Float, value);
    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // A write of the value already held changes nothing on disk: the file is not rewritten
        // (a caller that writes every frame must not wear the disk), though the write is still announced.
        if (_values.TryGetValue(key, out var old) && old.Kind == kind && old.Value.Equals(value))
        {
            Changed?.Invoke(key);
            return;
        }
        _values[key] = (kind, value);
        MarkChanged(key);
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) MarkChanged(key);
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        var keys = _values.Keys.ToArray();
        _values.Clear();
        foreach (var key in keys) MarkChanged(key);
    }

    void MarkChanged(string key)
    {
        _dirty = true;
        _writeFailed = false;
        Changed?.Invoke(key);
    }

    /// <summary>End of frame: writes the changes of this frame, if any.</summary>
    public void FlushIfDirty()
    {
        if (_dirty && !_writeFailed) Flush();
    }

    /// <summary>Writes the store to disk now. A failed write is logged and retried at the next flush.</summary>
    public void Flush()
    {
        if (_path is null) { _dirty = false; return; }
        if (!_dirty && File.Exists(_path)) return;
        var tmp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                    Write(w);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            _dirty = false;
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writeFailed = true;
            // The temporary file is only litter: the old file is intact either way.
            try { File.Delete(tmp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            _log.Once($"preferences could not be written to {_path}: {e.Message}");
        }
    }

    void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var kind in new[] { Kind.Int, Kind.Float, Kind.String })
        {
            w.WriteStartObject(kind switch { Kind.Int => "ints", Kind.Float => "floats", _ => "strings" });
            foreach (var (key, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (v.Kind != kind) continue;
                switch (v.Value)
                {
                    case int i: w.WriteNumber(key, i); break;
                    case float f: w.WriteNumber(key, f); break;
                    case string s: w.WriteString(key, s); break;
                }
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    void Load(string path)
    {
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            var loaded = new Dictionary<string, (Kind, object)>(StringComparer.Ordinal);
            Read(root, "ints", Kind.Int, loaded);
            Read(root, "floats", Kind.Float, loaded);
            Read(root, "strings", Kind.String, loaded);
            foreach (var (k, v) in loaded) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException
                                      or UnauthorizedAccessException or ArgumentException)
        {
            // Never lose the player's file and never stop the game: keep it aside and start empty.
            var aside = $"{path}.damaged-{DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(it could not be moved: " + moveError.Message + ")"; }
            _log.Write($"preferences unreadable ({e.Message}); starting empty, damaged file kept as {aside}");
            _values.Clear();
        }
    }

    static void Read(JsonObject root, string member, Kind kind, Dictionary<string, (Kind, object)> into)
    {
        if (root[member] is not JsonObject section) return;
        foreach (var (key, node) in section)
        {
            if (node is null) continue;
            object value = kind switch
            {
                Kind.Int => node.GetValue<int>(),
                Kind.Float => node.GetValue<float>(),
                _ => node.GetValue<string>(),
            };
            into[key] = (kind, value);
        }
    }
}

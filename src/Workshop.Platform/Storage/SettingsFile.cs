using System.Globalization;
using System.Text.Json;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Localisation;
using Workshop.Platform.Rendering;

namespace Workshop.Platform.Storage;

/// <summary>
/// The player's settings in "settings.json", apart from the progress. Read once at start with
/// distrust: a file that does not read is set aside with one log line and the defaults are
/// used; a field out of range gets its default, named in one line. Written like the progress:
/// a temporary file of this write's own, synced, then renamed over the old one, never through a
/// link, and only by the copy of the game that owns the data directory.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";
    /// <summary>A handful of small fields; anything this large is not a file the game wrote.</summary>
    public const long MaxFileBytes = 64 * 1024;

    const string TemporarySuffix = ".tmp";
    static readonly JsonDocumentOptions ParseOptions = new() { AllowDuplicateProperties = true };

    readonly string? _path;
    readonly Log _log;
    readonly Func<bool> _owns;
    GameSettings _values = new();
    int _writes;
    bool _dirty, _writeFailed;

    /// <param name="path">The file; null keeps the settings in memory only.</param>
    /// <param name="owns">Whether this copy of the game may write (it owns the data directory).</param>
    public SettingsFile(string? path, Log log, Func<bool> owns)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(owns);
        _path = path is null ? null : Path.GetFullPath(path);
        _log = log;
        _owns = owns;
        if (_path is not null && (File.Exists(_path) || Directory.Exists(_path) || SafeFile.IsLink(_path))) Load(_path);
    }

    public string? FilePath => _path;
    public bool IsDirty => _dirty;
    /// <summary>False when changes stay in memory: no file, or another copy owns the data directory.</summary>
    public bool Saves => _path is not null && _owns();

    public GameSettings Values
    {
        get => _values;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == _values) return;
            _values = value;
            _dirty = true;
            _writeFailed = false;
        }
    }

    /// <summary>End of frame: writes this frame's changes, if any.</summary>
    public void FlushIfDirty()
    {
        if (_dirty && !_writeFailed) Flush();
    }

    /// <summary>Writes the settings now; a failed write is logged once and retried after the next change.</summary>
    public void Flush()
    {
        if (!_dirty) return;
        if (!Saves) { _dirty = false; return; }
        var path = _path!;
        var tmp = string.Create(CultureInfo.InvariantCulture, $"{path}.{Environment.ProcessId}-{++_writes}-{Random.Shared.Next():x8}{TemporarySuffix}");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = SafeFile.OpenWrite(tmp, FileOpen.New))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                    Write(w, _values);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writeFailed = true;
            PreferenceStore.TryDelete(tmp);
            _log.WarnOncePerCause(SafeFile.CauseOf(path, e), $"settings could not be written to {path}: {e.Message}");
        }
    }

    static void Write(Utf8JsonWriter w, GameSettings s)
    {
        w.WriteStartObject();
        if (s.Language is { } language) w.WriteString("language", language);
        if (s.Quality is int quality) w.WriteNumber("quality", quality);
        w.WriteNumber("masterVolume", s.MasterVolume);
        w.WriteNumber("musicVolume", s.MusicVolume);
        w.WriteNumber("effectsVolume", s.EffectsVolume);
        w.WriteBoolean("mute", s.Mute);
        w.WriteBoolean("assist", s.Assist);
        w.WriteNumber("textSize", s.TextSize);
        if (s.AutoResolution is bool auto) w.WriteBoolean("autoResolution", auto);
        w.WriteEndObject();
    }

    void Load(string path)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(SafeFile.ReadAllText(path, MaxFileBytes, followLinks: false), ParseOptions);
        }
        catch (Exception e) when (e is UnsafeFileException or JsonException or InvalidDataException or ArgumentException)
        {
            SetAside(path, e.Message);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable rather than damaged: it may read next time, so it is neither moved nor overwritten.
            _log.Warn($"settings could not be read from {path} ({e.Message}); the defaults are used");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside(path, "the file does not hold a JSON object");
                return;
            }
            var dropped = new List<string>();
            _values = Read(doc.RootElement, dropped);
            if (dropped.Count == 0) return;
            // The fields that read stay; the next write puts the defaults in place of the rest.
            _dirty = true;
            _log.Warn($"settings: {string.Join("; ", dropped)}; the default is used for each");
        }
    }

    void SetAside(string path, string why)
    {
        var aside = _owns() ? PreferenceStore.KeepAside(path) : "(left in place: another copy owns the data directory)";
        _log.Warn($"settings unreadable ({why}); the defaults are used, the damaged file kept as {aside}");
    }

    static GameSettings Read(JsonElement root, List<string> dropped)
    {
        var d = new GameSettings();
        return new GameSettings
        {
            Language = Text(root, "language", LocalisationService.IsLanguageCode, "a language code", dropped),
            Quality = Whole(root, "quality", 0, QualitySettings.Presets.Count - 1, 1, null, dropped),
            MasterVolume = Whole(root, "masterVolume", 0, GameSettings.MaxVolume, GameSettings.VolumeStep, d.MasterVolume, dropped)!.Value,
            MusicVolume = Whole(root, "musicVolume", 0, GameSettings.MaxVolume, GameSettings.VolumeStep, d.MusicVolume, dropped)!.Value,
            EffectsVolume = Whole(root, "effectsVolume", 0, GameSettings.MaxVolume, GameSettings.VolumeStep, d.EffectsVolume, dropped)!.Value,
            Mute = Flag(root, "mute", d.Mute, dropped),
            Assist = Flag(root, "assist", d.Assist, dropped),
            TextSize = Choice(root, "textSize", GameSettings.TextSizes, d.TextSize, dropped),
            AutoResolution = OptionalFlag(root, "autoResolution", dropped),
        };
    }

    static string? Text(JsonElement root, string name, Func<string, bool> valid, string what, List<string> dropped)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.String && valid(v.GetString()!)) return v.GetString();
        dropped.Add($"\"{name}\" {v.GetRawText()} is not {what}");
        return null;
    }

    static int? Whole(JsonElement root, string name, int min, int max, int step, int? fallback, List<string> dropped)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= min && n <= max && n % step == 0) return n;
        dropped.Add(step == 1
            ? $"\"{name}\" {v.GetRawText()} is not a whole number from {min} to {max}"
            : $"\"{name}\" {v.GetRawText()} is not one of {min} to {max} in steps of {step}");
        return fallback;
    }

    static bool Flag(JsonElement root, string name, bool fallback, List<string> dropped)
    {
        if (!root.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        dropped.Add($"\"{name}\" {v.GetRawText()} is not true or false");
        return fallback;
    }

    static bool? OptionalFlag(JsonElement root, string name, List<string> dropped)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        dropped.Add($"\"{name}\" {v.GetRawText()} is not true or false");
        return null;
    }

    static int Choice(JsonElement root, string name, IReadOnlyList<int> allowed, int fallback, List<string> dropped)
    {
        if (!root.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && allowed.Contains(n)) return n;
        dropped.Add($"\"{name}\" {v.GetRawText()} is not one of {string.Join(", ", allowed)}");
        return fallback;
    }
}

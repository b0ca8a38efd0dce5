using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Workshop.Platform.Diagnostics;

namespace Workshop.Platform.Storage;

/// <summary>
/// Persistent key-value store of ints, floats and strings, kept in one JSON file. Writes are
/// flushed at the end of the frame that made them (and on exit), atomically: a temporary file
/// of this write's own is written and synced, then renamed over the old one, so a crash never
/// leaves half a file. One store owns a data directory at a time (an advisory lock held while
/// it lives); a second copy of the game on the same directory reads the saved values and
/// keeps its own changes in memory, so two copies can never tear each other's save.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "preferences.json";
    /// <summary>The file whose lock says which copy of the game owns the data directory.</summary>
    public const string LockFileName = "preferences.lock";
    /// <summary>
    /// The store holds a handful of small entries; a file this large is not one the game wrote,
    /// and reading it whole would only cost memory at start-up.
    /// </summary>
    public const long MaxFileBytes = 1 << 20;

    const string TemporarySuffix = ".tmp";
    static readonly string[] Sections = ["ints", "floats", "strings"];
    static readonly JsonDocumentOptions ParseOptions = new() { AllowDuplicateProperties = true };

    enum Kind { Int, Float, String }

    // Room for the handful of entries the game keeps, so the first save of a fresh data directory grows nothing.
    readonly Dictionary<string, (Kind Kind, object Value)> _values = new(16, StringComparer.Ordinal);
    readonly List<string> _order = new(16);
    // The text of a write is composed here, in room kept from one write to the next.
    readonly ArrayBufferWriter<byte> _text = new(1024);
    Utf8JsonWriter? _writer;
    static readonly JsonEncodedText[] SectionNames = [JsonEncodedText.Encode("ints"), JsonEncodedText.Encode("floats"), JsonEncodedText.Encode("strings")];
    readonly string? _path;
    readonly Log _log;
    FileStream? _ownership;
    readonly ReplacingFile? _file;
    bool _dirty;
    // After a failed write the end-of-frame flush waits for the next change instead of failing every frame.
    bool _writeFailed;
    bool _failureReported;

    /// <param name="path">The store's file; null keeps it in memory only.</param>
    public PreferenceStore(string? path, Log log)
    {
        _path = path is null ? null : Path.GetFullPath(path);
        _log = log;
        if (_path is null) return;
        _file = new ReplacingFile(_path);
        TakeOwnership(_path);
        // A link counts as present even when it points nowhere: it is set aside like any damaged file.
        if (File.Exists(_path) || Directory.Exists(_path) || SafeFile.IsLink(_path)) Load(_path);
    }

    /// <summary>False when changes stay in memory: no file, another copy owns the directory, or it cannot be written.</summary>
    public bool Saves => _path is not null && _ownership is not null;

    /// <summary>
    /// True when the store has a file it does not write (another copy owns the directory, or it
    /// cannot be locked): its changes are the player's, but they are not saves.
    /// </summary>
    public bool LeftUnsaved => _path is not null && _ownership is null;

    /// <summary>Called after each step of a write (tests interrupt writes here, as a crash would).</summary>
    internal Action<PreferenceWriteStep>? StepReached { get; set; }

    public string? FilePath => _path;
    public bool IsDirty => _dirty;

    /// <summary>Raised after every write or delete, with the key.</summary>
    public event Action<string>? Changed;

    /// <summary>
    /// Raised once the file on disk holds the values of a write (after the rename), never for a
    /// write that failed or was kept in memory: what a reader finds on disk from then on.
    /// </summary>
    public event Action? Written;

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

    /// <summary>True when <paramref name="key"/> holds a text; a value of another kind reads as absent.</summary>
    public bool TryGetString(string key, out string value)
    {
        if (_values.TryGetValue(key, out var v) && v.Kind == Kind.String) { value = (string)v.Value; return true; }
        value = "";
        return false;
    }

    // The value is compared as its own type before it is boxed: a write of the value already
    // held (a level won again) makes nothing.
    public void SetInt(string key, int value)
    {
        if (Holds(key, Kind.Int, out var old) && (int)old == value) Changed?.Invoke(key);
        else Set(key, Kind.Int, value is >= 0 and < SharedInts ? Ints[value] : value);
    }

    // The game's ints are small (the unlocked level): their boxes are made once and shared, so
    // the unlock at a level's end boxes nothing. A box is never changed, so sharing it is safe.
    const int SharedInts = 256;
    static readonly object[] Ints = MakeInts();

    static object[] MakeInts()
    {
        var boxes = new object[SharedInts];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = i;
        return boxes;
    }

    public void SetFloat(string key, float value)
    {
        if (Holds(key, Kind.Float, out var old) && ((float)old).Equals(value)) Changed?.Invoke(key);
        else Set(key, Kind.Float, value);
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (Holds(key, Kind.String, out var old) && string.Equals((string)old, value, StringComparison.Ordinal)) Changed?.Invoke(key);
        else Set(key, Kind.String, value);
    }

    // A write of the value already held changes nothing on disk: the file is not rewritten
    // (a caller that writes every frame must not wear the disk), though the write is still announced.
    bool Holds(string key, Kind kind, out object old)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var v) && v.Kind == kind)
        {
            old = v.Value;
            return true;
        }
        old = null!;
        return false;
    }

    void Set(string key, Kind kind, object value)
    {
        Put(key, kind, value);
        MarkChanged(key);
    }

    void Put(string key, Kind kind, object value)
    {
        if (!_values.ContainsKey(key))
        {
            // The file lists its keys in order: the order is kept as keys come, not sorted at each write.
            // Walked by hand: the list's own search makes its sort helper at its first use, a first win's frame.
            int at = 0;
            while (at < _order.Count && string.CompareOrdinal(_order[at], key) < 0) at++;
            _order.Insert(at, key);
        }
        _values[key] = (kind, value);
    }

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key)) return;
        _order.Remove(key);
        MarkChanged(key);
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        var keys = _values.Keys.ToArray();
        _values.Clear();
        _order.Clear();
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
        if (!Saves) { _dirty = false; return; }
        if (!_dirty && File.Exists(_path)) return;
        try
        {
            _file!.Write(Compose(), StepReached);
            _dirty = false;
            _writeFailed = false;
            _failureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailed(_file!.LastTemporaryPath, _path!, e);
            return;
        }
        Written?.Invoke();
    }

    void WriteFailed(string tmp, string path, Exception e)
    {
        _writeFailed = true;
        // The temporary file is only litter: the old file is intact either way.
        TryDelete(tmp);
        // One line per run of failures: each write's own temporary name would make every message new.
        if (!_failureReported) _log.WarnOncePerCause(SafeFile.CauseOf(path, e), $"preferences could not be written to {path}: {e.Message}");
        _failureReported = true;
    }

    /// <summary>Gives up the data directory (the lock), so another copy can own it.</summary>
    public void Dispose()
    {
        _ownership?.Dispose();
        _ownership = null;
    }

    void TakeOwnership(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        try
        {
            Directory.CreateDirectory(dir);
            // FileShare.None is an advisory lock on the file: the kernel drops it when the
            // process ends, however it ends, so a killed copy never leaves the directory locked.
            _ownership = SafeFile.OpenWrite(Path.Combine(dir, LockFileName), FileOpen.Keep, lockExclusive: true);
        }
        catch (UnsafeFileException e)
        {
            _log.Warn($"the data directory {dir} cannot be used ({e.Message}); progress is kept in memory until the game closes");
            return;
        }
        catch (IOException e) when (File.Exists(Path.Combine(dir, LockFileName)) && Directory.Exists(dir) && e is not PathTooLongException)
        {
            _log.Warn($"another copy of the game is using {dir}; this one plays without saving (its progress lasts until it closes)");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"the data directory {dir} cannot be written ({e.Message}); progress is kept in memory until the game closes");
            return;
        }
        RemoveLitter(path);
    }

    /// <summary>Temporary files of writes that a crash or a kill cut short; only the owner may remove them.</summary>
    static void RemoveLitter(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        var prefix = Path.GetFileName(path) + ".";
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, prefix + "*" + TemporarySuffix))
                TryDelete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    internal static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Composes the file's text once, where the player waits (the game's start, a level's
    /// load), so the writer and its buffer are not made by the first save, in play.
    /// </summary>
    public void Prepare() => Compose();

    ReadOnlySpan<byte> Compose()
    {
        _text.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(_text, new JsonWriterOptions { Indented = true });
        w.Reset(_text);
        w.WriteStartObject();
        for (int section = 0; section < SectionNames.Length; section++)
        {
            var kind = (Kind)section;
            w.WriteStartObject(SectionNames[section]);
            foreach (var key in _order)
            {
                var v = _values[key];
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
        w.Flush();
        return _text.WrittenSpan;
    }

    /// <summary>
    /// Reads the file, keeping every entry that reads. Whatever does not (a damaged, truncated,
    /// foreign or oversized file, a section of the wrong shape, a value of the wrong kind) is
    /// named in one log line, and the original file is kept aside once under a name of its own.
    /// </summary>
    void Load(string path)
    {
        var problems = new List<string>();
        var loaded = new Dictionary<string, (Kind, object)>(StringComparer.Ordinal);
        bool whole = false;
        try
        {
            // Measured on the opened file before a byte is read; a FIFO, a device, a directory or
            // a link in the file's place is refused without blocking and set aside like any damaged file.
            var text = SafeFile.ReadAllText(path, MaxFileBytes, followLinks: false);
            using var doc = JsonDocument.Parse(text, ParseOptions);
            ReadInto(doc.RootElement, loaded, problems, ref whole);
        }
        catch (UnsafeFileException e)
        {
            problems.Add(e.Message);
            whole = true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or InvalidDataException)
        {
            problems.Add(e.Message);
            whole = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable rather than damaged: leave the file alone, it may read next time, and
            // never write over a save this run could not even see.
            _log.Warn($"preferences could not be read from {path} ({e.Message}); progress is kept in memory until the game closes");
            Dispose();
            return;
        }

        if (problems.Count == 0)
        {
            foreach (var (k, v) in loaded) Put(k, v.Item1, v.Item2);
            return;
        }

        var aside = Saves ? KeepAside(path) : "(left in place: another copy owns the directory)";
        if (whole || loaded.Count == 0)
        {
            _log.Warn($"preferences unreadable ({string.Join("; ", problems)}); starting empty, damaged file kept as {aside}");
            return;
        }
        foreach (var (k, v) in loaded) Put(k, v.Item1, v.Item2);
        // The salvaged entries are written back at the next flush, in place of the damaged file.
        _dirty = true;
        _log.Warn(string.Create(CultureInfo.InvariantCulture,
            $"preferences partly unreadable; dropped: {string.Join("; ", problems)}; kept {loaded.Count} entries, the original file kept as {aside}"));
    }

    static void ReadInto(JsonElement root, Dictionary<string, (Kind, object)> into, List<string> problems, ref bool whole)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add("the file does not hold a JSON object");
            whole = true;
            return;
        }
        int sections = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in root.EnumerateObject())
        {
            int index = Array.IndexOf(Sections, member.Name);
            if (index < 0) { problems.Add($"unknown section \"{member.Name}\""); continue; }
            if (member.Value.ValueKind != JsonValueKind.Object) { problems.Add($"section \"{member.Name}\" is not an object"); continue; }
            sections++;
            var kind = (Kind)index;
            foreach (var entry in member.Value.EnumerateObject())
            {
                // A key twice (in one section or across two) is not a reason to lose the rest: the first value stands.
                if (!seen.Add(entry.Name))
                {
                    problems.Add($"{member.Name}.{entry.Name} appears more than once (the first value is kept)");
                    continue;
                }
                if (TryRead(entry.Value, kind, out var v)) into[entry.Name] = (kind, v);
                else problems.Add($"{member.Name}.{entry.Name} ({entry.Value.GetRawText()} is not {Describe(kind)})");
            }
        }
        if (sections == 0 && problems.Count == 0)
        {
            problems.Add("the file has none of the sections ints, floats, strings");
            whole = true;
        }
    }

    static bool TryRead(JsonElement v, Kind kind, out object value)
    {
        value = null!;
        switch (kind)
        {
            case Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i): value = i; return true;
            case Kind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f): value = f; return true;
            case Kind.String when v.ValueKind == JsonValueKind.String: value = v.GetString()!; return true;
            default: return false;
        }
    }

    static string Describe(Kind kind) => kind switch
    {
        Kind.Int => "a whole number",
        Kind.Float => "a number",
        _ => "a text",
    };

    /// <summary>Moves the damaged file to a name no other kept copy has; returns that name, or why it stayed.</summary>
    public static string KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            var aside = n == 1 ? $"{path}.damaged-{stamp}" : string.Create(CultureInfo.InvariantCulture, $"{path}.damaged-{stamp}-{n}");
            try
            {
                // No overwrite: a copy kept earlier in the same second keeps its own name.
                if (Directory.Exists(path) && !SafeFile.IsLink(path)) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when ((File.Exists(aside) || Directory.Exists(aside)) && n < 1000) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "(it could not be moved: " + e.Message + ")";
            }
        }
    }
}

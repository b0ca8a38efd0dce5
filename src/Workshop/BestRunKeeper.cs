using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Workshop.Game.Flow;
using Workshop.Game.Play;
using Workshop.Platform;
using Workshop.Platform.Content;
using Workshop.Platform.Input;
using Workshop.Platform.Storage;

namespace Workshop;

/// <summary>
/// Every level's best won run, kept as a replay in the state folder's <c>best/</c> (one file a
/// level, <c>level-N.replay</c>) and played back from the level select. Each level entered is
/// recorded into memory from its scene's first frame; a win that beats the kept run replaces
/// the file, written aside first and renamed over it. A file of other content or another
/// version of the game is not offered, a damaged one is set aside.
/// </summary>
public sealed class BestRunKeeper : IBestRuns, IDisposable
{
    /// <summary>The folder under the state folder that holds the runs.</summary>
    public const string FolderName = "best";

    /// <summary>Room for a long level's recording, made once so the frames of play never grow it.</summary>
    const int RecordingCapacity = 1 << 20;

    readonly Engine _engine;
    readonly Campaign _campaign;
    readonly string? _folder;
    readonly bool _records;
    readonly Dictionary<int, Kept> _kept;
    readonly MemoryStream _buffer = new(RecordingCapacity);
    readonly StreamWriter _writer;
    readonly Action<Level, int> _onEntered;
    string? _digest;
    InputRecorder? _recorder;
    ReplayHeader? _header;
    int _recordedLevel = -1;
    BestRunPlayback? _playback;

    // One per level, changed in place when a better run replaces the kept one.
    sealed class Kept(string path, int stars, float points)
    {
        public string Path { get; set; } = path;
        public int Stars { get; set; } = stars;
        public float Points { get; set; } = points;
    }

    // Made when a level is entered, so its win writes its best run without making anything:
    // the file and its names, the header's room, a Kept for a first win, the note for the log.
    ReplacingFile? _file;
    byte[] _wonHeader = [];
    readonly ArrayBufferWriter<byte> _result = new(128);
    Utf8JsonWriter? _resultWriter;
    Kept? _spare;
    (int Level, int Stars, float Points)? _note;
    static readonly JsonEncodedText StarsName = JsonEncodedText.Encode("stars"), PointsName = JsonEncodedText.Encode("points");

    /// <param name="folder">The state folder; null keeps nothing (a run without a home).</param>
    /// <param name="records">Whether levels played are recorded (not in a monkey's, a soak's or a replay's run).</param>
    public BestRunKeeper(Engine engine, Campaign campaign, string? folder, bool records)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(campaign);
        _engine = engine;
        _campaign = campaign;
        _folder = folder is null ? null : Path.Combine(folder, FolderName);
        _records = records && _folder is not null;
        // Room for every level's run, so a level's first win adds its own without growing the table.
        _kept = new Dictionary<int, Kept>(Math.Max(16, campaign.Levels.Count));
        _writer = new StreamWriter(_buffer, new UTF8Encoding(false), bufferSize: 4096, leaveOpen: true);
        // The writer makes its byte buffer at its first flush of more than a few hundred
        // characters: that is done here, not in a frame of play.
        _writer.Write(new string(' ', 4096));
        _writer.Flush();
        _buffer.SetLength(0);
        _onEntered = OnLevelEntered;
        campaign.LevelEntered += _onEntered;
        Scan();
    }

    /// <summary>The file of a level's best run.</summary>
    public string? PathOf(int levelId) =>
        _folder is null ? null : Path.Combine(_folder, string.Create(CultureInfo.InvariantCulture, $"level-{levelId}.replay"));

    /// <summary>Whether the level in play is being recorded.</summary>
    public bool Recording => _recorder is not null;

    /// <summary>The watch under way, if any.</summary>
    public BestRunPlayback? Playback => _playback;

    string Digest => _digest ??= ContentDigest.Of(_engine.Content ?? throw new InvalidOperationException("best runs need the content loaded"));

    // ---------------------------------------------------------------- what is kept

    void Scan()
    {
        if (_folder is null || !Directory.Exists(_folder) || _engine.Content is null) return;
        foreach (var level in _campaign.Levels)
        {
            var path = PathOf(level.levelID)!;
            if (!File.Exists(path) && !SafeFile.IsLink(path)) continue;
            if (ReadHeader(path, level.levelID) is { } header)
                _kept[level.levelID] = new Kept(path, header.Stars!.Value, header.Points ?? 0f);
        }
    }

    /// <summary>The header of a kept run when it can be offered; null otherwise, with one line saying why.</summary>
    ReplayHeader? ReadHeader(string path, int levelId)
    {
        ReplayHeader? header;
        try
        {
            using var reader = new StreamReader(SafeFile.OpenRead(path, InputReplay.MaxFileBytes, followLinks: false), new UTF8Encoding(false, throwOnInvalidBytes: true));
            header = JsonSerializer.Deserialize<ReplayHeader>(reader.ReadLine() ?? "", ReplayJson.Options);
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            SetAside(path, levelId, "its first line is not a replay's header");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            SetAside(path, levelId, e.Message);
            return null;
        }
        if (header is null || header.Version != ReplayHeader.CurrentVersion || !header.LevelStart || header.Level != levelId
            || header.Seed is null || header.Stars is not (>= 1 and <= 3))
        {
            SetAside(path, levelId, "it is not a best run of this level");
            return null;
        }
        if (Mismatch(header) is { } why)
        {
            _engine.Log.Info($"best run of level {levelId} not offered: {why}");
            return null;
        }
        return header;
    }

    string? Mismatch(ReplayHeader header)
    {
        if (header.ContentDigest != Digest) return $"it was recorded on other content (its digest {header.ContentDigest ?? "none"}, this content's {Digest})";
        if (ReleaseOf(header.GameVersion) != ReleaseOf(Program.GameVersion)) return $"it was recorded by version {header.GameVersion ?? "unknown"} of the game, this is {Program.GameVersion}";
        return null;
    }

    static string? ReleaseOf(string? version) => version?.Split('+')[0];

    void SetAside(string path, int levelId, string why)
    {
        _kept.Remove(levelId);
        var aside = PreferenceStore.KeepAside(path);
        _engine.Log.Warn($"best run of level {levelId} damaged ({why}); set aside as {aside}");
    }

    public bool TryGetBest(int levelId, out int stars, out float points)
    {
        if (_kept.TryGetValue(levelId, out var kept))
        {
            stars = kept.Stars;
            points = kept.Points;
            return true;
        }
        stars = 0;
        points = 0f;
        return false;
    }

    // ---------------------------------------------------------------- recording

    void OnLevelEntered(Level level, int seed)
    {
        StopRecording();
        WriteNote();
        if (!_records || _campaign.Watching is not null || _playback is not null) return;
        _buffer.SetLength(0);
        _header = new ReplayHeader
        {
            Seed = seed,
            Level = level.levelID,
            Language = _engine.Localisation.Language,
            Headless = _engine.Options.Headless,
            ScreenWidth = _engine.Screen.Width,
            ScreenHeight = _engine.Screen.Height,
            FixedFrameTime = _engine.Options.FixedFrameTime,
            Preferences = _engine.Options.DataDirectory is { } data ? StressRun.ReadSaves(data) : null,
            ContentDigest = Digest,
            GameVersion = Program.GameVersion,
            LevelStart = true,
            Assist = _campaign.LevelAssist,
        };
        _recordedLevel = level.levelID;
        _recorder = new InputRecorder(_engine, _writer, _header, fromThisFrame: true);
        PrepareWin(level.levelID);
    }

    void PrepareWin(int levelId)
    {
        if (_file?.FilePath != Path.GetFullPath(PathOf(levelId)!)) _file = new ReplacingFile(PathOf(levelId)!);
        // The folder is made before the win writes into it: one that cannot be made now is tried
        // again by the win's write, which reports what stops it.
        try { Directory.CreateDirectory(_folder!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // The header line as recorded (handed on to the buffer now), and room for the result after it.
        _writer.Flush();
        int headerLength = BodyStart() - 1;
        if (_wonHeader.Length < headerLength + 64) _wonHeader = new byte[headerLength + 128];
        _spare ??= new Kept(_file.FilePath, 0, 0f);
        _resultWriter ??= new Utf8JsonWriter(_result);
        // Composed once now, so the writer's first use is not at the win.
        ComposeWonHeader(1, 0f);
    }

    void StopRecording()
    {
        _recorder?.Dispose();
        _recorder = null;
        _recordedLevel = -1;
    }

    public void Won(Level level, int stars, float points)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (_recorder is null || _recordedLevel != level.levelID || _header is null) return;
        StopRecording();
        _kept.TryGetValue(level.levelID, out var kept);
        if (!SavedProgress.BeatsBest(stars, points, kept?.Stars, kept?.Points)) return;
        // Only the copy that owns the data directory writes, as with the progress.
        if (!_engine.Preferences.Saves) return;
        KeepWon(level.levelID, stars, points);
    }

    // Where the recording's body starts: after its header line.
    int BodyStart()
    {
        var bytes = _buffer.GetBuffer().AsSpan(0, (int)_buffer.Length);
        int firstLineEnd = bytes.IndexOf((byte)'\n');
        return firstLineEnd < 0 ? bytes.Length : firstLineEnd + 1;
    }

    // The recording as made, without its header line: the header is written again with the result.
    ReadOnlySpan<byte> BodyOfRecording() => _buffer.GetBuffer().AsSpan(BodyStart(), (int)_buffer.Length - BodyStart());

    /// <summary>
    /// The header line of the won run: the recorded header with the result after its last
    /// member, as the serialiser writes a header whose result is set (the result is its last
    /// two members, left out while they are null), and the line's end.
    /// </summary>
    ReadOnlySpan<byte> ComposeWonHeader(int stars, float points)
    {
        _result.ResetWrittenCount();
        var w = _resultWriter!;
        w.Reset(_result);
        w.WriteStartObject();
        w.WriteNumber(StarsName, stars);
        w.WriteNumber(PointsName, points);
        w.WriteEndObject();
        w.Flush();
        var header = _buffer.GetBuffer().AsSpan(0, BodyStart() - 1);
        var result = _result.WrittenSpan;
        int needed = header.Length + result.Length + 1;
        if (_wonHeader.Length < needed) _wonHeader = new byte[needed];
        var line = _wonHeader.AsSpan();
        // "{...}" and "{"stars":..}" make "{...,"stars":..}".
        header[..^1].CopyTo(line);
        int n = header.Length - 1;
        line[n++] = (byte)',';
        result[1..].CopyTo(line[n..]);
        n += result.Length - 1;
        line[n++] = (byte)'\n';
        return line[..n];
    }

    void KeepWon(int levelId, int stars, float points)
    {
        var file = _file!;
        try
        {
            file.Write(ComposeWonHeader(stars, points), BodyOfRecording());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Remove(file.LastTemporaryPath);
            _engine.Log.Warn($"best run of level {levelId} could not be written to {file.FilePath}: {e.Message}; the one kept before stays");
            return;
        }
        if (_kept.TryGetValue(levelId, out var kept))
        {
            kept.Stars = stars;
            kept.Points = points;
        }
        else
        {
            var made = _spare ?? new Kept(file.FilePath, 0, 0f);
            _spare = null;
            made.Path = file.FilePath;
            made.Stars = stars;
            made.Points = points;
            _kept[levelId] = made;
        }
        // Written to the log when the player moves on, not in the frame of the win.
        _note = (levelId, stars, points);
    }

    static void Remove(string temporary)
    {
        try { File.Delete(temporary); }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
    }

    void WriteNote()
    {
        if (_note is not { } note) return;
        _note = null;
        _engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"best run of level {note.Level} kept: {note.Stars} stars, {note.Points} points"));
    }

    /// <summary>Writes a level's best run: to a file of its own first, on the disk, then renamed over the one kept.</summary>
    /// <returns>Whether the run is kept now.</returns>
    public bool Keep(int levelId, ReplayHeader header, ReadOnlySpan<byte> body)
    {
        ArgumentNullException.ThrowIfNull(header);
        var path = PathOf(levelId);
        if (path is null) return false;
        var file = new ReplacingFile(path);
        try
        {
            var line = JsonSerializer.SerializeToUtf8Bytes(header, ReplayJson.Options);
            file.Write([.. line, (byte)'\n'], body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Remove(file.LastTemporaryPath);
            _engine.Log.Warn($"best run of level {levelId} could not be written to {path}: {e.Message}; the one kept before stays");
            return false;
        }
        _kept[levelId] = new Kept(file.FilePath, header.Stars ?? 1, header.Points ?? 0f);
        _engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"best run of level {levelId} kept: {header.Stars} stars, {header.Points} points"));
        return true;
    }

    public void EraseAll()
    {
        StopRecording();
        _kept.Clear();
        if (_folder is null || !Directory.Exists(_folder)) return;
        foreach (var file in Directory.EnumerateFiles(_folder, "level-*"))
        {
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _engine.Log.Warn($"best run {file} could not be removed: {e.Message}");
            }
        }
    }

    // ---------------------------------------------------------------- watching

    public bool Watch(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (_playback is not null || !_kept.TryGetValue(level.levelID, out var kept)) return false;
        InputReplay replay;
        try
        {
            replay = InputReplay.Load(kept.Path);
        }
        catch (FormatException e)
        {
            SetAside(kept.Path, level.levelID, e.Message);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _kept.Remove(level.levelID);
            _engine.Log.Warn($"best run of level {level.levelID} could not be read ({e.Message}); not offered");
            return false;
        }
        if (Mismatch(replay.Header) is { } why)
        {
            _kept.Remove(level.levelID);
            _engine.Log.Info($"best run of level {level.levelID} not offered: {why}");
            return false;
        }
        StopRecording();
        var watch = new BestRunWatch(level, kept.Stars, kept.Points);
        _playback = new BestRunPlayback(_engine, _campaign, replay, watch, _engine.InputSource, Ended);
        _campaign.BeginWatch(watch, replay.Header.Seed ?? 0, replay.Header.Assist);
        return true;
    }

    void Ended() => _playback = null;

    public void Dispose()
    {
        _campaign.LevelEntered -= _onEntered;
        _playback?.Stop();
        StopRecording();
        WriteNote();
        _writer.Dispose();
        _buffer.Dispose();
    }
}

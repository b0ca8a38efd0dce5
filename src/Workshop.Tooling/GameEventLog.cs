using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Game.Play;
using Workshop.Platform;
using Workshop.Platform.Scene;

namespace Workshop.Tooling;

/// <summary>
/// One JSON line per game event (scene, play, spawn, score, life, oven, tube, end, save), for
/// runs that are watched from outside. Present only when asked for: it subscribes to the scene
/// changes, the saves and the typed events of each level's session; the game knows nothing of it.
/// Lines are buffered and reach the file at least once a second (<see cref="FlushIfDue"/>),
/// at every "end" and "save" (logged once the saved file is in place), and at exit, so a watcher or a killed run loses at most a second.
/// A file that stops taking lines (a full disk) ends the event log with one warning, never the game.
/// </summary>
public sealed class GameEventLog : IDisposable
{
    readonly Engine _engine;
    readonly TextWriter _out;
    readonly bool _ownsWriter;
    readonly StringBuilder _line = new();
    readonly Action<string> _onScene;
    readonly Action<int> _onPlay, _onLives;
    readonly Action<SceneObject, PropBehaviour.PropWorld> _onSpawn;
    readonly Action<ScoreChange> _onScore;
    readonly Action<string, OvenBehaviour.State> _onOven;
    readonly Action<string, bool> _onTube;
    readonly Action<LevelResult> _onEnd;
    LevelSession? _watched;
    readonly Action _onWritten;
    // What the saved file held when the log last said so: a write that changes neither entry is no "save".
    string _savedMaxLevel;
    string _savedLevelScore;
    long _lastFlush = Stopwatch.GetTimestamp();
    bool _pending;
    bool _failed;
    string _target = "the event log";

    GameEventLog(Engine engine, TextWriter output, bool ownsWriter)
    {
        _engine = engine;
        _out = output;
        _ownsWriter = ownsWriter;
        _onScene = SceneActivated;
        _onWritten = PreferencesWritten;
        (_savedMaxLevel, _savedLevelScore) = SavedEntries(engine.Preferences);
        _onPlay = Play;
        _onLives = Life;
        _onSpawn = Spawn;
        _onScore = Score;
        _onOven = Oven;
        _onTube = Tube;
        _onEnd = End;
        engine.Scenes.SceneActivated += _onScene;
        engine.Preferences.Written += _onWritten;
        if (engine.Services.Get<LevelSession>() is { } session) Watch(session);
    }

    // A new scene may bring a level with it: its events are logged from its first frame.
    void SceneActivated(string name)
    {
        Scene(name);
        if (_engine.Services.Get<LevelSession>() is { } session) Watch(session);
    }

    /// <summary>Logs the events of <paramref name="session"/> from now on, and no longer those of the one before.</summary>
    public void Watch(LevelSession session)
    {
        if (ReferenceEquals(session, _watched)) return;
        Unwatch();
        _watched = session;
        var e = session.Events;
        e.Played += _onPlay;
        e.Spawned += _onSpawn;
        e.Scored += _onScore;
        e.LivesChanged += _onLives;
        e.OvenChanged += _onOven;
        e.TubeChanged += _onTube;
        e.Ended += _onEnd;
    }

    void Unwatch()
    {
        if (_watched is null) return;
        var e = _watched.Events;
        e.Played -= _onPlay;
        e.Spawned -= _onSpawn;
        e.Scored -= _onScore;
        e.LivesChanged -= _onLives;
        e.OvenChanged -= _onOven;
        e.TubeChanged -= _onTube;
        e.Ended -= _onEnd;
        _watched = null;
    }

    /// <summary>Starts logging the events of <paramref name="engine"/> to <paramref name="output"/>.</summary>
    public static GameEventLog Attach(Engine engine, TextWriter output, bool ownsWriter = false)
    {
        var log = new GameEventLog(engine, output, ownsWriter);
        engine.Services.Set(log);
        return log;
    }

    /// <summary>
    /// Opens <paramref name="path"/> for the events of <paramref name="engine"/>. Throws an
    /// <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>) when the path
    /// cannot take a file: a directory, a place under a file, a name too long, no permission.
    /// </summary>
    public static GameEventLog OpenFile(Engine engine, string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new IOException("it is a directory");
        var dir = Path.GetDirectoryName(full);
        if (dir is not null) Directory.CreateDirectory(dir);
        // A regular file only: a FIFO would hold the game at the first line its reader does not take.
        var stream = Platform.Storage.SafeFile.OpenWrite(full, Platform.Storage.FileOpen.Truncate, followLinks: true);
        var log = Attach(engine, new StreamWriter(stream, new UTF8Encoding(false)), ownsWriter: true);
        log._target = path;
        return log;
    }

    public static GameEventLog? For(Engine? engine) => engine?.Services.Get<GameEventLog>();

    /// <summary>False once disposed: a behaviour that kept this log stops writing to it.</summary>
    public bool IsOpen { get; private set; } = true;

    /// <summary>Number of lines written so far.</summary>
    public int Count { get; private set; }

    StringBuilder Begin(string evt)
    {
        _line.Clear();
        _line.Append("{\"t\":").Append(Num((float)_engine.Time.Time))
             .Append(",\"frame\":").Append(_engine.Time.FrameCount.ToString(CultureInfo.InvariantCulture))
             .Append(",\"event\":").Append(Str(evt));
        return _line;
    }

    void End()
    {
        _line.Append('}');
        if (_failed) return;
        try { _out.WriteLine(_line.ToString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(e);
            return;
        }
        Count++;
        _pending = true;
    }

    /// <summary>The event's line is written; the ends of a level and the saves reach the file at once.</summary>
    void EndAndFlush()
    {
        End();
        TryFlush();
    }

    static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    // Readable escaping: the stored "levelScore" text shows as \" rather than \u0022.
    static readonly JsonSerializerOptions StringOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    static string Str(string s) => JsonSerializer.Serialize(s, StringOptions);

    public void Scene(string name)
    {
        Begin("scene").Append(",\"name\":").Append(Str(name));
        End();
    }

    void Play(int level)
    {
        Begin("play").Append(",\"level\":").Append(level.ToString(CultureInfo.InvariantCulture));
        End();
    }

    void Spawn(SceneObject prop, PropBehaviour.PropWorld world)
    {
        Begin("spawn").Append(",\"prop\":").Append(Str(prop.Name)).Append(",\"world\":").Append(Str(world.ToString()));
        End();
    }

    void Score(ScoreChange c)
    {
        Begin("score").Append(",\"kind\":").Append(Str(c.Kind))
            .Append(",\"p\":").Append(Num(c.Deliveries)).Append(",\"s\":").Append(Num(c.Points))
            .Append(",\"deliveries\":").Append(Num(c.TotalDeliveries)).Append(",\"points\":").Append(Num(c.TotalPoints));
        End();
    }

    void Life(int lives)
    {
        Begin("life").Append(",\"lives\":").Append(lives.ToString(CultureInfo.InvariantCulture));
        End();
    }

    void Oven(string name, OvenBehaviour.State state)
    {
        Begin("oven").Append(",\"name\":").Append(Str(name)).Append(",\"state\":").Append(Str(state.ToString()));
        End();
    }

    void Tube(string name, bool broken)
    {
        Begin("tube").Append(",\"name\":").Append(Str(name)).Append(",\"broken\":").Append(broken ? "true" : "false");
        End();
    }

    void End(LevelResult r)
    {
        var b = Begin("end").Append(",\"level\":").Append(r.Level.ToString(CultureInfo.InvariantCulture))
            .Append(",\"won\":").Append(r.Won ? "true" : "false");
        if (r.Won) b.Append(",\"stars\":").Append(r.Stars.ToString(CultureInfo.InvariantCulture));
        b.Append(",\"points\":").Append(Num(r.Points)).Append(",\"deliveries\":").Append(Num(r.Deliveries));
        // Said only when on: a log of a plain level reads as it always did.
        if (r.Assist) b.Append(",\"assist\":true");
        EndAndFlush();
    }

    /// <summary>
    /// The store's file was replaced: a "save" line with the two entries as they now stand on
    /// disk, when either differs from the last one logged. A failed write, or one kept in memory
    /// (a second copy, a directory that cannot be written), raises nothing, so logs no "save".
    /// </summary>
    void PreferencesWritten()
    {
        var (maxLevel, levelScore) = SavedEntries(_engine.Preferences);
        if (maxLevel == _savedMaxLevel && levelScore == _savedLevelScore) return;
        _savedMaxLevel = maxLevel;
        _savedLevelScore = levelScore;
        Begin("save").Append(",\"maxlevel\":").Append(maxLevel).Append(",\"levelScore\":").Append(levelScore);
        EndAndFlush();
    }

    static (string MaxLevel, string LevelScore) SavedEntries(Platform.Storage.PreferenceStore prefs) => (
        prefs.TryGetInt(SavedProgress.MaxLevelKey, out var m) ? m.ToString(CultureInfo.InvariantCulture) : "null",
        prefs.HasKey(Constantes.PREFERENCES_LEVEL_SCORE) ? Str(prefs.GetString(Constantes.PREFERENCES_LEVEL_SCORE)) : "null");

    /// <summary>Writes the buffered lines now; a target that cannot take them throws (the start-up check uses this).</summary>
    public void Flush()
    {
        _out.Flush();
        _pending = false;
        _lastFlush = Stopwatch.GetTimestamp();
    }

    /// <summary>Called once a frame: buffered lines older than a second reach the file.</summary>
    public void FlushIfDue()
    {
        if (_pending && Stopwatch.GetElapsedTime(_lastFlush).TotalSeconds >= 1.0) TryFlush();
    }

    void TryFlush()
    {
        if (_failed) return;
        try { Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(e);
        }
    }

    void Fail(Exception e)
    {
        _failed = true;
        _engine.Log.Warn($"the event log {_target} cannot be written ({e.Message}); events are no longer recorded");
    }

    /// <summary>Detaches without a further word (a file found unusable at start-up is reported by the caller).</summary>
    public void Discard()
    {
        _failed = true;
        Dispose();
    }

    public void Dispose()
    {
        _engine.Scenes.SceneActivated -= _onScene;
        _engine.Preferences.Written -= _onWritten;
        Unwatch();
        IsOpen = false;
        _engine.Services.Release(this);
        TryFlush();
        if (!_ownsWriter) return;
        // Closing flushes once more; a file that failed already has nothing more to say.
        try { _out.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

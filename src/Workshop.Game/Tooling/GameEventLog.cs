/*
 * Writes game events as JSON, one object per line, to a text writer. Attach, or OpenFile for a
 * file, creates the log and makes it the engine's singleton, which For looks up. Scene activations
 * and preference changes arrive through engine events, while the other events come from direct
 * calls to the public methods. Each of these opens a line with Begin, appends its own fields and
 * closes it with the End that takes no arguments. They share one buffer, so a line must be ended
 * before the next one begins.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Game.Stations;
using Workshop.Platform;

namespace Workshop.Game.Tooling;

/// <summary>
/// One JSON line per game event (scene, play, spawn, score, life, oven, tube, end, save), for
/// runs that are watched from outside. Present only when asked for; every sender checks for it.
/// </summary>
public sealed class GameEventLog : IDisposable
{
    readonly Engine _engine;
    readonly TextWriter _out;
    readonly bool _ownsWriter;
    readonly StringBuilder _line = new();
    readonly Action<string> _onScene;
    readonly Action<string> _onPreference;

    GameEventLog(Engine engine, TextWriter output, bool ownsWriter)
    {
        _engine = engine;
        _out = output;
        _ownsWriter = ownsWriter;
        _onScene = Scene;
        _onPreference = PreferenceChanged;
        engine.Scenes.SceneActivated += _onScene;
        engine.Preferences.Changed += _onPreference;
    }

    /// <summary>Starts logging the events of <paramref name="engine"/> to <paramref name="output"/>.</summary>
    public static GameEventLog Attach(Engine engine, TextWriter output, bool ownsWriter = false)
    {
        var log = new GameEventLog(engine, output, ownsWriter);
        engine.SetSingleton(log);
        return log;
    }

    /// <summary>
    /// Creates missing folders and replaces an existing file at the path. The encoding writes no
    /// byte order mark, so the first line starts directly with its brace. The log owns this writer,
    /// so Dispose closes the file.
    /// </summary>
    public static GameEventLog OpenFile(Engine engine, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        return Attach(engine, new StreamWriter(path, append: false, new UTF8Encoding(false)), ownsWriter: true);
    }

    public static GameEventLog? For(Engine? engine) => engine?.GetSingleton<GameEventLog>();

    /// <summary>False once disposed: a behaviour that kept this log stops writing to it.</summary>
    public bool IsOpen { get; private set; } = true;

    /// <summary>Number of lines written so far.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Clears the buffer and leaves the object open: for "play" at time 1.5 and frame 90 it holds
    /// {"t":1.5,"frame":90,"event":"play". Every field added after it therefore starts with a
    /// comma.
    /// </summary>
    StringBuilder Begin(string evt)
    {
        _line.Clear();
        _line.Append("{\"t\":").Append(Num((float)_engine.Time.Time))
             .Append(",\"frame\":").Append(_engine.Time.FrameCount.ToString(CultureInfo.InvariantCulture))
             .Append(",\"event\":").Append(Str(evt));
        return _line;
    }

    /// <summary>
    /// The count rises after the write, so a line whose write throws is not counted.
    /// </summary>
    void End()
    {
        _line.Append('}');
        _out.WriteLine(_line.ToString());
        Count++;
    }

    /// <summary>
    /// The invariant culture keeps the decimal separator a point; a comma would split the number
    /// into two JSON tokens.
    /// </summary>
    static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    // Readable escaping: the stored "levelScore" text shows as \" rather than \u0022.
    static readonly JsonSerializerOptions StringOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The result already carries its quotes, so callers append it bare.
    /// </summary>
    static string Str(string s) => JsonSerializer.Serialize(s, StringOptions);

    public void Scene(string name)
    {
        Begin("scene").Append(",\"name\":").Append(Str(name));
        End();
    }

    public void Play(int level)
    {
        Begin("play").Append(",\"level\":").Append(level.ToString(CultureInfo.InvariantCulture));
        End();
    }

    public void Spawn(string prop, PropBehaviour.PropWorld world)
    {
        Begin("spawn").Append(",\"prop\":").Append(Str(prop)).Append(",\"world\":").Append(Str(world.ToString()));
        End();
    }

    public void Score(string kind, float p, float s, float deliveries, float points)
    {
        Begin("score").Append(",\"kind\":").Append(Str(kind))
            .Append(",\"p\":").Append(Num(p)).Append(",\"s\":").Append(Num(s))
            .Append(",\"deliveries\":").Append(Num(deliveries)).Append(",\"points\":").Append(Num(points));
        End();
    }

    public void Life(int lives)
    {
        Begin("life").Append(",\"lives\":").Append(lives.ToString(CultureInfo.InvariantCulture));
        End();
    }

    public void Oven(string name, OvenBehaviour.State state)
    {
        Begin("oven").Append(",\"name\":").Append(Str(name)).Append(",\"state\":").Append(Str(state.ToString()));
        End();
    }

    public void Tube(string name, bool broken)
    {
        Begin("tube").Append(",\"name\":").Append(Str(name)).Append(",\"broken\":").Append(broken ? "true" : "false");
        End();
    }

    public void End(int level, bool won, int stars, float points, float deliveries)
    {
        var b = Begin("end").Append(",\"level\":").Append(level.ToString(CultureInfo.InvariantCulture))
            .Append(",\"won\":").Append(won ? "true" : "false");
        // A lost level has no "stars" field at all, so readers must treat it as optional.
        if (won) b.Append(",\"stars\":").Append(stars.ToString(CultureInfo.InvariantCulture));
        b.Append(",\"points\":").Append(Num(points)).Append(",\"deliveries\":").Append(Num(deliveries));
        End();
    }

    /// <summary>
    /// A change to either key writes both current values, so each "save" line stands alone. A
    /// missing value becomes a bare null, and the stored score text is embedded as a JSON string,
    /// not as a nested object.
    /// </summary>
    void PreferenceChanged(string key)
    {
        if (key != GameManager.MaxLevelKey && key != Constantes.PREFERENCES_LEVEL_SCORE) return;
        var prefs = _engine.Preferences;
        var b = Begin("save").Append(",\"maxlevel\":");
        b.Append(prefs.TryGetInt(GameManager.MaxLevelKey, out var m) ? m.ToString(CultureInfo.InvariantCulture) : "null");
        b.Append(",\"levelScore\":").Append(prefs.HasKey(Constantes.PREFERENCES_LEVEL_SCORE) ? Str(prefs.GetString(Constantes.PREFERENCES_LEVEL_SCORE)) : "null");
        End();
    }

    /// <summary>
    /// A file writer may hold lines in its buffer until this call or Dispose.
    /// </summary>
    public void Flush() => _out.Flush();

    /// <summary>
    /// Unsubscribes before closing the writer, so no later engine event reaches a closed one. A
    /// writer passed in without ownership is flushed but stays open for its owner.
    /// </summary>
    public void Dispose()
    {
        _engine.Scenes.SceneActivated -= _onScene;
        _engine.Preferences.Changed -= _onPreference;
        IsOpen = false;
        _engine.Singletons.Release(this);
        _out.Flush();
        if (_ownsWriter) _out.Dispose();
    }
}

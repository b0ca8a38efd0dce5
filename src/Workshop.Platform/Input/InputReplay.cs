using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Workshop.Platform.Input;

/// <summary>
/// Plays a recorded run back frame for frame: before each frame <see cref="BeginFrame"/> sets
/// the surface size and hands out the frame time, and as the input source it reports the
/// recorded pointer and keys. The run is as long as the recording.
/// </summary>
public sealed class InputReplay : IInputSource, IFramePacer
{
    readonly List<ReplayFrame> _changes;
    readonly ReplayFrame _current = new();
    int _next;
    // The engine frame before the recording's first; unknown for a level's recording until the level is up.
    long? _frameBase;
    bool _focused = true;

    public ReplayHeader Header { get; }
    /// <summary>Frames the recorded run lasted.</summary>
    public long Frames { get; }

    InputReplay(ReplayHeader header, List<ReplayFrame> changes, long frames)
    {
        Header = header;
        _changes = changes;
        Frames = frames;
        _current.ScreenWidth = header.ScreenWidth;
        _current.ScreenHeight = header.ScreenHeight;
        if (!header.LevelStart) _frameBase = 0;
    }

    /// <summary>A level's recording (<see cref="ReplayHeader.LevelStart"/>) waits, holding its first frame, until this says the level is up.</summary>
    public bool Waiting => _frameBase is null;

    /// <summary>
    /// The level's scene came up in the frame under way: it played the recording's first
    /// frame, and the next frame plays the second.
    /// </summary>
    public void LevelEntered(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (_frameBase is not null) return;
        _frameBase = engine.Time.FrameCount - 1;
        if (_changes.Count > 0 && _changes[0].Frame == 1) _next = 1;
    }

    /// <summary>Frames of the recording played so far.</summary>
    public long Played(Engine engine) => _frameBase is { } b ? Math.Max(0, engine.Time.FrameCount - b) : 0;

    /// <summary>Reads a replay written by <see cref="InputRecorder"/>.</summary>
    /// <exception cref="FormatException">The text is not a replay; the message names the line.</exception>
    public static InputReplay Parse(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var headerLine = reader.ReadLine() ?? throw new FormatException("line 1: the replay is empty");
        ReplayHeader header;
        try
        {
            header = JsonSerializer.Deserialize<ReplayHeader>(headerLine, ReplayJson.Options)
                ?? throw new FormatException("line 1: no replay header");
        }
        catch (JsonException e)
        {
            throw new FormatException("line 1: not a replay header: " + e.Message, e);
        }
        if (header.Version == 1)
            throw new FormatException($"line 1: replay version 1 names neither the content nor the game that recorded it; record the run again (this game writes version {ReplayHeader.CurrentVersion})");
        if (header.Version != ReplayHeader.CurrentVersion)
            throw new FormatException($"line 1: replay version {header.Version} is not supported (this game writes {ReplayHeader.CurrentVersion})");

        if (header.ScreenWidth is <= 0 or > MaxSurface || header.ScreenHeight is <= 0 or > MaxSurface)
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"line 1: surface size {header.ScreenWidth}x{header.ScreenHeight} is not one a window can have"));
        if (FrameTimeProblem(header.FixedFrameTime) is { } fixedProblem) throw new FormatException("line 1: fixedFrameTime " + fixedProblem);

        var changes = new List<ReplayFrame>();
        var state = new ReplayFrame { ScreenWidth = header.ScreenWidth, ScreenHeight = header.ScreenHeight };
        long? end = null;
        long lastFrame = 0;
        int lineNumber = 1;
        for (string? line; (line = reader.ReadLine()) is not null;)
        {
            lineNumber++;
            if (line.Length == 0) continue;
            if (end is not null) throw new FormatException($"line {lineNumber}: input after the closing line");
            JsonObject o;
            try
            {
                o = JsonNode.Parse(line) as JsonObject ?? throw new FormatException($"line {lineNumber}: not a JSON object");
            }
            catch (JsonException e)
            {
                throw new FormatException($"line {lineNumber}: {e.Message}", e);
            }
            try
            {
                if (o["end"] is { } endNode)
                {
                    end = endNode.GetValue<long>();
                    continue;
                }
                long f = o["f"]?.GetValue<long>() ?? throw new FormatException($"line {lineNumber}: no frame number");
                if (f <= lastFrame) throw new FormatException($"line {lineNumber}: frame {f} does not follow frame {lastFrame}");
                lastFrame = f;
                var frame = new ReplayFrame();
                frame.CopyFrom(state);
                frame.Frame = f;
                frame.FrameTime = header.FixedFrameTime;
                frame.PointerDown = o["d"]?.GetValue<bool>() ?? false;
                frame.KeysPressed.Clear();
                if (o["kp"] is JsonArray kp)
                    foreach (var key in kp)
                    {
                        var name = key!.GetValue<string>();
                        if (!Enum.TryParse<Key>(name, out var parsed)) throw new FormatException($"line {lineNumber}: unknown key '{name}'");
                        frame.KeysPressed.Add(parsed);
                    }
                if (o["p"] is JsonArray p) frame.PointerPosition = new Vector2(p[0]!.GetValue<float>(), p[1]!.GetValue<float>());
                if (o["h"] is { } h) frame.PointerHeld = h.GetValue<bool>();
                if (o["k"] is JsonArray k)
                {
                    frame.KeysHeld.Clear();
                    foreach (var key in k)
                    {
                        var name = key!.GetValue<string>();
                        if (!Enum.TryParse<Key>(name, out var parsed)) throw new FormatException($"line {lineNumber}: unknown key '{name}'");
                        frame.KeysHeld.Add(parsed);
                    }
                }
                if (o["s"] is JsonArray s)
                {
                    frame.ScreenWidth = s[0]!.GetValue<int>();
                    frame.ScreenHeight = s[1]!.GetValue<int>();
                    if (frame.ScreenWidth <= 0 || frame.ScreenHeight <= 0) throw new FormatException($"line {lineNumber}: surface size must be positive");
                    if (frame.ScreenWidth > MaxSurface || frame.ScreenHeight > MaxSurface) throw new FormatException($"line {lineNumber}: surface size is larger than any window");
                }
                if (o["g"] is { } g) frame.PadButtons = (GamepadButton)g.GetValue<int>();
                if (o["gs"] is JsonArray gs) frame.PadStick = new Vector2(gs[0]!.GetValue<float>(), gs[1]!.GetValue<float>());
                if (o["fo"] is { } fo) frame.Focused = fo.GetValue<bool>();
                if (o["dt"] is { } dt)
                {
                    frame.FrameTime = dt.GetValue<float>();
                    if (FrameTimeProblem(frame.FrameTime) is { } problem) throw new FormatException($"line {lineNumber}: frame time {problem}");
                }
                changes.Add(frame);
                state.CopyFrom(frame);
            }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentOutOfRangeException)
            {
                // A member of the wrong type or an array too short.
                throw new FormatException($"line {lineNumber}: {e.Message}", e);
            }
        }
        if (end is null) throw new FormatException("the replay has no closing line (the recording was cut short)");
        // The recorder gives the last frame a line of its own, so the frames say how long the run
        // was; a closing line that claims another length is not this recording's.
        if (end.Value != lastFrame)
            throw new FormatException(string.Create(CultureInfo.InvariantCulture,
                $"line {lineNumber}: the closing line says {end.Value} frames, but the recorded frames end at frame {lastFrame}"));
        return new InputReplay(header, changes, end.Value);
    }

    /// <summary>No recording is larger: a 30-minute monkey run writes a few megabytes.</summary>
    public const long MaxFileBytes = 256L << 20;

    const int MaxSurface = 16384;

    /// <summary>Why a recorded frame time cannot be one the game ran (it clamps longer frames), or null.</summary>
    static string? FrameTimeProblem(float dt) =>
        !float.IsFinite(dt) || dt < 0 || dt > Time.GameTime.MaxFrameTime
            ? string.Create(CultureInfo.InvariantCulture, $"{dt:R} s is not within 0 and {Time.GameTime.MaxFrameTime:R} s")
            : null;

    /// <summary>Reads a replay file: a regular file only (a FIFO or a device is refused at once), of a bounded size.</summary>
    public static InputReplay Load(string path)
    {
        using var reader = new StreamReader(Storage.SafeFile.OpenRead(path, MaxFileBytes), new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true));
        try
        {
            return Parse(reader);
        }
        catch (System.Text.DecoderFallbackException e)
        {
            throw new FormatException("the replay is not UTF-8 text", e);
        }
    }

    /// <summary>True once every recorded frame has been played.</summary>
    public bool Finished(Engine engine) => Played(engine) >= Frames;

    float? IFramePacer.BeginFrame(Engine engine, float? realSeconds) => BeginFrame(engine);

    /// <summary>
    /// Before a frame: moves to the recorded state of the frame about to run, sets the surface
    /// size and returns the frame time to step with.
    /// </summary>
    public float BeginFrame(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Frames without a line repeat the state before them, except for the frame time,
        // which is the fixed step unless recorded.
        _current.FrameTime = Header.FixedFrameTime;
        _current.PointerDown = false;
        _current.KeysPressed.Clear();
        if (_frameBase is not { } frameBase)
        {
            // Until the level is up, every frame is the recording's first, without its presses:
            // what the level's first frame saw is in place whichever frame that turns out to be,
            // and nothing is pressed twice on the way there.
            if (_changes.Count > 0 && _changes[0].Frame == 1)
            {
                _current.CopyFrom(_changes[0]);
                _current.PointerDown = false;
                _current.KeysPressed.Clear();
            }
        }
        else
        {
            long frame = engine.Time.FrameCount + 1 - frameBase;
            if (_next < _changes.Count && _changes[_next].Frame == frame)
            {
                _current.CopyFrom(_changes[_next]);
                _next++;
            }
        }
        if (_current.Focused is { } focused) _focused = focused;
        engine.Screen.Width = _current.ScreenWidth;
        engine.Screen.Height = _current.ScreenHeight;
        engine.Screen.Focused = _focused;
        engine.Gamepad.Inject(_current.PadButtons, _current.PadStick);
        return _current.FrameTime;
    }

    public void Sample(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.PointerPosition = _current.PointerPosition;
        frame.PointerHeld = _current.PointerHeld;
        // Every press is reported as such, so the held state rising is not counted a second time.
        frame.PointerPressed = _current.PointerDown;
        frame.PressesReported = true;
        foreach (var k in _current.KeysHeld) frame.KeysHeld.Add(k);
        foreach (var k in _current.KeysPressed) frame.KeysPressed.Add(k);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"replay of {Frames} frames, {_changes.Count} changes");
}

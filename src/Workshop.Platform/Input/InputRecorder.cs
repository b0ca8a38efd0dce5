using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Workshop.Platform.Input;

/// <summary>
/// Writes the input of a run as a replay: a header line, then one JSON line for every frame
/// whose pointer, keys, surface size or frame time differ from the frame before, and a last
/// line with the number of frames. What is written is the input the game saw, injected taps
/// included, so a bot's or a monkey's run replays without the bot.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    readonly Engine _engine;
    readonly TextWriter _writer;
    readonly float _fixedFrameTime;
    readonly ReplayFrame _last = new();
    readonly StringBuilder _line = new();
    bool _first = true;
    long _lastWritten;
    bool _disposed;

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    public InputRecorder(Engine engine, TextWriter writer, ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(header);
        _engine = engine;
        _writer = writer;
        _fixedFrameTime = header.FixedFrameTime;
        _writer.WriteLine(JsonSerializer.Serialize(header, ReplayJson.Options));
        engine.Input.Sampled += OnSampled;
    }

    void OnSampled()
    {
        var input = _engine.Input;
        long frame = _engine.Time.FrameCount;
        float dt = _engine.Time.UnscaledDeltaTime;
        int w = _engine.Screen.Width, h = _engine.Screen.Height;
        Frames = frame;

        bool pointer = _first || input.PointerPosition != _last.PointerPosition;
        bool held = _first || input.PointerHeld != _last.PointerHeld;
        // A press is an edge of its own: a quick click can go down and up between two frames.
        bool down = input.PointerDown;
        bool keys = _first || !input.KeysHeld.SetEquals(_last.KeysHeld);
        // Presses the held keys do not show are edges of their own, like a quick click.
        bool keysBetween = input.KeysPressedBetween.Count > 0;
        bool screen = _first || w != _last.ScreenWidth || h != _last.ScreenHeight;
        // Frame times are kept only where they are not the fixed step, so headless replays stay short.
        bool time = dt != _fixedFrameTime;
        _first = false;
        if (!(pointer || held || down || keys || keysBetween || screen || time)) return;

        var inv = CultureInfo.InvariantCulture;
        _line.Clear();
        _line.Append("{\"f\":").Append(frame.ToString(inv));
        if (pointer)
            _line.Append(",\"p\":[").Append(input.PointerPosition.X.ToString("R", inv)).Append(',')
                .Append(input.PointerPosition.Y.ToString("R", inv)).Append(']');
        if (held) _line.Append(",\"h\":").Append(input.PointerHeld ? "true" : "false");
        if (down) _line.Append(",\"d\":true");
        if (keys)
        {
            _line.Append(",\"k\":[");
            bool comma = false;
            // Sorted, so the same keys always read the same.
            foreach (var k in SortedKeys(input.KeysHeld))
            {
                if (comma) _line.Append(',');
                _line.Append('"').Append(k.ToString()).Append('"');
                comma = true;
            }
            _line.Append(']');
        }
        if (keysBetween)
        {
            _line.Append(",\"kp\":[");
            bool comma = false;
            foreach (var k in SortedKeys(input.KeysPressedBetween))
            {
                if (comma) _line.Append(',');
                _line.Append('"').Append(k.ToString()).Append('"');
                comma = true;
            }
            _line.Append(']');
        }
        if (screen) _line.Append(",\"s\":[").Append(w.ToString(inv)).Append(',').Append(h.ToString(inv)).Append(']');
        if (time) _line.Append(",\"dt\":").Append(dt.ToString("R", inv));
        _line.Append('}');
        _writer.WriteLine(_line);
        _lastWritten = frame;

        _last.PointerPosition = input.PointerPosition;
        _last.PointerHeld = input.PointerHeld;
        if (keys)
        {
            _last.KeysHeld.Clear();
            _last.KeysHeld.UnionWith(input.KeysHeld);
        }
        _last.ScreenWidth = w;
        _last.ScreenHeight = h;
    }

    static List<Key> SortedKeys(IReadOnlySet<Key> keys)
    {
        var list = new List<Key>(keys);
        list.Sort();
        return list;
    }

    /// <summary>Writes the closing line (the number of frames) and stops listening.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.Input.Sampled -= OnSampled;
        // The last frame always has a line, so a reader can check the closing line against the frames.
        if (Frames > _lastWritten) _writer.WriteLine("{\"f\":" + Frames.ToString(CultureInfo.InvariantCulture) + "}");
        _writer.WriteLine("{\"end\":" + Frames.ToString(CultureInfo.InvariantCulture) + "}");
        _writer.Flush();
    }
}

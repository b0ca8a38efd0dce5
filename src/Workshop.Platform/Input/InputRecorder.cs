using System.Globalization;
using System.Text.Json;

namespace Workshop.Platform.Input;

/// <summary>
/// Writes the input of a run as a replay: a header line, then one JSON line for every frame
/// whose pointer, keys, surface size, window focus or frame time differ from the frame before,
/// and a last line with the number of frames. What is written is the input the game saw,
/// injected taps included, so a bot's or a monkey's run replays without the bot.
/// </summary>
/// <remarks>
/// Every frame of play passes through here (a window's frame times differ from the fixed step,
/// so each frame has a line): a line is put together in a buffer of its own and handed to the
/// writer as characters, so recording allocates nothing once it runs.
/// </remarks>
public sealed class InputRecorder : IDisposable
{
    readonly Engine _engine;
    readonly TextWriter _writer;
    readonly float _fixedFrameTime;
    readonly ReplayFrame _last = new();
    // The longest line: every member at once, every key held and pressed.
    readonly char[] _line = new char[160 + 2 * KeyNames.Length * 16];
    readonly long _frameBase;
    readonly Action _onSampled;
    int _length;
    bool _first = true;
    bool _lastFocused = true;
    long _lastWritten;
    bool _disposed;

    static readonly string[] KeyNames = Enum.GetNames<Key>();

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <param name="fromThisFrame">
    /// Record from the frame under way (its input is sampled already) as frame 1, for a stretch
    /// begun mid-run (<see cref="ReplayHeader.LevelStart"/>); otherwise frames count from the
    /// engine's first, sampled from the next one on.
    /// </param>
    public InputRecorder(Engine engine, TextWriter writer, ReplayHeader header, bool fromThisFrame = false)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(header);
        _engine = engine;
        _writer = writer;
        _fixedFrameTime = header.FixedFrameTime;
        _writer.WriteLine(JsonSerializer.Serialize(header, ReplayJson.Options));
        _onSampled = OnSampled;
        if (fromThisFrame)
        {
            _frameBase = engine.Time.FrameCount - 1;
            OnSampled();
        }
        engine.Input.Sampled += _onSampled;
    }

    void OnSampled()
    {
        var input = _engine.Input;
        long frame = _engine.Time.FrameCount - _frameBase;
        float dt = _engine.Time.UnscaledDeltaTime;
        int w = _engine.Screen.Width, h = _engine.Screen.Height;
        bool focused = _engine.Screen.Focused;
        var pad = _engine.Gamepad.InjectedButtons;
        var stick = _engine.Gamepad.InjectedStick;
        Frames = frame;

        bool pointer = _first || input.PointerPosition != _last.PointerPosition;
        bool held = _first || input.PointerHeld != _last.PointerHeld;
        // A press is an edge of its own: a quick click can go down and up between two frames.
        bool down = input.PointerDown;
        bool keys = _first || !SameKeys(input.KeysHeld, _last.KeysHeld);
        // Presses the held keys do not show are edges of their own, like a quick click.
        bool keysBetween = input.KeysPressedBetween.Count > 0;
        bool padButtons = pad != _last.PadButtons;
        bool padStick = stick != _last.PadStick;
        bool screen = _first || w != _last.ScreenWidth || h != _last.ScreenHeight;
        // Focus is written only once it is lost: a headless or always-focused run never names it.
        bool focus = focused != _lastFocused;
        // Frame times are kept only where they are not the fixed step, so headless replays stay short.
        bool time = dt != _fixedFrameTime;
        _first = false;
        if (!(pointer || held || down || keys || keysBetween || padButtons || padStick || screen || focus || time)) return;

        _length = 0;
        Put("{\"f\":"); Put(frame);
        if (pointer)
        {
            Put(",\"p\":["); Put(input.PointerPosition.X); Put(","); Put(input.PointerPosition.Y); Put("]");
        }
        if (held) Put(input.PointerHeld ? ",\"h\":true" : ",\"h\":false");
        if (down) Put(",\"d\":true");
        if (keys) { Put(",\"k\":"); PutKeys(input.KeysHeld); }
        if (keysBetween) { Put(",\"kp\":"); PutKeys(input.KeysPressedBetween); }
        if (screen) { Put(",\"s\":["); Put(w); Put(","); Put(h); Put("]"); }
        if (padButtons) { Put(",\"g\":"); Put((long)pad); }
        if (padStick) { Put(",\"gs\":["); Put(stick.X); Put(","); Put(stick.Y); Put("]"); }
        if (focus) Put(focused ? ",\"fo\":true" : ",\"fo\":false");
        if (time) { Put(",\"dt\":"); Put(dt); }
        Put("}");
        _writer.Write(_line, 0, _length);
        _writer.WriteLine();
        _lastWritten = frame;

        _last.PointerPosition = input.PointerPosition;
        _last.PointerHeld = input.PointerHeld;
        if (keys)
        {
            _last.KeysHeld.Clear();
            for (int k = 0; k < KeyNames.Length; k++)
                if (input.KeysHeld.Contains((Key)k)) _last.KeysHeld.Add((Key)k);
        }
        _last.ScreenWidth = w;
        _last.ScreenHeight = h;
        _lastFocused = focused;
        _last.PadButtons = pad;
        _last.PadStick = stick;
    }

    static bool SameKeys(IReadOnlySet<Key> now, HashSet<Key> before)
    {
        if (now.Count != before.Count) return false;
        for (int k = 0; k < KeyNames.Length; k++)
            if (now.Contains((Key)k) != before.Contains((Key)k)) return false;
        return true;
    }

    void Put(string text)
    {
        text.CopyTo(0, _line, _length, text.Length);
        _length += text.Length;
    }

    void Put(long value)
    {
        value.TryFormat(_line.AsSpan(_length), out int written, default, CultureInfo.InvariantCulture);
        _length += written;
    }

    void Put(float value)
    {
        value.TryFormat(_line.AsSpan(_length), out int written, "R", CultureInfo.InvariantCulture);
        _length += written;
    }

    // In the order of the keys' values, so the same keys always read the same.
    void PutKeys(IReadOnlySet<Key> keys)
    {
        Put("[");
        bool comma = false;
        for (int k = 0; k < KeyNames.Length; k++)
        {
            if (!keys.Contains((Key)k)) continue;
            if (comma) Put(",");
            Put("\""); Put(KeyNames[k]); Put("\"");
            comma = true;
        }
        Put("]");
    }

    /// <summary>Writes the closing line (the number of frames) and stops listening.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.Input.Sampled -= _onSampled;
        // The last frame always has a line, so a reader can check the closing line against the frames.
        if (Frames > _lastWritten) WriteCountLine("{\"f\":");
        WriteCountLine("{\"end\":");
        _writer.Flush();
    }

    // A recording ends at a level's end, in play: the closing lines are composed in the line's buffer too.
    void WriteCountLine(string opening)
    {
        var line = _line.AsSpan();
        opening.CopyTo(line);
        int n = opening.Length;
        Frames.TryFormat(line[n..], out int digits, default, CultureInfo.InvariantCulture);
        n += digits;
        line[n++] = '}';
        _writer.WriteLine(line[..n]);
    }
}

/*
 * Checks that recorded input plays back identically, that key presses are derived correctly from
 * held keys and queued presses, and that damaged replay text is refused. The round trip scripts
 * input into one engine with a recorder attached, parses the written text, and feeds it to a
 * second engine as its input source. Both runs take a snapshot on every Sampled event, and the two
 * lists must match.
 */
using System.Numerics;
using Workshop.Platform.Input;

namespace Workshop.Platform.Tests.Input;

public sealed class InputReplayTests
{
    /// <summary>
    /// Input source that applies the steps listed for the current frame. A step speaks for its own
    /// frame only, so a key held over two frames is listed in both.
    /// </summary>
    sealed class Script(params (long Frame, Action<InputFrame> Set)[] steps) : IInputSource
    {
        /// <summary>
        /// Set by the test before each Step; the script does not count frames itself.
        /// </summary>
        public long Frame;
        public void Sample(InputFrame frame)
        {
            foreach (var (f, set) in steps)
                if (f == Frame) set(frame);
        }
    }

    [Fact]
    public void What_a_recorder_writes_plays_back_as_the_same_input_frame_for_frame()
    {
        var header = new ReplayHeader { Seed = 11, Headless = true };
        var writer = new StringWriter();
        var seen = new List<(Vector2, bool, bool, string, int, int, float)>();
        using (var engine = new Engine(new EngineOptions { Headless = true, EchoLog = false }))
        {
            var source = new Script(
                (3, f => { f.PointerHeld = true; f.PointerPosition = new Vector2(10.25f, 20.5f); }),
                (5, f => f.KeysHeld.Add(Key.Escape)),
                (6, f => { f.KeysHeld.Add(Key.Escape); f.KeysHeld.Add(Key.A); }),
                // A click that went down and up between two frames.
                (8, f => { f.PointerPressed = true; f.PressesReported = true; f.PointerPosition = new Vector2(5f, 6f); }),
                // A key pressed and released between two frames: only the device's queue shows it.
                (9, f => f.KeysPressed.Add(Key.F3)));
            engine.InputSource = source;
            // Declared after the engine, so it is disposed first, and both are finished before the
            // writer's text is parsed; a replay without its closing line is refused.
            using var recorder = new InputRecorder(engine, writer, header);
            engine.Input.Sampled += () => seen.Add(Snapshot(engine));
            for (int i = 1; i <= 10; i++)
            {
                source.Frame = i;
                // The resize and the odd frame time on the next line put changes other than
                // pointer and keys into the recording; the snapshot includes both surface size and
                // delta time.
                if (i == 7) engine.Screen.RequestSize(700, 700, hasWindow: false);
                engine.Step(i == 4 ? 0.05f : null);
            }
        }

        var replay = InputReplay.Parse(new StringReader(writer.ToString()));
        // All ten frames count, including those such as 1 and 2 for which the script has no step.
        Assert.Equal(10, replay.Frames);
        Assert.Equal(11, replay.Header.Seed);
        var replayed = new List<(Vector2, bool, bool, string, int, int, float)>();
        using (var engine = new Engine(new EngineOptions { Headless = true, EchoLog = false }))
        {
            engine.InputSource = replay;
            engine.Input.Sampled += () => replayed.Add(Snapshot(engine));
            while (!replay.Finished(engine)) engine.Step(replay.BeginFrame(engine));
        }
        // Compares in order and by value, so a missing, extra or shifted frame fails as well as a
        // wrong value.
        Assert.Equal(seen, replayed);
    }

    static (Vector2, bool, bool, string, int, int, float) Snapshot(Engine e)
    {
        // Copied and sorted so that the order in which held keys are enumerated can't make two
        // equal frames differ.
        var keys = new List<Key>(e.Input.KeysHeld);
        keys.Sort();
        var down = new List<Key>();
        // Only these keys are asked about, the ones the script uses; a new key in the script must
        // be added here or its press goes unchecked.
        foreach (var k in new[] { Key.A, Key.Escape, Key.F3 })
            if (e.Input.GetKeyDown(k)) down.Add(k);
        // Keys become one string, held before the bar and newly down after it, because a tuple
        // would compare lists by reference. Frame 5, where Escape is first held, gives
        // "Escape|Escape".
        return (e.Input.PointerPosition, e.Input.PointerHeld, e.Input.PointerDown, string.Join(",", keys) + "|" + string.Join(",", down), e.Screen.Width, e.Screen.Height, e.Time.UnscaledDeltaTime);
    }

    // Held across frames, a key goes down once; pressed and released between two frames it still
    // goes down, for that frame only; released and pressed again between two frames it goes down again.
    [Fact]
    public void A_key_goes_down_once_per_press_whether_or_not_a_frame_saw_it_held()
    {
        using var engine = new Engine(new EngineOptions { Headless = true, EchoLog = false });
        var source = new Script(
            (1, f => f.KeysHeld.Add(Key.Escape)),
            (2, f => f.KeysHeld.Add(Key.Escape)),
            (4, f => f.KeysPressed.Add(Key.Escape)),
            (6, f => f.KeysHeld.Add(Key.Escape)),
            (7, f => { f.KeysHeld.Add(Key.Escape); f.KeysPressed.Add(Key.Escape); }));
        engine.InputSource = source;
        var down = new List<bool>();
        for (int i = 1; i <= 8; i++)
        {
            source.Frame = i;
            engine.Step();
            down.Add(engine.Input.GetKeyDown(Key.Escape));
        }
        // Frame 2 still holds the key, so it is not down again; 4 is a press no frame saw held; 6
        // is a new hold; 7 is held as before but has a queued press, so it counts again.
        Assert.Equal([true, false, false, true, false, true, true, false], down);
    }

    const string Header = "{\"version\":2,\"seed\":1,\"headless\":true}";

    [Theory]
    [InlineData("", "line 1: the replay is empty")]
    [InlineData("not json", "line 1: not a replay header")]
    [InlineData("{\"version\":9}", "line 1: replay version 9 is not supported")]
    [InlineData(Header + "\n{\"f\":2}\n{\"f\":2}\n{\"end\":3}", "line 3: frame 2 does not follow frame 2")]
    [InlineData(Header + "\n{\"f\":2,\"k\":[\"Nope\"]}\n{\"end\":3}", "line 2: unknown key 'Nope'")]
    [InlineData(Header + "\n{\"f\":2,\"s\":[0,10]}\n{\"end\":3}", "line 2: surface size must be positive")]
    [InlineData(Header + "\n{\"f\":2,\"p\":[1]}\n{\"end\":3}", "line 2:")]
    [InlineData(Header + "\n{\"p\":[1,2]}\n{\"end\":3}", "line 2: no frame number")]
    [InlineData(Header + "\n{\"f\":2}", "the replay has no closing line")]
    [InlineData(Header + "\n{\"end\":3}\n{\"f\":4}", "line 3: input after the closing line")]
    // A closing line that disagrees with the frames: the run would go on (or stop) where no frame says.
    [InlineData(Header + "\n{\"f\":2}\n{\"end\":2147483647}", "line 3: the closing line says 2147483647 frames, but the recorded frames end at frame 2")]
    [InlineData(Header + "\n{\"f\":5}\n{\"end\":3}", "line 3: the closing line says 3 frames")]
    [InlineData(Header + "\n{\"end\":9}", "line 2: the closing line says 9 frames, but the recorded frames end at frame 0")]
    // Frame times no run can have (the clock clamps a frame to a tenth of a second).
    [InlineData(Header + "\n{\"f\":1,\"dt\":-5}\n{\"end\":1}", "line 2: frame time -5 s is not within 0 and 0.1 s")]
    [InlineData(Header + "\n{\"f\":1,\"dt\":1e30}\n{\"end\":1}", "line 2: frame time 1E+30 s")]
    [InlineData("{\"version\":2,\"fixedFrameTime\":-1}\n{\"end\":0}", "line 1: fixedFrameTime -1 s")]
    [InlineData("{\"version\":2,\"screenWidth\":100000}\n{\"end\":0}", "line 1: surface size 100000x720")]
    [InlineData("{\"version\":1,\"seed\":1}\n{\"end\":0}", "line 1: replay version 1 names neither the content nor the game")]
    public void A_damaged_replay_is_refused_naming_its_line(string text, string message)
    {
        // Throws accepts exactly FormatException, so a JSON or index exception escaping from the
        // parser fails the case.
        var e = Assert.Throws<FormatException>(() => InputReplay.Parse(new StringReader(text)));
        // Only the beginning is compared, which lets some cases give just the line number or the
        // first part of the message.
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }
}

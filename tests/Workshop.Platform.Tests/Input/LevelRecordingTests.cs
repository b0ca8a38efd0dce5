using System.Numerics;
using System.Text;
using Workshop.Platform.Input;

namespace Workshop.Platform.Tests.Input;

/// <summary>
/// A recording begun in the middle of a run (a level entered from the menu) and its playback
/// from another run's entry of that level; and what recording costs a frame.
/// </summary>
public sealed class LevelRecordingTests
{
    /// <summary>Input that changes every frame: the pointer, a key, the pad, the focus and, by the caller, the frame time.</summary>
    sealed class Busy : IInputSource
    {
        public long Frame;
        public void Sample(InputFrame frame)
        {
            frame.PointerPosition = new Vector2(Frame * 3.5f, 400f - Frame);
            frame.PointerHeld = Frame % 7 < 3;
            if (Frame % 5 == 0) frame.KeysHeld.Add(Key.Left);
            if (Frame % 11 == 0) frame.KeysPressed.Add(Key.Enter);
        }
    }

    static (Vector2, bool, bool, bool, bool, GamepadButton, Vector2, int, float, bool) Snapshot(Engine e) =>
        (e.Input.PointerPosition, e.Input.PointerHeld, e.Input.PointerDown, e.Input.GetKey(Key.Left), e.Input.GetKeyDown(Key.Enter),
            e.Gamepad.InjectedButtons, e.Gamepad.InjectedStick, e.Screen.Width, e.Time.UnscaledDeltaTime, e.Screen.Focused);

    static float FrameTime(long frame) => 0.012f + frame % 9 * 0.001f;

    [Fact]
    public void A_recording_begun_mid_run_plays_from_another_runs_entry_holding_its_first_frame_until_then()
    {
        var writer = new StringWriter();
        var recorded = new List<(Vector2, bool, bool, bool, bool, GamepadButton, Vector2, int, float, bool)>();
        using (var engine = new Engine(new EngineOptions { Headless = true, EchoLog = false }))
        {
            var source = new Busy();
            engine.InputSource = source;
            InputRecorder? recorder = null;
            for (long f = 1; f <= 60; f++)
            {
                source.Frame = f;
                engine.Gamepad.Inject(f % 4 == 0 ? GamepadButton.A : GamepadButton.None, new Vector2(f % 3 * 0.25f, 0f));
                engine.Screen.Focused = f is < 45 or > 50;
                if (f == 40) engine.Screen.RequestSize(900, 600, hasWindow: false);
                engine.Step(FrameTime(f));
                // The level comes up in frame 30: from here on its frames are recorded, that one first.
                if (f == 30) recorder = new InputRecorder(engine, writer, new ReplayHeader { LevelStart = true, Seed = 4 }, fromThisFrame: true);
                if (f >= 30) recorded.Add(Snapshot(engine));
            }
            recorder!.Dispose();
        }
        Assert.Contains("\"fo\":false", writer.ToString(), StringComparison.Ordinal);

        var replay = InputReplay.Parse(new StringReader(writer.ToString()));
        Assert.Equal(31, replay.Frames);
        var replayed = new List<(Vector2, bool, bool, bool, bool, GamepadButton, Vector2, int, float, bool)>();
        using (var engine = new Engine(new EngineOptions { Headless = true, EchoLog = false }))
        {
            engine.InputSource = replay;
            engine.Pacer = replay;
            // The level takes its time to come up here: every frame until then is the first one, without its presses.
            for (int i = 0; i < 8; i++)
            {
                engine.Step();
                Assert.True(replay.Waiting);
                Assert.False(engine.Input.PointerDown);
                Assert.Equal(recorded[0].Item1, engine.Input.PointerPosition);
            }
            engine.Step();
            replay.LevelEntered(engine);
            var first = Snapshot(engine);
            Assert.Equal(recorded[0] with { Item3 = false, Item5 = false }, first with { Item3 = false, Item5 = false });
            replayed.Add(recorded[0]);
            while (!replay.Finished(engine))
            {
                engine.Step();
                replayed.Add(Snapshot(engine));
            }
        }
        Assert.Equal(recorded, replayed);
    }

    [Fact]
    public void Recording_a_frame_allocates_nothing_when_its_writer_has_room()
    {
        long Frames(bool record)
        {
            using var engine = new Engine(new EngineOptions { Headless = true, EchoLog = false });
            var source = new Busy();
            engine.InputSource = source;
            using var buffer = new MemoryStream(1 << 20);
            using var writer = new StreamWriter(buffer, new UTF8Encoding(false), 4096, leaveOpen: true);
            using var recorder = record ? new InputRecorder(engine, writer, new ReplayHeader()) : null;
            long f = 0;
            void Batch()
            {
                for (int i = 0; i < 300; i++)
                {
                    source.Frame = ++f;
                    engine.Gamepad.Inject(f % 4 == 0 ? GamepadButton.A : GamepadButton.None, new Vector2(f % 3 * 0.25f, 0f));
                    // A window's frame times: every frame has a line.
                    engine.Step(FrameTime(f));
                }
            }
            Batch();
            return Allocations.Least(Batch);
        }
        long without = Frames(record: false);
        long with = Frames(record: true);
        Assert.True(with == without, $"300 recorded frames allocated {with} B, unrecorded {without} B");
    }
}

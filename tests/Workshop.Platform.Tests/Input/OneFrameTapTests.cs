using System.Numerics;
using Workshop.Platform.Input;
using Workshop.Platform.Tests.Ui;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Tests.Input;

/// <summary>Taps that a device delivers as press and release together, between two frames.</summary>
public sealed class OneFrameTapTests
{
    /// <summary>A device that plays one scripted sample per frame: (held, pressed since the last sample).</summary>
    sealed class ScriptedPointer(Vector2 at, params (bool Held, bool Pressed)[] frames) : IInputSource
    {
        int _next;

        public void Sample(InputFrame frame)
        {
            var (held, pressed) = _next < frames.Length ? frames[_next] : (false, false);
            _next++;
            frame.PointerPosition = at;
            frame.PointerHeld = held;
            frame.PointerPressed = pressed;
        }
    }

    // each frame: (held, pressed since the last sample); expected frames with a tap (PointerDown)
    public static TheoryData<(bool, bool)[], int[]> Samples => new()
    {
        // press and release between two frames: only the press edge tells
        { [(false, true), (false, false)], [0] },
        // an ordinary click over three frames
        { [(true, true), (true, false), (false, false)], [0] },
        // held across frames is one tap, not one per frame
        { [(true, true), (true, false), (true, false)], [0] },
        // released and pressed again between two frames: a second tap although the button never looked up
        { [(true, true), (true, true), (false, false)], [0, 1] },
        // five instant clicks in a row
        { [(false, true), (false, true), (false, true), (false, true), (false, true)], [0, 1, 2, 3, 4] },
        // nothing pressed
        { [(false, false), (false, false)], [] },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_press_since_the_last_frame_is_a_tap_whatever_the_button_shows_now((bool, bool)[] frames, int[] tapFrames)
    {
        using var f = new UiFixture(1280, 720);
        var clicks = new List<long>();
        var o = f.Centered(f.Canvas, "Play", Vector2.Zero, new(300, 200));
        o.AddBehaviour<Image>();
        o.AddBehaviour<Button>().OnClick.AddListener(() => clicks.Add(f.Engine.Time.FrameCount));
        f.Engine.Step();
        long first = f.Engine.Time.FrameCount + 1;
        f.Engine.InputSource = new ScriptedPointer(new Vector2(640, 360), frames);

        var downs = new List<int>();
        for (int i = 0; i < frames.Length; i++)
        {
            f.Engine.Step();
            if (f.Engine.Input.PointerDown) downs.Add(i);
        }

        Assert.Equal(tapFrames, downs);
        // The UI button hears each of those taps once, in the frame of the tap.
        Assert.Equal(tapFrames.Select(i => first + i), clicks);
        Assert.Equal(frames[^1].Item1, f.Engine.Input.PointerHeld);
    }
}

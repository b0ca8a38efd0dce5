/*
 * Checks which control the UI reports under a resting pointer. The test builds one canvas at 1920
 * x 1080, feeds a fixed position through an input source, steps the engine once so that it is
 * sampled, and reads HoveredControl. At this size one reference pixel is one window pixel, so an
 * offset of -500 from the centre lands at x 460.
 */
using System.Numerics;
using Workshop.Platform.Input;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Tests.Ui;

public sealed class HoveredControlTests
{
    sealed class Pointer : IInputSource
    {
        public Vector2 At;
        public void Sample(InputFrame frame) => frame.PointerPosition = At;
    }

    [Theory]
    // where the pointer rests (screen x; all at mid height), what is highlighted
    [InlineData(460f, "Play")]        // a button
    [InlineData(760f, null)]          // a button that cannot be pressed now
    [InlineData(1060f, "Volume")]     // a slider's track
    [InlineData(1360f, null)]         // a picture that only blocks
    [InlineData(1800f, null)]         // nothing
    public void The_control_under_the_pointer_is_the_one_a_press_would_act_on(float x, string? expected)
    {
        using var f = new UiFixture(1920, 1080);
        var play = f.Centered(f.Canvas, "Play", new(-500, 0), new(200, 100));
        play.AddBehaviour<Image>();
        play.AddBehaviour<Button>();
        var locked = f.Centered(f.Canvas, "Locked", new(-200, 0), new(200, 100));
        locked.AddBehaviour<Image>();
        locked.AddBehaviour<Button>().Interactable = false;
        var volume = f.Centered(f.Canvas, "Volume", new(100, 0), new(200, 40));
        volume.AddBehaviour<Image>();
        volume.AddBehaviour<Slider>();
        // The knob is centred on the track, so the row at x 1060 points straight at it. It is no
        // raycast target, and the name expected is still the slider's.
        var knob = f.Centered(volume, "Knob", Vector2.Zero, new(40, 40));
        knob.AddBehaviour<Image>().RaycastTarget = false;
        f.Centered(f.Canvas, "Board", new(400, 0), new(200, 100)).AddBehaviour<Image>();

        f.Engine.InputSource = new Pointer { At = new(x, 540) };
        f.Engine.Step();
        Assert.Equal(expected, f.Engine.Ui.HoveredControl?.Name);
    }
}

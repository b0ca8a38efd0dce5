using System.Numerics;
using Workshop.Platform.Input;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Tests.Ui;

public sealed class SliderTests
{
    /// <summary>A pointer a test moves and holds frame by frame, as a mouse would be.</summary>
    sealed class Pointer : IInputSource
    {
        public Vector2 At;
        public bool Held;
        public void Sample(InputFrame frame)
        {
            frame.PointerPosition = At;
            frame.PointerHeld = Held;
        }
    }

    // A 400-pixel track centred on the 1920 x 1080 screen: it runs from x 760 to 1160.
    static (UiFixture, Slider, Pointer, List<int>) Make()
    {
        var f = new UiFixture(1920, 1080);
        var o = f.Centered(f.Canvas, "Volume", Vector2.Zero, new(400, 40));
        o.AddBehaviour<Image>();
        var slider = o.AddBehaviour<Slider>();
        var changes = new List<int>();
        slider.Changed += changes.Add;
        var pointer = new Pointer { At = new(0, 0) };
        f.Engine.InputSource = pointer;
        f.Engine.Step();
        return (f, slider, pointer, changes);
    }

    [Theory]
    // where the press lands, where it is dragged while held, the value after; the changes raised
    [InlineData(760f, 760f, 0, "0")]
    [InlineData(960f, 960f, 50, "50")]
    [InlineData(1000f, 1000f, 60, "60")]          // 60% of the way
    [InlineData(990f, 990f, 60, "60")]            // 57.5%: the nearest step
    [InlineData(960f, 2000f, 100, "50,100")]      // dragged off the end: held at the end
    [InlineData(1160f, 100f, 0, "0")]             // pressed at the end (no change: it was there), dragged off the start
    [InlineData(500f, 960f, 100, "")]             // a press beside the track drags nothing
    public void A_press_and_a_drag_set_the_value_in_steps(float pressX, float dragX, int value, string raised)
    {
        var (f, slider, pointer, changes) = Make();
        using (f)
        {
            slider.Display(100);
            pointer.At = new(pressX, 540);
            pointer.Held = true;
            f.Engine.Step();
            pointer.At = new(dragX, 540);
            f.Engine.Step();
            pointer.Held = false;
            f.Engine.Step();
            // After the release the pointer moves freely.
            pointer.At = new(800, 540);
            f.Engine.Step();
            Assert.Equal(value, slider.Value);
            Assert.Equal(raised, string.Join(",", changes));
        }
    }

    [Theory]
    [InlineData(50, 1, 60)]
    [InlineData(100, 1, 100)]
    [InlineData(0, -1, 0)]
    [InlineData(30, -3, 0)]
    public void A_step_moves_by_the_step_within_the_range(int from, int steps, int to)
    {
        var (f, slider, _, _) = Make();
        using (f)
        {
            slider.Display(from);
            slider.StepBy(steps);
            Assert.Equal(to, slider.Value);
        }
    }

    [Fact]
    public void Display_shows_a_value_kept_elsewhere_without_announcing_a_change()
    {
        var (f, slider, _, changes) = Make();
        using (f)
        {
            var fill = new Image { FillMethod = FillMethod.Horizontal };
            slider.Fill = fill;
            slider.Display(73);
            Assert.Equal(70, slider.Value);
            Assert.Equal(0.7f, fill.FillAmount, 5);
            Assert.Empty(changes);
        }
    }
}

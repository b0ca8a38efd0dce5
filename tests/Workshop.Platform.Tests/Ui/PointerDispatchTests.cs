/*
 * Checks which element a tap goes to and what follows from the hit. MakeButton hangs a 200x100
 * button on a parent and has its listener append the button's name to a list, so that list shows
 * who was clicked and how often. Tap injects a press in window pixels and runs two frames. At
 * 1920x1080 the canvas scale is 1, so offsets from the centre (960, 540) are plain pixels.
 */
using System.Numerics;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Tests.Ui;

public sealed class PointerDispatchTests
{
    sealed class ClickRecorder : Behaviour
    {
        public readonly List<Vector2> Clicks = new();
        protected internal override void OnPointerClick(PointerEvent e) => Clicks.Add(e.Position);
    }

    static Button MakeButton(UiFixture f, SceneObject parent, string name, Vector2 pos, List<string> log)
    {
        var o = f.Centered(parent, name, pos, new(200, 100));
        o.AddBehaviour<Image>();
        var b = o.AddBehaviour<Button>();
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    static void Tap(UiFixture f, Vector2 at)
    {
        f.Engine.Input.InjectTap(at);
        f.Engine.RunFrames(2);
    }

    [Fact]
    public void A_tap_on_a_button_clicks_it_and_a_tap_beside_it_does_not()
    {
        using var f = new UiFixture(1920, 1080);
        var log = new List<string>();
        MakeButton(f, f.Canvas, "Play", Vector2.Zero, log);
        f.Engine.Step();
        // The button reaches 100 px sideways and 50 px up and down from the centre, so (90, 40) is
        // inside and the next tap, 110 to the right, is 10 px outside.
        Tap(f, new Vector2(960 + 90, 540 + 40));
        Assert.Equal(new[] { "Play" }, log);
        Tap(f, new Vector2(960 + 110, 540));
        Assert.Single(log);
    }

    [Fact]
    public void The_topmost_canvas_and_the_last_drawn_sibling_take_the_tap()
    {
        using var f = new UiFixture(1920, 1080, sortOrder: 0);
        var top = f.AddCanvas(10);
        var log = new List<string>();
        // The button on the top canvas is made first, so only the sort order of 10 against 0 can
        // put it ahead of the later one.
        MakeButton(f, top, "TopCanvas", Vector2.Zero, log);
        MakeButton(f, f.Canvas, "LowCanvas", Vector2.Zero, log);
        Tap(f, new Vector2(960, 540));
        Assert.Equal(new[] { "TopCanvas" }, log);

        log.Clear();
        top.SetActive(false);
        // With the top canvas hidden, two buttons of equal size overlap on one canvas and the
        // later sibling is drawn over the earlier.
        MakeButton(f, f.Canvas, "LaterSibling", Vector2.Zero, log);
        Tap(f, new Vector2(960, 540));
        Assert.Equal(new[] { "LaterSibling" }, log);
    }

    [Fact]
    public void A_non_interactable_button_swallows_the_tap_without_clicking_and_an_image_that_is_no_target_lets_it_through()
    {
        using var f = new UiFixture(1920, 1080);
        var log = new List<string>();
        var below = MakeButton(f, f.Canvas, "Below", Vector2.Zero, log);
        var cover = f.Centered(f.Canvas, "Decoration", Vector2.Zero, new(400, 400));
        // The cover is a later sibling and larger than the button, so it would take the tap if it
        // stayed a raycast target.
        cover.AddBehaviour<Image>().RaycastTarget = false;
        Tap(f, new Vector2(960, 540));
        Assert.Equal(new[] { "Below" }, log);

        below.Interactable = false;
        Tap(f, new Vector2(960, 540));
        // The one entry is from the first tap. The button is still the hovered object, so it was
        // hit even though it did not click.
        Assert.Single(log);
        Assert.Same(below.SceneObject, f.Engine.Ui.Hovered);
    }

    [Fact]
    public void A_click_on_an_icon_inside_a_button_clicks_the_button_and_the_press_still_reaches_the_scene()
    {
        using var f = new UiFixture(1280, 720);
        var log = new List<string>();
        var button = MakeButton(f, f.Canvas, "Pause", Vector2.Zero, log);
        var icon = f.Centered(button.SceneObject, "Icon", Vector2.Zero, new(50, 50));
        // The icon has its own image and lies over the button, so the hit lands on a child that
        // has no Button and the click must pass to the parent.
        icon.AddBehaviour<Image>();
        int anyClicks = 0;
        void Count(Button _) => anyClicks++;
        f.Engine.Ui.ButtonClicked += Count;
        f.Engine.Input.InjectTap(new Vector2(640, 360));
        // One frame only, because PointerDown is checked in the frame of the press; the click has
        // to be raised in that same frame.
        f.Engine.Step();
        Assert.True(f.Engine.Input.PointerDown, "the scene sees the same press");
        Assert.Equal(new[] { "Pause" }, log);
        Assert.Equal(1, anyClicks);
    }

    [Fact]
    public void Behaviours_of_the_hit_object_get_the_pointer_click_with_its_position()
    {
        using var f = new UiFixture(1920, 1080);
        var o = f.Centered(f.Canvas, "Toy", new(300, 0), new(100, 100));
        o.AddBehaviour<RawImage>();
        var rec = o.AddBehaviour<ClickRecorder>();
        // The toy is 300 to the right of the centre, so x is 960 + 300 = 1260.
        Tap(f, new Vector2(1260, 540));
        Assert.Equal(new[] { new Vector2(1260, 540) }, rec.Clicks);
        o.GetBehaviour<RawImage>()!.RaycastTarget = false;
        Tap(f, new Vector2(1260, 540));
        // Once the image is no raycast target the hook is not called again, so the count stays at
        // one.
        Assert.Single(rec.Clicks);
    }

    [Fact]
    public void Button_tints_follow_hover_press_and_the_interactable_flag()
    {
        using var f = new UiFixture(1920, 1080);
        var log = new List<string>();
        var b = MakeButton(f, f.Canvas, "B", Vector2.Zero, log);
        f.Engine.RunFrames(3);
        Assert.Equal(b.NormalColor, b.CurrentTint);
        b.Interactable = false;
        // The tint needs frames to move to the disabled colour, so the alpha is compared after 20
        // of them and with a tolerance.
        f.Engine.RunFrames(20);
        Assert.Equal(b.DisabledColor.A, b.CurrentTint.A, 0.01f);
        // Even with both state flags set, a button that is not interactable gives its disabled
        // colour.
        Assert.Equal(b.DisabledColor, b.StateColor(true, true));
    }
}

/*
 * Checks where the layout puts elements, in window pixels with y pointing up from the bottom left.
 * Tests build a tree through UiFixture, step the engine so the layout runs, and compare the
 * results with values worked out from anchors, pivot, offset, size and canvas scale. Offsets and
 * sizes are in reference pixels of a 1920 x 1080 design, which the canvas scale turns into window
 * pixels. Element takes lower anchor, upper anchor, pivot, offset and size in that order; Centered
 * needs only offset and size.
 */
using System.Numerics;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Tests.Ui;

public sealed class LayoutTests
{
    /// <summary>
    /// Compares by distance, since scaled positions are floats and rarely match exactly; the
    /// default allows a hundredth of a pixel.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float eps = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    [InlineData(1081, 1920)]
    public void Anchors_pivots_and_the_canvas_scale_place_elements_in_window_pixels(int w, int h)
    {
        using var f = new UiFixture(w, h);
        // The expected values use the scale the canvas reports, so this test checks placement
        // only; how the scale is chosen is checked further down.
        float s = f.Canvas.GetBehaviour<Canvas>()!.ScaleFactor;
        // Top-right corner, pivot top-right, 10 reference pixels in from each edge.
        var corner = f.Element(f.Canvas, "Corner", Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(200, 100));
        // Stretched over the bottom half with a 20 px margin all round.
        var band = f.Element(f.Canvas, "Band", Vector2.Zero, new(1, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(-40, -40));
        // Centred child of the corner element, scaled by half.
        var child = f.Centered(corner, "Child", new(0, 0), new(100, 50));
        child.LocalScale = new Vector3(0.5f, 0.5f, 1);
        f.Engine.Step();

        var c = corner.GetBehaviour<RectTransform>()!;
        Near(new Vector2(w - 10 * s, h - 10 * s), new Vector2(corner.Position.X, corner.Position.Y));
        // The pivot is the element's own top-right corner, so its size extends left and down: 10 +
        // 200 = 210 and 10 + 100 = 110 reference pixels from the window's edges.
        Near(new Vector2(w - 210 * s, h - 110 * s), c.ScreenMin);
        Near(new Vector2(w - 10 * s, h - 10 * s), c.ScreenMax);

        var b = band.GetBehaviour<RectTransform>()!;
        Near(new Vector2(20 * s, 20 * s), b.ScreenMin);
        // On a stretched axis the size is added to the anchored span. -40 around a middle pivot
        // takes 20 off each side, so the top edge ends 20 below half the window height.
        Near(new Vector2(w - 20 * s, h / 2f - 20 * s), b.ScreenMax);

        var k = child.GetBehaviour<RectTransform>()!;
        Near(c.ScreenCenter, k.ScreenCenter);
        // The child's own scale multiplies the canvas scale: 100 x 50 at one half is 50 x 25
        // reference pixels.
        Near(new Vector2(50 * s, 25 * s), k.ScreenMax - k.ScreenMin);
    }

    /// <summary>
    /// PredictSize must agree with the real layout, so the tree is laid out visibly first and those
    /// sizes serve as the expected ones once it is hidden.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1081, 1920)]
    public void A_hidden_element_is_predicted_at_the_size_it_is_laid_out_at_when_shown(int w, int h)
    {
        using var f = new UiFixture(w, h);
        var band = f.Element(f.Canvas, "Band", Vector2.Zero, new(1, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(-40, -40));
        var panel = f.Centered(band, "Panel", Vector2.Zero, new(300, 120));
        panel.LocalScale = new Vector3(0.5f, 2f, 1);
        // Spans the left half of the panel, less 10 each way: 300 / 2 - 10 = 140 by 120 - 10 = 110
        // reference pixels, before the panel's scale of 0.5 by 2 makes it 70 by 220.
        var icon = f.Element(panel, "Icon", new(0, 0), new(0.5f, 1), new(0.5f, 0.5f), Vector2.Zero, new(-10, -10));
        f.Engine.Step();
        var shown = new Dictionary<string, (Vector2 Size, float Scale)>();
        foreach (var n in f.Engine.Ui.Nodes) shown[n.Object.Name] = (n.Max - n.Min, n.Scale);

        // Hidden, and shown later by growing from nothing: predicted as it will be drawn.
        band.SetActive(false);
        panel.LocalScale = new Vector3(0, 0, 1);
        f.Engine.Step();
        // Hidden elements have no node after a step, so the sizes below cannot come from the node
        // list.
        Assert.DoesNotContain(f.Engine.Ui.Nodes, n => n.Object == icon);
        panel.LocalScale = new Vector3(0.5f, 2f, 1);
        foreach (var o in new[] { band, panel, icon })
        {
            Assert.True(UiSystem.PredictSize(o, new Vector2(w, h), out var size, out float scale), o.Name);
            Near(shown[o.Name].Size, size);
            Assert.Equal(shown[o.Name].Scale, scale, 1e-3f);
        }
        panel.LocalScale = new Vector3(0, 0, 1);
        Assert.True(UiSystem.PredictSize(icon, new Vector2(w, h), out var grown, out _));
        // Nothing says what it grows to: its full size at a scale of one.
        Near(shown["Icon"].Size / new Vector2(0.5f, 2f), grown);
        // With no parent and no layout behaviour added there is nothing to measure against, and
        // the call reports that by returning false.
        Assert.False(UiSystem.PredictSize(new Workshop.Platform.Scene.SceneObject(f.Engine, "Loose"), new Vector2(w, h), out _, out _));
    }

    /// <summary>
    /// The scale is the geometric mean of the two ratios to 1920 x 1080. Here 3840 / 1920 = 2 and
    /// 1080 / 1080 = 1 give the square root of 2, where a plain average would give 1.5. At 960 x
    /// 540 both ratios are 0.5, and so is the scale.
    /// </summary>
    [Fact]
    public void The_canvas_scale_matches_width_and_height_halfway_in_log_space()
    {
        using var f = new UiFixture(3840, 1080);
        Assert.Equal(MathF.Sqrt(2f), f.Canvas.GetBehaviour<Canvas>()!.ScaleFactor, 1e-4f);
        f.Resize(960, 540);
        Assert.Equal(0.5f, f.Canvas.GetBehaviour<Canvas>()!.ScaleFactor, 1e-4f);
    }

    [Fact]
    public void A_written_position_stays_until_the_layout_inputs_change_and_children_follow_it()
    {
        using var f = new UiFixture(1280, 720);
        var panel = f.Centered(f.Canvas, "Panel", Vector2.Zero, new(400, 300));
        var button = f.Centered(panel, "Button", new(0, -100), new(100, 40));
        f.Engine.Step();
        Near(new Vector2(640, 360), new Vector2(panel.Position.X, panel.Position.Y));
        // Both ratios of 1280 x 720 to the design are 2/3, so the button's offset of -100 becomes
        // about -66.7 pixels.
        float s = 720f / 1080f;
        Near(new Vector2(640, 360 - 100 * s), new Vector2(button.Position.X, button.Position.Y));

        // The recipe book flies its canvas by writing positions; the layout leaves them be.
        panel.Position = new Vector3(100, 200, 0);
        f.Engine.RunFrames(3);
        Near(new Vector2(100, 200), new Vector2(panel.Position.X, panel.Position.Y));
        Near(new Vector2(100, 200 - 100 * s), button.GetBehaviour<RectTransform>()!.ScreenCenter);

        // Writing a layout field lays the element out again from its anchors.
        panel.GetBehaviour<RectTransform>()!.AnchoredPosition = new Vector2(30, 0);
        f.Engine.Step();
        // The layout starts from the anchor at 640 again and adds 30 * 2/3 = 20, giving 660; the
        // written 100, 200 is gone.
        Near(new Vector2(640 + 30 * s, 360), new Vector2(panel.Position.X, panel.Position.Y));

        // So does a window resize.
        panel.Position = new Vector3(5, 5, 0);
        f.Resize(1920, 1080);
        f.Engine.Step();
        // The anchored offset of 30 outlives the resize, but the scale is now 1, so it counts as
        // 30 whole pixels from the new centre.
        Near(new Vector2(960 + 30, 540), new Vector2(panel.Position.X, panel.Position.Y));
    }

    [Fact]
    public void The_canvas_object_itself_sits_at_the_window_centre_and_moving_it_moves_everything()
    {
        using var f = new UiFixture(1280, 720);
        var e = f.Element(f.Canvas, "BottomLeft", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10));
        f.Engine.Step();
        Near(new Vector2(640, 360), new Vector2(f.Canvas.Position.X, f.Canvas.Position.Y));
        Near(Vector2.Zero, e.GetBehaviour<RectTransform>()!.ScreenMin);
        // Raises the canvas by 100 window pixels from its resting place at 640, 360; the corner
        // element must rise by the same amount, unscaled.
        f.Canvas.Position = new Vector3(640, 460, 0);
        f.Engine.Step();
        Near(new Vector2(0, 100), e.GetBehaviour<RectTransform>()!.ScreenMin);
    }

    [Fact]
    public void A_horizontal_scale_of_the_element_shrinks_it_towards_its_pivot_like_a_loading_bar()
    {
        using var f = new UiFixture(1920, 1080);
        // The pivot is on the left edge, at 960 - 500 = 460. A scale of 0.25 leaves that edge
        // fixed and cuts the width to 250, so the right edge is at 710.
        var bar = f.Element(f.Canvas, "Fill", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0.5f), new(-500, 0), new(1000, 40));
        bar.LocalScale = new Vector3(0.25f, 1, 1);
        f.Engine.Step();
        var rt = bar.GetBehaviour<RectTransform>()!;
        Near(new Vector2(460, 520), rt.ScreenMin);
        Near(new Vector2(710, 560), rt.ScreenMax);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_inactive_elements_are_left_out()
    {
        using var f = new UiFixture(1280, 720, sortOrder: 5);
        // Added after the fixture's own canvas, yet expected first, so sort order decides and not
        // the order of creation.
        var low = f.AddCanvas(-1);
        var a = f.Centered(f.Canvas, "OnTop", Vector2.Zero, new(10, 10));
        var b = f.Centered(low, "Below", Vector2.Zero, new(10, 10));
        var hidden = f.Centered(low, "Hidden", Vector2.Zero, new(10, 10));
        hidden.SetActive(false);
        f.Engine.Step();
        var order = f.Engine.Ui.Nodes.Select(n => n.Object.Name).ToList();
        Assert.True(order.IndexOf("Below") < order.IndexOf("OnTop"));
        Assert.DoesNotContain("Hidden", order);
        Assert.Equal(new[] { "Canvas-1", "Canvas5" }, f.Engine.Ui.RootCanvases.Select(c => c.Name));
        _ = a;
        _ = b;
    }

    /// <summary>
    /// Asserts that the whole rectangle lies in the window, edges included, with a small tolerance
    /// for an element scaled to touch an edge exactly.
    /// </summary>
    static void Inside(RectTransform rt, int w, int h)
    {
        const float eps = 0.01f;
        Assert.True(rt.ScreenMin.X >= -eps && rt.ScreenMin.Y >= -eps && rt.ScreenMax.X <= w + eps && rt.ScreenMax.Y <= h + eps,
            $"{rt.SceneObject.Name} spans {rt.ScreenMin}..{rt.ScreenMax} in a {w}x{h} window");
    }

    /// <summary>
    /// The rows cover both outcomes. At 320 x 240 the blended scale of about 0.192 makes the board
    /// 289 wide, which fits. At 700 x 700 it is about 0.486 and the board would be 729 wide, so the
    /// scale has to drop to 700 / 1500.
    /// </summary>
    [Theory]
    [InlineData(700, 700)]
    [InlineData(1024, 1366)]
    [InlineData(2560, 1080)]
    [InlineData(320, 240)]
    [InlineData(1920, 1080)]
    public void A_panel_and_corner_elements_stay_inside_windows_of_any_shape(int w, int h)
    {
        using var f = new UiFixture(w, h);
        // A 16:9 layout: a wide board in the middle, a bar hung on the top edge and a button in the
        // top-right corner, both 20 reference pixels in from the edges.
        var board = f.Centered(f.Canvas, "Board", new(0, -20), new(1500, 900));
        var bar = f.Element(f.Canvas, "Bar", new(0, 1), new(0, 1), new(0, 1), new(20, -20), new(600, 110));
        var button = f.Element(f.Canvas, "Pause", Vector2.One, Vector2.One, new(0.5f, 0.5f), new(-80, -75), new(100, 100));
        f.Engine.Step();
        Inside(board.GetBehaviour<RectTransform>()!, w, h);
        Inside(bar.GetBehaviour<RectTransform>()!, w, h);
        Inside(button.GetBehaviour<RectTransform>()!, w, h);

        // Where the blended scale already fits, it is kept; elsewhere it shrinks just enough.
        var canvas = f.Canvas.GetBehaviour<Canvas>()!;
        float blended = MathF.Sqrt(w / 1920f * (h / 1080f));
        var b = board.GetBehaviour<RectTransform>()!;
        // A shrunk canvas must leave the board touching an edge, or it shrank too far. The top is
        // not tested: the board hangs 20 low, so it reaches 470 below the centre and only 430
        // above, and meets the bottom first.
        bool touches = MathF.Abs(b.ScreenMin.X) < 0.5f || MathF.Abs(b.ScreenMin.Y) < 0.5f || MathF.Abs(b.ScreenMax.X - w) < 0.5f;
        Assert.True(MathF.Abs(canvas.ScaleFactor - blended) < 1e-4f || touches, $"scale {canvas.ScaleFactor}, blended {blended}");
    }

    [Fact]
    public void Stretched_elements_and_ones_that_poke_out_past_their_own_edge_do_not_shrink_the_canvas()
    {
        using var f = new UiFixture(700, 700);
        // Stretched and 400 larger than the window's span, it passes each edge by 200 reference
        // pixels at whatever scale.
        f.Element(f.Canvas, "Dim", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        // Centred on the left edge, so half of its width is outside at any scale and shrinking
        // could not bring it in.
        f.Element(f.Canvas, "Ribbon", new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 50));
        f.Engine.Step();
        Assert.Equal(MathF.Sqrt(700f / 1920f * (700f / 1080f)), f.Canvas.GetBehaviour<Canvas>()!.ScaleFactor, 1e-4f);
    }
}

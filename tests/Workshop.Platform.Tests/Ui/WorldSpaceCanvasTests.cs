using System.Numerics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Tests.Ui;

/// <summary>Panels that hang over points of the world: where they are drawn, and in what order.</summary>
public sealed class WorldSpaceCanvasTests : IDisposable
{
    readonly UiFixture _ui = new(1280, 720, sortOrder: -1);
    readonly Camera _camera;

    public WorldSpaceCanvasTests()
    {
        var cam = new SceneObject(_ui.Engine, "Main Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 0, -10) };
        _camera = cam.AddBehaviour<Camera>();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>A world-space panel of <paramref name="size"/> reference pixels hung over the world point seen at <paramref name="screen"/>.</summary>
    Canvas Hang(string name, Vector2 screen, Vector2 size, int sortOrder = 0, bool keepInWindow = false)
    {
        var ray = _camera.ScreenPointToRay(screen);
        var o = new SceneObject(_ui.Engine, name) { Position = ray.Origin + ray.Direction * 10f };
        o.AddBehaviour<RectTransform>().SizeDelta = size;
        var canvas = o.AddBehaviour<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.SortOrder = sortOrder;
        canvas.KeepInWindow = keepInWindow;
        _ui.Centered(o, name + "Icon", new Vector2(0, 40), new Vector2(40, 40));
        return canvas;
    }

    [Fact]
    public void World_space_panels_are_drawn_before_every_screen_space_canvas_and_by_their_own_sort_order_among_themselves()
    {
        _ui.Centered(_ui.Canvas, "Hud", Vector2.Zero, new Vector2(300, 300));
        Hang("High", new Vector2(640, 360), new Vector2(100, 20), sortOrder: 9);
        Hang("Low", new Vector2(640, 360), new Vector2(100, 20), sortOrder: 2);
        _ui.Engine.Step();

        var order = _ui.Engine.Ui.Nodes.Select(n => n.Object.Name).ToList();
        // A screen canvas of sort order -1 still comes after a world panel of 9: the interface is over the scene.
        Assert.Equal(["Low", "LowIcon", "High", "HighIcon", "Hud"], order);
    }

    [Theory]
    [InlineData(1275, 360)] // at the right edge
    [InlineData(4, 360)] // at the left edge
    [InlineData(640, 716)] // at the top
    [InlineData(640, 3)] // at the bottom
    [InlineData(1279, 719)] // in a corner
    [InlineData(1500, 900)] // off the window beyond a corner
    public void A_panel_kept_in_the_window_is_slid_inside_it_whole_and_one_that_is_not_is_cut_at_the_edge(float x, float y)
    {
        var kept = Hang("Kept", new Vector2(x, y), new Vector2(120, 70), keepInWindow: true);
        var loose = Hang("Loose", new Vector2(x, y), new Vector2(120, 70));
        _ui.Engine.Step();

        var k = kept.SceneObject.GetBehaviour<RectTransform>()!;
        Assert.True(k.ScreenMin.X >= -0.01f && k.ScreenMin.Y >= -0.01f && k.ScreenMax.X <= 1280.01f && k.ScreenMax.Y <= 720.01f,
            $"the kept panel spans {k.ScreenMin}..{k.ScreenMax}");
        // Its children move with it: the icon above the bar is laid out from the slid pivot.
        var icon = kept.SceneObject.GetChild(0).GetBehaviour<RectTransform>()!;
        var looseIcon = loose.SceneObject.GetChild(0).GetBehaviour<RectTransform>()!;
        var l = loose.SceneObject.GetBehaviour<RectTransform>()!;
        Assert.True(Vector2.Distance(icon.ScreenCenter - k.ScreenCenter, looseIcon.ScreenCenter - l.ScreenCenter) < 0.01f, "the icon left its panel");
        Assert.True(l.ScreenMin.X < 0 || l.ScreenMin.Y < 0 || l.ScreenMax.X > 1280 || l.ScreenMax.Y > 720,
            $"the loose panel spans {l.ScreenMin}..{l.ScreenMax}: the row does not reach an edge");
    }

    [Fact]
    public void A_panel_kept_in_the_window_stays_exactly_over_its_point_while_it_fits_and_is_not_drawn_from_behind_the_camera()
    {
        var kept = Hang("Kept", new Vector2(300, 200), new Vector2(120, 70), keepInWindow: true);
        var behind = Hang("Behind", new Vector2(640, 360), new Vector2(120, 70), keepInWindow: true);
        behind.SceneObject.Position = new Vector3(0, 0, -20);
        _ui.Engine.Step();

        var k = kept.SceneObject.GetBehaviour<RectTransform>()!;
        Assert.True(Vector2.Distance(new Vector2(300, 200), k.ScreenCenter) < 0.01f, $"centred at {k.ScreenCenter}");
        Assert.DoesNotContain(_ui.Engine.Ui.Nodes, n => n.Object == behind.SceneObject);
    }
}

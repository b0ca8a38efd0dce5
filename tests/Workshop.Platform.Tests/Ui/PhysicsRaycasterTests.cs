/*
 * Checks how a tap is shared out between UI controls, click hooks on scene objects and the scene
 * press handler. The constructor adds a main camera with a PhysicsRaycaster at z -10, in front of
 * the objects at z 0. Tests name a world point, TapAt projects it through that camera and injects
 * the tap, and click counts or recorded names show who received it. A control comes first, then an
 * object's click hook, and the handler gets what is left.
 */
using System.Numerics;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Tests.Ui;

public sealed class PhysicsRaycasterTests : IDisposable
{
    readonly UiFixture _ui = new(1280, 720);
    readonly Camera _camera;

    public PhysicsRaycasterTests()
    {
        var cam = new SceneObject(_ui.Engine, "Main Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 0, -10) };
        _camera = cam.AddBehaviour<Camera>();
        cam.AddBehaviour<PhysicsRaycaster>();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>An object with a click hook at <paramref name="at"/>; its collider on a child when <paramref name="colliderBelow"/>.</summary>
    ClickCounter Toy(Vector3 at, bool colliderBelow = false)
    {
        var o = new SceneObject(_ui.Engine, "Toy") { Position = at };
        var counter = o.AddBehaviour<ClickCounter>();
        var holder = o;
        if (colliderBelow)
        {
            holder = new SceneObject(_ui.Engine, "Body");
            // Keeping the local offset puts the body at the toy's own position, so the same tap
            // hits it in both variants.
            holder.SetParent(o, worldPositionStays: false);
        }
        holder.AddBehaviour<BoxCollider>();
        return counter;
    }

    /// <summary>
    /// Runs two frames so that the injected tap has been handled before the caller asserts. The UI
    /// must already be laid out, so callers step the engine after changing a panel.
    /// </summary>
    void TapAt(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        _ui.Engine.Input.InjectTap(new Vector2(p.X, p.Y));
        _ui.Engine.RunFrames(2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_on_a_scene_object_reaches_its_click_hook_through_the_camera(bool colliderBelow)
    {
        var toy = Toy(new Vector3(2, 0, 0), colliderBelow);
        var other = Toy(new Vector3(-2, 0, 0));
        TapAt(new Vector3(2, 0, 0));
        Assert.Equal((1, 0), (toy.Clicks, other.Clicks));
        TapAt(new Vector3(0, 3, 0)); // nothing there
        Assert.Equal((1, 0), (toy.Clicks, other.Clicks));
    }

    [Fact]
    public void A_control_over_the_object_takes_the_tap_for_itself()
    {
        var toy = Toy(Vector3.Zero);
        var panel = _ui.Centered(_ui.Canvas, "Panel", Vector2.Zero, new Vector2(400, 400));
        // An image with no click hook is enough to stop the tap from reaching the toy behind it.
        panel.AddBehaviour<Image>();
        TapAt(Vector3.Zero);
        Assert.Equal(0, toy.Clicks);

        panel.SetActive(false);
        _ui.Engine.Step();
        TapAt(Vector3.Zero);
        Assert.Equal(1, toy.Clicks);
    }

    sealed class Handler : IScenePressHandler
    {
        public readonly List<string> Hits = new();
        public void OnScenePress(in RaycastHit hit, Vector2 screenPosition) => Hits.Add(hit.SceneObject!.Name);
    }

    [Fact]
    public void The_scene_handler_gets_only_the_presses_that_no_control_and_no_click_hook_took()
    {
        var handler = new Handler();
        _ui.Engine.Ui.ScenePressHandler = handler;
        Toy(new Vector3(-2, 0, 0));
        var crate = new SceneObject(_ui.Engine, "Crate") { Position = new Vector3(2, 0, 0) };
        crate.AddBehaviour<BoxCollider>();
        var panel = _ui.Centered(_ui.Canvas, "Panel", new Vector2(0, 300), new Vector2(200, 100));
        panel.AddBehaviour<Button>();
        _ui.Engine.Step();

        TapAt(new Vector3(2, 0, 0));   // a plain object: the handler's
        TapAt(new Vector3(-2, 0, 0));  // the toy's own hook takes it
        TapAt(new Vector3(0, 3, 0));   // nothing hit
        var p = panel.GetBehaviour<RectTransform>()!.ScreenCenter;
        var crateOnScreen = _camera.WorldToScreenPoint(new Vector3(2, 0, 0));
        // Confirms that no control covers the crate, so its tap above was decided in the scene.
        // HitTest answers for the UI alone and gives null although the crate is there.
        Assert.Null(_ui.Engine.Ui.HitTest(new Vector2(crateOnScreen.X, crateOnScreen.Y)));
        _ui.Engine.Input.InjectTap(p);  // the button's
        _ui.Engine.RunFrames(2);
        Assert.Equal(["Crate"], handler.Hits);

        // A press over the crate that a control covers stays with the control.
        var cover = _ui.Centered(_ui.Canvas, "Cover", Vector2.Zero, new Vector2(80, 80));
        cover.AddBehaviour<Button>();
        _ui.Engine.Step();
        // The canvas scales its reference units to the window: move the cover over the crate in those units.
        var rt = cover.GetBehaviour<RectTransform>()!;
        // The cover is 80 reference pixels wide, so its width on screen divided by 80 is the
        // canvas scale, 2/3 in this window. Dividing the pixel distance to the crate by it gives
        // the offset in reference units. This relies on the step above, which laid the cover out,
        // and on its offset having been zero.
        float scale = (rt.ScreenMax.X - rt.ScreenMin.X) / 80f;
        rt.AnchoredPosition = (new Vector2(crateOnScreen.X, crateOnScreen.Y) - rt.ScreenCenter) / scale;
        _ui.Engine.Step();
        Assert.Same(cover, _ui.Engine.Ui.HitTest(new Vector2(crateOnScreen.X, crateOnScreen.Y)));
        TapAt(new Vector3(2, 0, 0));
        // The list still holds the one entry from the first tap, so the covered press added
        // nothing.
        Assert.Equal(["Crate"], handler.Hits);
    }
}

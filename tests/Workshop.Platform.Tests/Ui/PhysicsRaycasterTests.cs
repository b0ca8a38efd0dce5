/*
 * Checks that a tap in the window reaches scene objects through the camera, and that UI in front
 * of them takes it first. The constructor sets up a main camera with a PhysicsRaycaster at z -10,
 * Toy places clickable objects, and TapAt turns a world point into window pixels and injects a tap
 * there. xUnit builds a new instance per test case, so each has its own engine and click counts.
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
        // The counter sits on the parent even when the collider is on the child, so a click on the
        // child has to find its way up.
        var counter = o.AddBehaviour<ClickCounter>();
        var holder = o;
        if (colliderBelow)
        {
            holder = new SceneObject(_ui.Engine, "Body");
            // Keeping the local position puts the body on the toy; keeping the world position
            // would leave it behind when the toy is elsewhere.
            holder.SetParent(o, worldPositionStays: false);
        }
        holder.AddBehaviour<BoxCollider>();
        return counter;
    }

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
        // The camera looks straight at the world origin, which therefore shows at the window
        // centre, under this panel.
        var panel = _ui.Centered(_ui.Canvas, "Panel", Vector2.Zero, new Vector2(400, 400));
        panel.AddBehaviour<Image>();
        TapAt(Vector3.Zero);
        Assert.Equal(0, toy.Clicks);

        panel.SetActive(false);
        _ui.Engine.Step();
        TapAt(Vector3.Zero);
        // The same tap now arrives, which shows that the panel had blocked it and that the toy was
        // hittable all along.
        Assert.Equal(1, toy.Clicks);
    }
}

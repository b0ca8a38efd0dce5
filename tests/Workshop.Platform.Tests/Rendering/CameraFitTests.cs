/*
 * Checks that CameraFit places a camera so that a floor, or a box named by the test, fills the
 * window inside set margins. FitScene builds an engine with a given window size and a tilted
 * camera, Floor adds a baked walkable floor, and Engine.Step lets the fit react. CornersOnScreen
 * then projects the corners of the expected volume through the real camera, and the tests compare
 * their extent with the margins. A step must follow each change of floor, window or fit settings
 * before the camera is read.
 */
using System.Numerics;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Navigation;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Rendering;

public sealed class CameraFitTests
{
    /// <summary>
    /// The margins are shares of the window, so 0.12 at the top keeps the picture below 0.88 of its
    /// height. Height is in world units above the floor.
    /// </summary>
    const float Top = 0.12f, Bottom = 0.03f, Side = 0.02f, Height = 2f;

    sealed class FitScene : IDisposable
    {
        public readonly Engine Engine;
        public readonly SceneObject Camera;
        public readonly CameraFit Fit;

        public FitScene(int width, int height, Vector3 euler)
        {
            Engine = new Engine(new EngineOptions { EchoLog = false, ScreenWidth = width, ScreenHeight = height });
            // The field Camera holds a SceneObject and hides the type of the same name in
            // expressions, so the tag needs the longer qualified name.
            Camera = new SceneObject(Engine, "Cam") { Tag = Platform.Rendering.Camera.MainCameraTag, Position = new Vector3(0, 13.5f, -11.5f) };
            Camera.Rotation = MathUtil.FromEuler(euler);
            Camera.AddBehaviour<Camera>().FieldOfView = 45f;
            Fit = Camera.AddBehaviour<CameraFit>();
            Fit.Height = Height;
            Fit.MarginTop = Top;
            Fit.MarginBottom = Bottom;
            Fit.MarginSide = Side;
        }

        public void Floor(float minX, float minZ, float maxX, float maxZ)
        {
            // The box is 0.2 thick and centred at y = -0.1, which puts the walkable top at exactly
            // y = 0.
            var o = new SceneObject(Engine, "Floor") { Position = new Vector3((minX + maxX) / 2, -0.1f, (minZ + maxZ) / 2) };
            o.AddBehaviour<BoxCollider>().Size = new Vector3(maxX - minX, 0.2f, maxZ - minZ);
            // The collider has to exist before the bake, because the surface is built at once.
            o.AddBehaviour<NavigationSurface>().BuildNavMesh();
        }

        /// <summary>Screen points of the corners of the floor box raised by the fitted height, in shares of the window.</summary>
        public (Vector2 Min, Vector2 Max) CornersOnScreen(Vector3 min, Vector3 max)
        {
            var cam = Camera.GetBehaviour<Camera>()!;
            // Starting from the opposite extremes lets the first corner replace both values.
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i pick the min or max of x, y and z, so 0 to 7 visits each
                // corner once. For i = 5 that is max x, min y, max z.
                var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                var s = cam.WorldToScreenPoint(p);
                // A point behind the camera can still project to coordinates that look valid, so
                // this has to hold before the shares mean anything.
                Assert.True(s.Z > cam.NearClip, $"corner {p} is behind the camera");
                var share = new Vector2(s.X / Engine.Screen.Width, s.Y / Engine.Screen.Height);
                lo = Vector2.Min(lo, share);
                hi = Vector2.Max(hi, share);
            }
            return (lo, hi);
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Each row is window width and height, then the floor's min x, min z, max x and max z.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> Shapes => new()
    {
        { 1280, 720, -8.5f, -6f, 8.5f, 5f },
        { 700, 700, -8.5f, -6f, 8.5f, 5f },
        { 2560, 1080, -8.5f, -6f, 8.5f, 5f },
        { 1024, 1366, -8.5f, -6f, 8.5f, 5f },
        { 320, 240, -8.5f, -6f, 8.5f, 5f },
        { 1280, 720, -3f, -10f, 5f, 12f },   // a long, narrow hall off centre
        { 3440, 1000, 10f, 10f, 14f, 11f },  // a small floor far from the origin
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_whole_floor_and_the_space_above_it_fill_the_view_inside_the_margins(int w, int h, float minX, float minZ, float maxX, float maxZ)
    {
        using var s = new FitScene(w, h, new Vector3(50, 0, 0));
        s.Floor(minX, minZ, maxX, maxZ);
        s.Engine.Step();

        var (lo, hi) = s.CornersOnScreen(new Vector3(minX, 0, minZ), new Vector3(maxX, Height, maxZ));
        // Allows for rounding in the projection. The check for a tight fit below is looser, at
        // 0.01.
        const float eps = 1e-3f;
        Assert.InRange(lo.X, Side - eps, 1);
        Assert.InRange(hi.X, 0, 1 - Side + eps);
        Assert.InRange(lo.Y, Bottom - eps, 1);
        Assert.InRange(hi.Y, 0, 1 - Top + eps);
        // As large as it can be: it touches both margins of one axis.
        bool acrossTight = MathF.Abs(lo.X - Side) < 0.01f && MathF.Abs(hi.X - (1 - Side)) < 0.01f;
        // Tight means that the picture touches both the 0.03 line at the bottom and the 0.88 line
        // at the top. Touching just one would mean it could still be shifted and enlarged.
        bool upTight = MathF.Abs(lo.Y - Bottom) < 0.01f && MathF.Abs(hi.Y - (1 - Top)) < 0.01f;
        Assert.True(acrossTight || upTight, $"the floor spans x {lo.X}..{hi.X}, y {lo.Y}..{hi.Y}: it could be larger");
        // The axis with room to spare is centred between its margins.
        if (!acrossTight) Assert.Equal(0.5f, (lo.X + hi.X) / 2, 2);
    }

    [Fact]
    public void The_camera_keeps_its_angle_and_looks_again_when_the_window_or_the_floor_changes()
    {
        using var s = new FitScene(1280, 720, new Vector3(50, 0, 0));
        var rotation = s.Camera.Rotation;
        var placed = s.Camera.Position;
        s.Engine.Step();
        Assert.Equal(placed, s.Camera.Position); // nothing baked yet: the scene's own placement stays

        // The bake is what gives the fit something to frame. From here on the camera may move but
        // must not turn.
        s.Floor(-8.5f, -6f, 8.5f, 5f);
        s.Engine.Step();
        var wide = s.Camera.Position;
        Assert.NotEqual(placed, wide);
        Assert.Equal(rotation, s.Camera.Rotation);

        s.Engine.Screen.Width = 700;
        s.Engine.Screen.Height = 700;
        s.Engine.Step();
        var square = s.Camera.Position;
        // A narrower window needs the camera further back along its own viewing direction.
        Assert.True(Vector3.Dot(square - wide, s.Camera.Forward) < -1f, $"moved {square - wide}");

        s.Floor(8.5f, -6f, 20f, 5f); // the workshop grows to the right
        s.Engine.Step();
        // The two floors together span x from -8.5 to 20, so their middle moves from 0 to 5.75 and
        // the camera has to follow.
        Assert.True(s.Camera.Position.X > square.X + 1f);
        var (lo, hi) = s.CornersOnScreen(new Vector3(-8.5f, 0, -6f), new Vector3(20f, Height, 5f));
        Assert.InRange(lo.X, Side - 1e-3f, 1);
        Assert.InRange(hi.X, 0, 1 - Side + 1e-3f);
    }

    [Theory]
    [InlineData(50f, 0f)]
    [InlineData(35f, 20f)]
    [InlineData(70f, -30f)]
    public void Any_downward_angle_frames_the_floor(float pitch, float yaw)
    {
        // The window is taller than it is wide, so the sideways fit is tested along with each
        // angle.
        using var s = new FitScene(1024, 1366, new Vector3(pitch, yaw, 0));
        s.Floor(-5, -5, 5, 5);
        s.Engine.Step();
        var (lo, hi) = s.CornersOnScreen(new Vector3(-5, 0, -5), new Vector3(5, Height, 5));
        Assert.True(lo.X >= Side - 1e-3f && hi.X <= 1 - Side + 1e-3f && lo.Y >= Bottom - 1e-3f && hi.Y <= 1 - Top + 1e-3f,
            $"x {lo.X}..{hi.X}, y {lo.Y}..{hi.Y}");
    }

    [Theory]
    [InlineData(700, 700)]
    [InlineData(2560, 1080)]
    public void A_scene_without_a_floor_frames_the_box_it_names(int w, int h)
    {
        using var s = new FitScene(w, h, new Vector3(30, 0, 0));
        s.Fit.Center = new Vector3(1, 1, 2);
        s.Fit.Size = new Vector3(6, 2, 3);
        s.Engine.Step();
        // These corners are the centre plus and minus half the size: x is 1 ± 3, y is 1 ± 1 and z
        // is 2 ± 1.5.
        var (lo, hi) = s.CornersOnScreen(new Vector3(-2, 0, 0.5f), new Vector3(4, 2, 3.5f));
        Assert.True(lo.X >= Side - 1e-3f && hi.X <= 1 - Side + 1e-3f && lo.Y >= Bottom - 1e-3f && hi.Y <= 1 - Top + 1e-3f,
            $"x {lo.X}..{hi.X}, y {lo.Y}..{hi.Y}");
        // The margins leave 0.96 of the width and 0.85 of the height, so a box that fills one axis
        // passes 0.9 or 0.8.
        Assert.True(hi.X - lo.X > 0.9f || hi.Y - lo.Y > 0.8f, "the box fills the view along one axis");
    }

    [Fact]
    public void A_composed_shot_stays_where_the_box_fits_and_only_steps_straight_back_where_it_does_not()
    {
        using var s = new FitScene(1280, 720, new Vector3(24, 0, 0));
        var placed = new Vector3(0.6f, 4.6f, -8.6f);
        s.Camera.Position = placed;
        // With KeepPlacement the fit treats the position set above as the closest the camera may
        // come, and uses the box only to decide how far to back off.
        s.Fit.KeepPlacement = true;
        s.Fit.Center = new Vector3(1, 1.1f, 0);
        s.Fit.Size = new Vector3(8, 2.2f, 3.4f);
        s.Engine.Step();
        Assert.Equal(placed, s.Camera.Position); // a wide window already shows the box

        // The starting size comes last, so the final check can show that the camera returns fully.
        // Measuring from the placed position each time also catches drift that builds up over the
        // changes.
        foreach (var (w, h) in new[] { (700, 700), (1024, 1366), (600, 1300), (1280, 720) })
        {
            s.Engine.Screen.Width = w;
            s.Engine.Screen.Height = h;
            s.Engine.Step();
            var moved = s.Camera.Position - placed;
            // Straight back along the view, never sideways or forwards.
            Assert.True(Vector3.Cross(moved, s.Camera.Forward).Length() < 1e-3f, $"moved {moved} at {w}x{h}");
            // Together with the cross product, a dot product of zero or less leaves only standing
            // still or moving backwards.
            Assert.True(Vector3.Dot(moved, s.Camera.Forward) <= 1e-4f);
            var (lo, hi) = s.CornersOnScreen(new Vector3(-3, 0, -1.7f), new Vector3(5, 2.2f, 1.7f));
            Assert.True(lo.X >= Side - 1e-3f && hi.X <= 1 - Side + 1e-3f && lo.Y >= Bottom - 1e-3f && hi.Y <= 1 - Top + 1e-3f,
                $"x {lo.X}..{hi.X}, y {lo.Y}..{hi.Y} at {w}x{h}");
        }
        Assert.Equal(placed, s.Camera.Position); // back to the wide window: back to the shot as composed
    }
}

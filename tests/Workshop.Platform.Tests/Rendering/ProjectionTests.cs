/*
 * Checks that the camera's own screen math and the matrices meant for the GPU agree. MakeCamera
 * sets up an engine with a given screen size and a camera looking at a target, and the caller
 * disposes the engine. The shared cases send a world point to the screen and back as a ray, then
 * compare the same screen point with the result of the RenderMath matrices. The last two tests pin
 * the axis directions and the mirroring of the model matrix.
 */
using System.Numerics;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Rendering;

public sealed class ProjectionTests
{
    static (Engine, Camera) MakeCamera(int width, int height, Vector3 position, Vector3 lookAt, float fov)
    {
        var engine = new Engine(new EngineOptions { EchoLog = false, ScreenWidth = width, ScreenHeight = height });
        var o = new SceneObject(engine, "Cam") { Tag = Camera.MainCameraTag, Position = position };
        // The target must differ from the position, or there is no direction to look along.
        o.Rotation = MathUtil.LookRotation(lookAt - position);
        var cam = o.AddBehaviour<Camera>();
        cam.FieldOfView = fov;
        return (engine, cam);
    }

    /// <summary>
    /// The cases mix landscape and portrait screens, one with an odd width, and several fields of
    /// view. The third camera looks almost straight down, with a small offset that keeps its view
    /// direction from being parallel to the up axis.
    /// </summary>
    public static TheoryData<int, int, Vector3, Vector3, float, Vector3> Cases => new()
    {
        { 1280, 720, new Vector3(0, 6, -8), new Vector3(0, 0, 1), 60f, new Vector3(1.5f, 0.2f, 2f) },
        { 1920, 1080, new Vector3(3, 2, -5), new Vector3(-1, 0, 4), 45f, new Vector3(-2f, 1f, 3f) },
        { 800, 600, new Vector3(0, 10, 0), new Vector3(0.01f, 0, 0.5f), 70f, new Vector3(4f, 0f, 2f) },
        { 1081, 1920, new Vector3(-4, 3, -4), new Vector3(0, 0, 0), 50f, new Vector3(0.3f, 0.5f, -0.2f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_projected_point_cast_back_as_a_ray_hits_it(int w, int h, Vector3 camPos, Vector3 lookAt, float fov, Vector3 world)
    {
        var (engine, cam) = MakeCamera(w, h, camPos, lookAt, fov);
        using (engine)
        {
            var screen = cam.WorldToScreenPoint(world);
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            var toPoint = world - ray.Origin;
            // The length of the point's offset along the ray. This holds for a ray direction of
            // unit length.
            float along = Vector3.Dot(toPoint, ray.Direction);
            var closest = ray.Origin + ray.Direction * along;
            // The distance check alone would also accept a ray pointing the opposite way, because
            // the closest point is taken on the whole line.
            Assert.True(along > 0, "the point lies in front of the camera");
            Assert.True(Vector3.Distance(closest, world) < 1e-3f, $"ray misses the point by {Vector3.Distance(closest, world)}");
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_gpu_matrices_put_a_point_where_the_camera_math_does(int w, int h, Vector3 camPos, Vector3 lookAt, float fov, Vector3 world)
    {
        var (engine, cam) = MakeCamera(w, h, camPos, lookAt, fov);
        using (engine)
        {
            var o = cam.SceneObject;
            var view = RenderMath.ViewMatrix(o.Position, o.Rotation);
            // The cast avoids integer division, which would turn 1280 / 720 into 1.
            var proj = RenderMath.Perspective(cam.FieldOfView, w / (float)h, cam.NearClip, cam.FarClip);
            var gpu = RenderMath.Project(world, view, proj, w, h);
            var math = cam.WorldToScreenPoint(world);
            // A twentieth of a pixel is allowed, as the two paths round differently in single
            // precision.
            Assert.Equal(math.X, gpu.X, 0.05f);
            Assert.Equal(math.Y, gpu.Y, 0.05f);
            // Depth between -1 and 1 means the point lies between the near and far planes.
            Assert.InRange(gpu.Z, -1f, 1f);
        }
    }

    [Fact]
    public void Right_of_the_camera_is_right_on_screen_and_up_is_up_in_a_left_handed_world()
    {
        var (engine, cam) = MakeCamera(1280, 720, Vector3.Zero, Vector3.UnitZ, 60f);
        using (engine)
        {
            var right = cam.WorldToScreenPoint(new Vector3(1, 0, 5));
            var up = cam.WorldToScreenPoint(new Vector3(0, 1, 5));
            // The screen centre is (640, 360). One unit aside at depth 5 is about 125 pixels, so X
            // should come out near 765 while Y stays at the centre.
            Assert.True(right.X > 640 && MathF.Abs(right.Y - 360) < 1e-3f);
            // Screen Y grows upwards here, so a higher point has a larger Y.
            Assert.True(up.Y > 360 && MathF.Abs(up.X - 640) < 1e-3f);
            var proj = RenderMath.Perspective(60f, 1280 / 720f, 0.3f, 1000f);
            var gpuRight = RenderMath.Project(new Vector3(1, 0, 5), RenderMath.ViewMatrix(Vector3.Zero, Quaternion.Identity), proj, 1280, 720);
            Assert.True(gpuRight.X > 640);
        }
    }

    [Fact]
    public void The_model_matrix_mirrors_handedness_so_clockwise_faces_turn_counter_clockwise()
    {
        var m = RenderMath.ModelMatrix(Matrix4x4.CreateTranslation(1, 2, 3));
        // A negative determinant means the matrix mirrors space, which reverses the winding of a
        // triangle.
        Assert.True(m.GetDeterminant() < 0);
        var p = Vector3.Transform(new Vector3(0, 0, 1), m);
        // The point first moves to (1, 2, 4), then its z is negated. Negating before the move
        // would give a z of 2 instead.
        Assert.Equal(new Vector3(1, 2, -4), p);
    }
}

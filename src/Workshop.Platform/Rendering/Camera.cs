using System.Numerics;
using Workshop.Platform.Physics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward. The main camera is the first
/// enabled camera tagged "MainCamera". Projection is plain math here, so a tap headless goes
/// through exactly the ray a window click takes.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;

    public static Camera? Main => Engine.CurrentOrNull?.FindWithTag(MainCameraTag)?.GetBehaviour<Camera>();

    protected internal override void OnEnable() => RenderWorld.Of(Engine).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Engine).Remove(this);

    float Aspect => Engine.Screen.Height <= 0 ? 1f : Engine.Screen.Width / (float)Engine.Screen.Height;

    /// <summary>Ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        float nx = screen.X / w * 2f - 1f;
        float ny = screen.Y / h * 2f - 1f;
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var o = SceneObject;
        var dir = o.Forward + o.Right * (nx * tan * Aspect) + o.Up * (ny * tan);
        return new Ray(o.Position, Vector3.Normalize(dir));
    }

    /// <summary>World point to screen pixels (x, y, origin bottom-left) and depth along forward (z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        var o = SceneObject;
        var d = world - o.Position;
        float z = Vector3.Dot(d, o.Forward);
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float x = Vector3.Dot(d, o.Right) / (z * tan * Aspect);
        float y = Vector3.Dot(d, o.Up) / (z * tan);
        return new Vector3((x + 1f) * 0.5f * w, (y + 1f) * 0.5f * h, z);
    }
}

using System.Numerics;

namespace Workshop.Platform.Rendering;

/// <summary>
/// The matrices a GPU backend draws with, derived from the same camera model as
/// <see cref="Camera.ScreenPointToRay"/> and <see cref="Camera.WorldToScreenPoint"/>. The
/// world is left-handed; OpenGL's is right-handed, so every position crosses over with its Z
/// mirrored. Matrices are in System.Numerics' row-vector layout (v * M); a backend that wants
/// column vectors transposes them.
/// </summary>
public static class RenderMath
{
    /// <summary>Left-handed world to right-handed GL world (and back: the mirror is its own inverse).</summary>
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// Model matrix placing mesh data given in left-handed coordinates (uploaded as it is) into
    /// the GL world. Its determinant is negative, which flips the clockwise winding of
    /// <see cref="MeshData"/> into GL's counter-clockwise front faces.
    /// </summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 localToWorld) => localToWorld * MirrorZ;

    /// <summary>View matrix of a camera at <paramref name="position"/> looking along its forward.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var eye = Mirror(position);
        var forward = Mirror(Vector3.Transform(Vector3.UnitZ, rotation));
        var up = Mirror(Vector3.Transform(Vector3.UnitY, rotation));
        return Matrix4x4.CreateLookAt(eye, eye + forward, up);
    }

    /// <summary>OpenGL perspective (clip depth -1..1) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>A world point (left-handed) to window pixels (origin bottom-left) through view and projection; z is clip depth -1..1.</summary>
    public static Vector3 Project(Vector3 world, in Matrix4x4 view, in Matrix4x4 projection, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(Mirror(world), 1f), view * projection);
        if (MathF.Abs(clip.W) < 1e-9f) clip.W = 1e-9f;
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X + 1f) * 0.5f * width, (ndc.Y + 1f) * 0.5f * height, ndc.Z);
    }
}

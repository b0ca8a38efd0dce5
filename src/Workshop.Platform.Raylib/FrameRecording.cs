using System.Numerics;
using Raylib_cs;

namespace Workshop.Platform.Raylib;

/// <summary>
/// What one frame's 3D scene drew, call by call: the mesh, the model matrices of its copies
/// (one for a single draw, several for an instanced batch), the texture and colour, with the
/// frame's camera, ambient and first light. The benchmark replays it through plain raylib
/// calls as the floor a hand-written program drawing the same picture would stand on.
/// </summary>
internal sealed class FrameRecording
{
    public readonly record struct Call(Mesh Mesh, Matrix4x4[] Models, Texture2D Albedo, Vector4 Color, Vector2 Tiling);

    public readonly List<Call> Calls = new();
    public Camera3D Camera;
    public Matrix4x4 ViewProjGl;
    public Vector3 Ambient, ViewPos;
    public Vector4 LightPos, LightColor;
    public bool LightKnown;

    public int Triangles
    {
        get
        {
            int n = 0;
            foreach (var c in Calls) n += c.Mesh.TriangleCount * c.Models.Length;
            return n;
        }
    }
}

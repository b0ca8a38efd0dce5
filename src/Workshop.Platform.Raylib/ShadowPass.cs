using System.Numerics;
using Raylib_cs;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Rendering;
using RColor = Raylib_cs.Color;

namespace Workshop.Platform.Raylib;

/// <summary>
/// The directional shadow map: a depth-only pass from the shadow light over the part of the
/// scene in front of the camera. The map is made on first use; if the GL cannot make it,
/// that is logged once and the scene is drawn without shadows from then on.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    public const int Size = 2048;

    readonly Log _log;
    RenderTexture2D _map;
    bool _ok;

    public ShadowPass(Log log) => _log = log;

    public uint TextureId => _map.Texture.Id;

    public bool Ensure()
    {
        if (_ok) return true;
        if (_map.Id != 0) return false; // tried before and failed
        _map = Rl.LoadRenderTexture(Size, Size);
        _ok = _map.Id != 0 && _map.Texture.Id != 0;
        if (!_ok)
        {
            _log.Once("shadow map could not be created; drawing without shadows");
            _map.Id = uint.MaxValue;
            return false;
        }
        Rl.SetTextureFilter(_map.Texture, TextureFilter.Point);
        Rl.SetTextureWrap(_map.Texture, TextureWrap.Clamp);
        return true;
    }

    /// <summary>An orthographic view along <paramref name="dir"/> (GL space) covering the scene in front of the camera.</summary>
    public static Matrix4x4 Matrix(Vector3 camPos, Vector3 camForward, Vector3 dir)
    {
        var focus = RenderMath.Mirror(camPos + camForward * 10f);
        const float radius = 16f;
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(focus - dir * 40f, focus, up);
        float n = 1f, f = 90f;
        var ortho = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, -2f / (f - n), 0,
            0, 0, -(f + n) / (f - n), 1);
        return view * ortho;
    }

    /// <summary>Draws every caster into the map; returns the draw calls and triangles it issued.</summary>
    public unsafe (int Calls, int Triangles) Draw(IReadOnlyList<MeshRenderer> renderers, DrawList list, MeshLibrary meshes, ShaderVariants shaders, GlState gl, in Matrix4x4 lightVP)
    {
        Rl.BeginTextureMode(_map);
        Rl.ClearBackground(RColor.White);
        Rlgl.DisableColorBlend();
        // BeginMode3D switches the depth test on; the matrices it sets are not used here.
        Rl.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective));
        Rlgl.EnableShader(shaders.Depth.Id);
        gl.ResetMesh();
        int calls = 0, triangles = 0;
        // Sorted keys keep same-mesh casters together, so the vertex array rarely changes.
        for (int i = 0; i < list.OpaqueCount; i++)
        {
            int index = list.Opaque(i);
            Caster(renderers[index], list.MeshOf(index), meshes, shaders, gl, lightVP, ref calls, ref triangles);
        }
        var transparent = list.Transparent;
        for (int i = 0; i < transparent.Count; i++)
        {
            int index = transparent[i];
            var r = renderers[index];
            if (!(r.Material?.Transparent ?? false)) Caster(r, list.MeshOf(index), meshes, shaders, gl, lightVP, ref calls, ref triangles);
        }
        gl.UnbindMesh();
        Rlgl.DisableShader();
        Rl.EndMode3D();
        Rlgl.EnableColorBlend();
        Rl.EndTextureMode();
        return (calls, triangles);
    }

    static unsafe void Caster(MeshRenderer r, int meshId, MeshLibrary meshes, ShaderVariants shaders, GlState gl, in Matrix4x4 lightVP, ref int calls, ref int triangles)
    {
        if (!r.CastShadows) return;
        var mvp = RenderMath.ModelMatrix(r.SceneObject.LocalToWorld) * lightVP;
        Rlgl.SetUniformMatrix(shaders.DepthMvp, Matrix4x4.Transpose(mvp));
        ref readonly var mesh = ref meshes[meshId];
        gl.BindMesh(mesh);
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        calls++;
        triangles += mesh.TriangleCount;
    }

    public void Dispose()
    {
        if (_ok) Rl.UnloadRenderTexture(_map);
    }
}

using System.Numerics;
using Raylib_cs;
using Workshop.Platform.Rendering;

namespace Workshop.Platform.Raylib;

/// <summary>
/// Particles as camera-facing soft dots, one rlgl batch per effect, drawn after the meshes
/// with depth test on and depth writes off so they neither hide each other nor the scene.
/// </summary>
internal sealed class ParticlePass
{
    readonly TextureCache _textures;

    public ParticlePass(TextureCache textures)
    {
        _textures = textures;
        NativeBinding.Bind(typeof(Rlgl), "DrawRenderBatchActive", "DisableDepthMask", "EnableDepthMask", "CheckRenderBatchLimit", "Begin", "End", "SetTexture", "Color4ub", "TexCoord2f", "Vertex3f");
    }

    /// <summary>Draws every live particle; returns the batches (draw calls) and triangles issued.</summary>
    public (int Calls, int Triangles) Draw(IReadOnlyList<ParticleEffect> effects, Scene.SceneObject cam)
    {
        bool any = false;
        for (int i = 0; i < effects.Count && !any; i++) any = effects[i].ParticleCount > 0;
        if (!any) return (0, 0);
        var right = RenderMath.Mirror(cam.Right);
        var up = RenderMath.Mirror(cam.Up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        int calls = 0, triangles = 0;
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            int count = fx.ParticleCount;
            if (count == 0) continue;
            Rlgl.CheckRenderBatchLimit(count * 4);
            // Begin first: starting a new draw mode resets the batch's texture.
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(_textures.SoftDot.Id);
            for (int i = 0; i < count; i++)
            {
                var p = fx.GetParticle(i);
                float h = p.Size * 0.5f;
                var pos = RenderMath.Mirror(p.Position);
                var rx = right * h;
                var uy = up * h;
                var col = SceneRenderer.ToColor(p.Color);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                Rlgl.TexCoord2f(0, 0); Vertex(pos - rx + uy);
                Rlgl.TexCoord2f(0, 1); Vertex(pos - rx - uy);
                Rlgl.TexCoord2f(1, 1); Vertex(pos + rx - uy);
                Rlgl.TexCoord2f(1, 0); Vertex(pos + rx + uy);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            calls++;
            triangles += count * 2;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        return (calls, triangles);
    }

    static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}

/*
 * Moves the belt material's texture offset and the listed props each frame from one speed and
 * frame time, so the surface and its load stay in step.
 */
using System.Numerics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Raylib.Demo;

/// <summary>Scrolls the belt's textures and carries the props along it, wrapping at the end.</summary>
public sealed class DemoBelt : Behaviour
{
    public float Speed = 1.2f;
    public float Length = 8f;
    public MeshRenderer? Surface;
    public List<SceneObject> Items = new();

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (Surface?.Material is { } m)
        {
            var o = m.GetTextureOffset("_MainTex");
            // The factor 8 matches the surface's tiling of 8, so travelling one Length scrolls
            // about eight tiles.
            o.X -= dt * Speed / Length * 8f;
            if (o.X < -1) o.X += 1;
            m.SetTextureOffset("_MainTex", o);
            m.SetTextureOffset("_BumpMap", o);
        }
        float half = Length / 2;
        var origin = SceneObject.Position;
        for (int i = 0; i < Items.Count; i++)
        {
            var item = Items[i];
            var p = item.Position;
            p.X += Speed * dt;
            // Subtracting Length keeps the overshoot and so the spacing: with the belt at 0, 4.01
            // becomes -3.99.
            if (p.X > origin.X + half) p.X -= Length;
            item.Position = p;
            item.LocalRotation = Quaternion.Normalize(item.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, dt * 1.5f));
        }
    }
}

using System.Numerics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Game.Scenery;

/// <summary>
/// Makes a belt look as if it runs by sliding its surface texture a quarter of its height per
/// second. The transport itself is the belt's trigger volume; this is only the look. Each belt
/// slides its own copy of the material, so belts sharing one material asset do not add up
/// their speeds.
/// </summary>
public sealed class CintaScroll : Behaviour
{
    const string MainTex = "_MainTex";
    const string BumpMap = "_BumpMap";
    const float TexturesPerSecond = 0.25f;

    public MeshRenderer? render;
    public float offset;

    protected override void Start()
    {
        render ??= GetBehaviour<MeshRenderer>() ?? GetBehaviourInChildren<MeshRenderer>();
        if (render?.Material is { } shared) render.Material = new Material(shared);
    }

    protected override void Update()
    {
        if (render?.Material is not { } material) return;
        // Scaled time: a paused game stands the belts still.
        offset = (offset + Time.DeltaTime * TexturesPerSecond) % 1f;
        var v = new Vector2(0f, offset);
        material.SetTextureOffset(MainTex, v);
        material.SetTextureOffset(BumpMap, v);
    }
}

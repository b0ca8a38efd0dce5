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
        // From the game clock, not summed per belt: a level's belt pieces are built over several
        // loading frames, and pieces summing from their own first frame would meet out of step
        // (a chevron cut short at every seam).
        offset = (float)(Time.Time * TexturesPerSecond % 1.0);
        var v = new Vector2(0f, offset);
        material.SetTextureOffset(MainTex, v);
        material.SetTextureOffset(BumpMap, v);
    }
}

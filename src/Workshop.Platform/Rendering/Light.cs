using Workshop.Platform.Mathematics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Rendering;

/// <summary>A directional light (shines along its object's forward) or a point light.</summary>
public sealed class Light : Behaviour
{
    public LightKind Kind = LightKind.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;

    [NonSerialized] internal int RegistryIndex = -1;

    protected internal override void OnEnable() => RenderWorld.Of(Engine).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Engine).Remove(this);
}

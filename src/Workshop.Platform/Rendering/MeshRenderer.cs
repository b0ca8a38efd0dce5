using Workshop.Platform.Scene;

namespace Workshop.Platform.Rendering;

/// <summary>Draws a procedural primitive with a material; swapping <see cref="Material"/> shows at once.</summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveShape Mesh = PrimitiveShape.Cube;
    public Material? Material;
    public bool CastShadows = true;

    [NonSerialized] internal int RegistryIndex = -1;

    protected internal override void OnEnable() => RenderWorld.Of(Engine).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Engine).Remove(this);
}

using Workshop.Platform.Scene;

namespace Workshop.Platform.Rendering;

/// <summary>Draws a procedural primitive with a material; swapping <see cref="Material"/> shows at once.</summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveShape Mesh = PrimitiveShape.Cube;
    public Material? Material;
    public bool CastShadows = true;
}

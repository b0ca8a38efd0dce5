namespace Workshop.Platform.Rendering;

/// <summary>
/// The procedural meshes content composes its models from. Sizes follow the usual editor
/// primitives so templates read naturally: all centred on the origin unless noted.
/// </summary>
public enum PrimitiveShape
{
    /// <summary>1 x 1 x 1.</summary>
    Cube,
    /// <summary>Diameter 1.</summary>
    Sphere,
    /// <summary>Upper half of the unit sphere (radius 0.5), flat side on y = 0 and closed.</summary>
    Hemisphere,
    /// <summary>Radius 0.5, height 2 along Y.</summary>
    Cylinder,
    /// <summary>Base radius 0.5 at y = -0.5, apex at y = 0.5.</summary>
    Cone,
    /// <summary>Radius 0.5, height 2 along Y (caps included).</summary>
    Capsule,
    /// <summary>Ring of radius 0.4 around Y with a tube radius of 0.1.</summary>
    Torus,
    /// <summary>10 x 10 in XZ, facing up.</summary>
    Plane,
    /// <summary>1 x 1 in XY, its visible side facing -Z (towards a camera looking along +Z).</summary>
    Quad,
}

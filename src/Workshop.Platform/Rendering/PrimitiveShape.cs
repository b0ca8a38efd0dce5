namespace Workshop.Platform.Rendering;

/// <summary>The procedural meshes content composes its models from.</summary>
public enum PrimitiveShape { Cube, Sphere, Hemisphere, Cylinder, Cone, Capsule, Torus, Plane, Quad }

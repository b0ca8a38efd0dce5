using System.Numerics;
using Workshop.Platform.Mathematics;

namespace Workshop.Platform.Rendering;

/// <summary>One live particle as a renderer draws it: world position, size and colour of this moment.</summary>
public readonly record struct Particle(Vector3 Position, float Size, Color Color);

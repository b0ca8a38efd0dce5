using System.Numerics;

namespace Workshop.Platform.Physics;

/// <summary>A half-line from <see cref="Origin"/> along <see cref="Direction"/>; casts measure distances along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>This ray with a unit direction, so hit distances are in world units; false for a direction of no length.</summary>
    internal bool TryNormalise(out Ray unit)
    {
        float len = Direction.Length();
        unit = MathF.Abs(len - 1f) > 1e-5f ? new Ray(Origin, Direction / len) : this;
        return len >= 1e-12f;
    }
}

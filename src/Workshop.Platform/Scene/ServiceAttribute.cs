namespace Workshop.Platform.Scene;

/// <summary>
/// Marks a behaviour type as a service: when an object carrying one enters the scene, the
/// engine registers it under its own type before any behaviour of that tree wakes, so every
/// <see cref="ResolvedAttribute"/> field of the tree can be filled from it.
/// <para>
/// A scene service lives with its scene: the newest one wins, so each load of a scene brings
/// its own. A <see cref="Survives"/> service outlives scene changes: the first one keeps the
/// slot and its whole root object, and a copy that a later scene brings again is switched off
/// and removed before it wakes.
/// </para>
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ServiceAttribute : Attribute
{
    public bool Survives { get; init; }
}

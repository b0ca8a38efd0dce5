using Workshop.Platform.Scene;

namespace Workshop.Platform.Physics;

/// <summary>
/// Marks a moving body (kinematic: it moves only where its own code, its navigation agent or a
/// belt puts it). The colliders on its object and on its descendants belong to it, and only
/// colliders of a body are reported by trigger volumes, so static scenery never costs a pair test.
/// </summary>
public sealed class Rigidbody : Behaviour
{
}

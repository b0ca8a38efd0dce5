using System.Numerics;

namespace Workshop.Platform.Navigation;

/// <summary>
/// A shared edge from one rectangle into a neighbour. <see cref="Left"/> and <see cref="Right"/>
/// are the edge's ends as seen when crossing it from the owner into <see cref="Target"/>
/// (left is the counter-clockwise side in (x, z)).
/// </summary>
internal struct NavLink
{
    public int Target;
    public Vector2 Left, Right;
}

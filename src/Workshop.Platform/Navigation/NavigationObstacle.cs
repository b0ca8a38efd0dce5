using System.Numerics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Navigation;

/// <summary>A box (in the object's local space) that agents keep out of when the mesh is baked.</summary>
public sealed class NavigationObstacle : Behaviour
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
    /// <summary>Agent types the obstacle blocks; empty blocks all.</summary>
    public int[] AgentTypes = [];
}

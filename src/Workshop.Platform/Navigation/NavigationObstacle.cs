using System.Numerics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Navigation;

/// <summary>
/// A box (in the object's local space) that agents keep out of when the mesh is baked; the
/// agent type's radius is kept from it as from any edge. Moving it changes nothing until the
/// next bake.
/// </summary>
public sealed class NavigationObstacle : Behaviour
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
    /// <summary>Agent types the obstacle blocks; empty blocks all.</summary>
    public int[] AgentTypes = [];

    public bool Blocks(int agentType)
    {
        var types = AgentTypes;
        if (types is null || types.Length == 0) return true;
        for (int i = 0; i < types.Length; i++)
            if (types[i] == agentType) return true;
        return false;
    }
}

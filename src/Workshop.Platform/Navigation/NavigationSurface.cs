using Workshop.Platform.Scene;

namespace Workshop.Platform.Navigation;

/// <summary>
/// Marks walkable geometry: the object's box colliders (and those of its children) become
/// navigation mesh for the agent type <see cref="AgentTypeId"/> when the surface is built.
/// </summary>
public sealed class NavigationSurface : Behaviour
{
    public int AgentTypeId;
    public bool IncludeChildren = true;

    /// <summary>Builds (or rebuilds) this surface's part of its agent type's navigation mesh.</summary>
    public void BuildNavMesh() => Engine.Navigation.Bake(this);
}

using System.Numerics;

namespace Workshop.Platform.Navigation;

/// <summary>Navigation meshes per agent type, path queries and the agents that follow them.</summary>
public sealed class NavigationWorld
{
    public const int AllAreas = -1;

    readonly Engine _engine;
    readonly List<NavigationAgent> _agents = new();

    internal NavigationWorld(Engine engine) => _engine = engine;

    internal void Register(NavigationAgent a) => _agents.Add(a);
    internal void Unregister(NavigationAgent a) => _agents.Remove(a);

    /// <summary>Builds the mesh part of one surface.</summary>
    public void Bake(NavigationSurface surface) { _ = surface; _ = _engine; }

    /// <summary>Nearest point of any mesh within <paramref name="maxDistance"/> of <paramref name="source"/>.</summary>
    public bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        _ = source; _ = maxDistance; _ = areaMask;
        hit = default;
        return false;
    }

    public bool CalculatePath(Vector3 from, Vector3 to, int agentTypeId, NavPath path)
    {
        _ = from; _ = to; _ = agentTypeId;
        path.Clear();
        return false;
    }

    internal bool RequestPath(NavigationAgent agent, Vector3 target)
    {
        agent.DestinationValue = target;
        agent.HasDestination = true;
        agent.Pending = true;
        return true;
    }

    internal float RemainingDistance(NavigationAgent agent) =>
        agent.HasDestination ? Vector3.Distance(agent.SceneObject.Position, agent.DestinationValue) : 0f;

    internal void Update(float dt) { _ = dt; }
}

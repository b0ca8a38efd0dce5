using System.Numerics;
using Workshop.Platform.Navigation;
using Workshop.Platform.Physics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Navigation;

/// <summary>Small workshops for navigation tests: boxes for floors and belts, obstacles, agents.</summary>
internal sealed class NavScene : IDisposable
{
    public readonly Engine Engine = new(new EngineOptions { EchoLog = false });

    public NavigationWorld Nav => Engine.Navigation;

    /// <summary>A floor box whose top face lies at <paramref name="top"/>, spanning min..max in x and z.</summary>
    public NavigationSurface Floor(float minX, float minZ, float maxX, float maxZ, float top = 0f, int agentType = 0, float thickness = 0.2f)
    {
        var o = new SceneObject(Engine, "Floor");
        o.Position = new Vector3(0.5f * (minX + maxX), top - thickness * 0.5f, 0.5f * (minZ + maxZ));
        var box = o.AddBehaviour<BoxCollider>();
        box.Size = new Vector3(maxX - minX, thickness, maxZ - minZ);
        var surface = o.AddBehaviour<NavigationSurface>();
        surface.AgentTypeId = agentType;
        return surface;
    }

    /// <summary>A box collider child of <paramref name="parent"/> placed in world space.</summary>
    public static SceneObject Box(SceneObject parent, Vector3 center, Vector3 size, bool trigger = false, float yaw = 0f)
    {
        var o = new SceneObject(parent.Engine!, "Box");
        o.SetParent(parent);
        o.Position = center;
        o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var box = o.AddBehaviour<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    /// <summary>An obstacle box standing on the floor at y = 0, spanning min..max in x and z.</summary>
    public NavigationObstacle Obstacle(float minX, float minZ, float maxX, float maxZ, float height = 1f, params int[] agentTypes)
    {
        var o = new SceneObject(Engine, "Obstacle");
        o.Position = new Vector3(0.5f * (minX + maxX), height * 0.5f, 0.5f * (minZ + maxZ));
        var obstacle = o.AddBehaviour<NavigationObstacle>();
        obstacle.Size = new Vector3(maxX - minX, height, maxZ - minZ);
        obstacle.AgentTypes = agentTypes;
        return obstacle;
    }

    public NavigationAgent Agent(Vector3 position, int agentType = 0, float speed = 2f)
    {
        var o = new SceneObject(Engine, "Agent") { Position = position };
        var agent = o.AddBehaviour<NavigationAgent>();
        agent.AgentTypeId = agentType;
        agent.Speed = speed;
        agent.Acceleration = 50f;
        return agent;
    }

    public NavPath Path(Vector3 from, Vector3 to, int agentType = 0)
    {
        var path = new NavPath();
        Nav.CalculatePath(from, to, agentType, path);
        return path;
    }

    public static float Length(NavPath path)
    {
        float sum = 0f;
        for (int i = 1; i < path.Corners.Count; i++) sum += Vector3.Distance(path.Corners[i - 1], path.Corners[i]);
        return sum;
    }

    /// <summary>Shortest distance in (x, z) from <paramref name="p"/> to the rectangle min..max (0 inside).</summary>
    public static float DistanceToRect(Vector3 p, float minX, float minZ, float maxX, float maxZ)
    {
        float dx = MathF.Max(0f, MathF.Max(minX - p.X, p.X - maxX));
        float dz = MathF.Max(0f, MathF.Max(minZ - p.Z, p.Z - maxZ));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Smallest (x, z) distance from any point of the path's segments to the rectangle.</summary>
    public static float Clearance(NavPath path, float minX, float minZ, float maxX, float maxZ)
    {
        float best = float.MaxValue;
        for (int i = 1; i < path.Corners.Count; i++)
        {
            var a = path.Corners[i - 1];
            var b = path.Corners[i];
            for (int s = 0; s <= 200; s++)
                best = MathF.Min(best, DistanceToRect(Vector3.Lerp(a, b, s / 200f), minX, minZ, maxX, maxZ));
        }
        return best;
    }

    public void Dispose() => Engine.Dispose();
}

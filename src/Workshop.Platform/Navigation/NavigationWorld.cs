using System.Numerics;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Physics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Navigation;

/// <summary>
/// Navigation meshes per agent type, path queries and the agents that follow them.
/// <para>
/// A mesh is the union of the baked surfaces of one agent type: the top faces of their box
/// colliders, with the active <see cref="NavigationObstacle"/>s carved out and the agent type's
/// radius kept from every edge. Baking one surface rebuilds its agent type's mesh from every
/// surface of that type baked so far, with the obstacles as they stand at that moment.
/// Surfaces whose objects no longer exist drop out of the mesh when a scene activates or at
/// the next bake, so the meshes of a scene never outlive it.
/// </para>
/// </summary>
public sealed class NavigationWorld
{
    public const int AllAreas = -1;
    /// <summary>Radius of an agent type that was given none: a person-sized clearance.</summary>
    public const float DefaultRadius = 0.35f;
    public const float DefaultHeight = 2f;

    /// <summary>An agent moved by someone else by more than this is re-planned from where it stands.</summary>
    const float DisplacementEpsilon = 1e-3f;
    /// <summary>An agent this close to where its stopping distance begins has arrived.</summary>
    const float ArrivalTolerance = 1e-5f;

    readonly Engine _engine;
    // Sized for a busy level: props enable their agents as they come into play.
    // In the order the agents were first enabled (each is walked every frame, see the list).
    readonly EnrolledList<NavigationAgent> _agents = new(64);
    int _nextAgentOrder = 1;
    readonly Dictionary<int, NavMesh> _meshes = new();
    readonly Dictionary<int, float> _radius = new();
    readonly Dictionary<int, float> _height = new();
    readonly List<Contribution> _contributions = new();
    readonly List<int> _typeScratch = new();

    sealed class Contribution(NavigationSurface surface, int agentType, List<NavShape> faces)
    {
        public readonly NavigationSurface Surface = surface;
        public int AgentType = agentType;
        public List<NavShape> Faces = faces;
    }

    internal NavigationWorld(Engine engine)
    {
        _engine = engine;
        engine.Scenes.SceneActivated += OnSceneActivated;
    }

    // ---------------------------------------------------------------- agent types

    /// <summary>Radius an agent type keeps from edges and obstacles; takes effect at the next bake.</summary>
    public void SetAgentRadius(int agentType, float radius) => _radius[agentType] = MathF.Max(0f, radius);

    public float GetAgentRadius(int agentType) => _radius.TryGetValue(agentType, out var r) ? r : DefaultRadius;

    /// <summary>Clearance an agent type needs: obstacles and higher boxes below this height above the surface block it.</summary>
    public void SetAgentHeight(int agentType, float height) => _height[agentType] = MathF.Max(0f, height);

    public float GetAgentHeight(int agentType) => _height.TryGetValue(agentType, out var h) ? h : DefaultHeight;

    /// <summary>Goes up with every change of the baked surfaces, so a watcher knows when to look again.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// World bounds of the tops of every baked surface, of all agent types: the floor the
    /// workshop stands on. False while nothing is baked.
    /// </summary>
    public bool TryGetSurfaceBounds(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        for (int i = 0; i < _contributions.Count; i++)
        {
            var c = _contributions[i];
            if (!c.Surface.Exists || !c.Surface.SceneObject.InScene) continue;
            var faces = c.Faces;
            for (int k = 0; k < faces.Count; k++)
            {
                var f = faces[k];
                min = Vector3.Min(min, new Vector3(f.MinX, f.TopMin, f.MinZ));
                max = Vector3.Max(max, new Vector3(f.MaxX, f.TopMax, f.MaxZ));
                any = true;
            }
        }
        return any;
    }

    /// <summary>True when the agent type has a baked mesh with at least one walkable piece.</summary>
    public bool HasMesh(int agentType) => _meshes.TryGetValue(agentType, out var m) && m.Rects.Length > 0;

    // ---------------------------------------------------------------- baking

    /// <summary>Builds (or rebuilds) the part of <paramref name="surface"/> in its agent type's mesh.</summary>
    public void Bake(NavigationSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        _typeScratch.Clear();
        PruneMissingSurfaces(_typeScratch);

        var faces = CollectFaces(surface);
        int type = surface.AgentTypeId;
        Contribution? existing = null;
        foreach (var c in _contributions)
            if (ReferenceEquals(c.Surface, surface)) { existing = c; break; }
        if (existing is null) _contributions.Add(new Contribution(surface, type, faces));
        else
        {
            if (existing.AgentType != type && !_typeScratch.Contains(existing.AgentType)) _typeScratch.Add(existing.AgentType);
            existing.AgentType = type;
            existing.Faces = faces;
        }
        if (!_typeScratch.Contains(type)) _typeScratch.Add(type);
        foreach (int t in _typeScratch) Rebuild(t);
        Version++;
    }

    /// <summary>Forgets every mesh and baked surface; agents lose their paths.</summary>
    public void ClearAll()
    {
        _contributions.Clear();
        _meshes.Clear();
        Version++;
        for (int i = 0; i < _agents.Count; i++) _agents[i]?.ResetPath();
    }

    void OnSceneActivated(string sceneName)
    {
        _typeScratch.Clear();
        PruneMissingSurfaces(_typeScratch);
        foreach (int t in _typeScratch) Rebuild(t);
        if (_typeScratch.Count > 0) Version++;
    }

    void PruneMissingSurfaces(List<int> affectedTypes)
    {
        for (int i = _contributions.Count - 1; i >= 0; i--)
        {
            var c = _contributions[i];
            if (c.Surface.Exists && c.Surface.SceneObject.InScene) continue;
            if (!affectedTypes.Contains(c.AgentType)) affectedTypes.Add(c.AgentType);
            _contributions.RemoveAt(i);
        }
    }

    void Rebuild(int agentType)
    {
        var faces = new List<NavShape>();
        foreach (var c in _contributions)
            if (c.AgentType == agentType) faces.AddRange(c.Faces);
        if (faces.Count == 0)
        {
            _meshes.Remove(agentType);
            return;
        }
        var obstacles = new List<NavShape>();
        foreach (var o in _engine.FindObjectsOfType<NavigationObstacle>())
        {
            if (!o.IsActiveAndEnabled || !o.Blocks(agentType)) continue;
            var so = o.SceneObject;
            var shape = NavShape.Volume(so.TransformPoint(o.Center), Vector3.Abs(o.Size * so.LossyScale) * 0.5f, so.Rotation);
            if (shape is not null) obstacles.Add(shape);
        }
        _meshes[agentType] = NavMeshBuilder.Build(faces, obstacles, GetAgentRadius(agentType), GetAgentHeight(agentType));
    }

    static List<NavShape> CollectFaces(NavigationSurface surface)
    {
        var faces = new List<NavShape>();
        AddFaces(surface.SceneObject, faces);
        if (surface.IncludeChildren) AddChildFaces(surface.SceneObject, faces);
        return faces;
    }

    static void AddChildFaces(SceneObject o, List<NavShape> faces)
    {
        foreach (var child in o.Children)
        {
            if (!child.ActiveSelf) continue;
            AddFaces(child, faces);
            AddChildFaces(child, faces);
        }
    }

    static void AddFaces(SceneObject o, List<NavShape> faces)
    {
        foreach (var b in o.Behaviours)
        {
            if (b is not BoxCollider box || !box.Enabled || !box.Exists) continue;
            var half = Vector3.Abs(box.Size * o.LossyScale) * 0.5f;
            var face = NavShape.TopFace(o.TransformPoint(box.Center), half, o.Rotation, NavMeshBuilder.MaxSlopeCos);
            if (face is not null) faces.Add(face);
        }
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// Nearest point of any agent type's mesh within <paramref name="maxDistance"/> (straight 3D
    /// distance) of <paramref name="source"/>. There is one walkable area: a mask without bit 0 finds nothing.
    /// </summary>
    public bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        if ((areaMask & 1) == 0 || !(maxDistance >= 0f) || !IsFinite(source)) return false;
        float best = maxDistance;
        bool found = false;
        foreach (var pair in _meshes)
        {
            if (!pair.Value.Nearest(source, -1, best, out _, out var p)) continue;
            best = Vector3.Distance(source, p);
            hit = new NavMeshHit { Position = p, Distance = best, Hit = true };
            found = true;
        }
        return found;
    }

    /// <summary>
    /// Shortest path over the mesh of <paramref name="agentTypeId"/>, pulled taut into corners
    /// that include the start (projected onto the mesh) and the end. When <paramref name="to"/>
    /// is off the mesh or cannot be reached, the path is Partial and ends at the reachable point
    /// nearest to it. It is Invalid (and false is returned) when the type has no mesh or
    /// <paramref name="from"/> is more than 2 units from it. Allocates nothing once the path's
    /// corner list has grown.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int agentTypeId, NavPath path)
    {
        if (path is null) return false;
        if (!_meshes.TryGetValue(agentTypeId, out var mesh))
        {
            path.Clear();
            return false;
        }
        return mesh.CalculatePath(from, to, path);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---------------------------------------------------------------- agents

    internal void Register(NavigationAgent a)
    {
        if (a.NavOrder == 0) a.NavOrder = _nextAgentOrder++;
        if (_agents.Add(a, a.NavOrder)) a.HasLastPosition = false;
    }

    internal void Unregister(NavigationAgent a)
    {
        // While the update walks the list this leaves a hole, so the next agent is not skipped.
        _agents.Remove(a, a.NavOrder);
    }

    internal bool RequestPath(NavigationAgent agent, Vector3 target)
    {
        if (!agent.IsActiveAndEnabled || !IsFinite(target)) return false;
        agent.DestinationValue = target;
        agent.HasDestination = true;
        agent.Pending = true;
        return true;
    }

    internal float RemainingDistance(NavigationAgent agent)
    {
        if (!agent.HasDestination) return 0f;
        var pos = agent.SceneObject.Position;
        if (agent.Pending) return Vector3.Distance(pos, agent.DestinationValue);
        float remaining = RemainingAlongPath(agent, pos);
        // The agent halts within a rounding error of its stopping distance; report the stop
        // itself, so callers that walk "while remaining > stopping" see the arrival.
        float stopping = MathF.Max(0f, agent.StoppingDistance);
        return remaining > stopping && remaining <= stopping + ArrivalTolerance ? stopping : remaining;
    }

    static float RemainingAlongPath(NavigationAgent agent, Vector3 pos)
    {
        var corners = agent.PathData.CornerList;
        if (agent.PathData.Status == NavPathStatus.Invalid) return 0f;
        int ci = agent.CornerIndex;
        if (ci >= corners.Count) return 0f;
        float sum = Vector3.Distance(pos, corners[ci]);
        for (int k = ci; k + 1 < corners.Count; k++) sum += Vector3.Distance(corners[k], corners[k + 1]);
        return sum;
    }

    /// <summary>Frame step 8: pending paths are computed, then agents move on scaled time.</summary>
    internal void Update(float dt)
    {
        _agents.BeginWalk();
        try
        {
            for (int i = 0; i < _agents.Count; i++)
            {
                var a = _agents[i];
                if (a is null || !a.IsActiveAndEnabled) continue;
                StepAgent(a, dt);
            }
        }
        finally { _agents.EndWalk(); }
    }

    void StepAgent(NavigationAgent a, float dt)
    {
        var o = a.SceneObject;
        if (!_meshes.TryGetValue(a.AgentTypeId, out var mesh))
        {
            if (a.Pending) { a.PathData.Clear(); a.Pending = false; }
            a.VelocityValue = Vector3.Zero;
            return;
        }

        var pos = o.Position;
        bool displaced = a.HasLastPosition && HorizontalDistanceSquared(pos, a.LastPosition) > DisplacementEpsilon * DisplacementEpsilon;
        if (mesh.Project(pos, NavMesh.MaxStartOffset, out _, out var onMesh) && Vector3.DistanceSquared(onMesh, pos) > 1e-10f)
        {
            pos = onMesh;
            o.Position = pos;
        }

        if (a.Pending) Plan(a, mesh, pos);
        else if (displaced && a.HasDestination && a.PathData.Status != NavPathStatus.Invalid) Plan(a, mesh, pos);

        if (dt > 0f) pos = Move(a, o, pos, dt);
        a.LastPosition = pos;
        a.HasLastPosition = true;
    }

    static void Plan(NavigationAgent a, NavMesh mesh, Vector3 pos)
    {
        mesh.CalculatePath(pos, a.DestinationValue, a.PathData);
        a.Pending = false;
        // Corner 0 is where the agent stands; it heads for the next one.
        a.CornerIndex = Math.Min(1, a.PathData.CornerList.Count);
    }

    static Vector3 Move(NavigationAgent a, SceneObject o, Vector3 pos, float dt)
    {
        var corners = a.PathData.CornerList;
        bool hasPath = a.HasDestination && a.PathData.Status != NavPathStatus.Invalid && a.CornerIndex < corners.Count;
        float remaining = hasPath ? RemainingAlongPath(a, pos) : 0f;
        float stopping = MathF.Max(0f, a.StoppingDistance);
        bool arrived = !hasPath || remaining <= stopping + ArrivalTolerance;

        float speed = a.VelocityValue.Length();
        float target = 0f;
        if (!a.IsStopped && !arrived)
        {
            target = MathF.Max(0f, a.Speed);
            // Brake so the agent comes to rest where the stopping distance begins.
            if (a.Acceleration > 0f) target = MathF.Min(target, MathF.Sqrt(2f * a.Acceleration * (remaining - stopping)));
        }
        speed = a.Acceleration > 0f ? MathUtil.MoveTowards(speed, target, a.Acceleration * dt) : target;
        if (arrived) speed = 0f;

        float step = speed * dt;
        // A stopped agent glides to a halt along its path, but never past the end of it.
        float limit = a.IsStopped ? remaining : remaining - stopping;
        step = MathF.Min(step, MathF.Max(0f, limit));

        var dir = Vector3.Zero;
        if (step > 0f && hasPath)
        {
            int ci = a.CornerIndex;
            while (step > 1e-7f && ci < corners.Count)
            {
                var d = corners[ci] - pos;
                float len = d.Length();
                if (len <= step)
                {
                    pos = corners[ci];
                    step -= len;
                    if (len > 1e-6f) dir = d / len;
                    ci++;
                }
                else
                {
                    dir = d / len;
                    pos += dir * step;
                    step = 0f;
                }
            }
            a.CornerIndex = ci;
            o.Position = pos;
        }

        bool nowArrived = !a.IsStopped && hasPath && RemainingAlongPath(a, pos) <= stopping + ArrivalTolerance;
        a.VelocityValue = nowArrived || speed <= 0f ? Vector3.Zero : dir * speed;
        if (a.AngularSpeed > 0f) TurnTowards(o, a.VelocityValue, a.AngularSpeed * MathUtil.Deg2Rad * dt);
        return pos;
    }

    /// <summary>Turns the object about the vertical axis towards the horizontal travel direction.</summary>
    static void TurnTowards(SceneObject o, Vector3 velocity, float maxRadians)
    {
        if (velocity.X * velocity.X + velocity.Z * velocity.Z < 1e-8f) return;
        var f = o.Forward;
        float target = MathF.Atan2(velocity.X, velocity.Z);
        float current = f.X * f.X + f.Z * f.Z < 1e-8f ? target : MathF.Atan2(f.X, f.Z);
        float delta = target - current;
        while (delta > MathF.PI) delta -= 2f * MathF.PI;
        while (delta < -MathF.PI) delta += 2f * MathF.PI;
        float yaw = current + Math.Clamp(delta, -maxRadians, maxRadians);
        o.Rotation = MathUtil.LookRotation(new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)));
    }

    static float HorizontalDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }
}

using System.Numerics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Navigation;

/// <summary>
/// A path-following mover on the navigation mesh of its agent type. A new destination's path
/// is computed by the next navigation update (frame step 8), so it is known from the next frame
/// on (<see cref="PathPending"/> until then). The agent's position is its object's position as
/// it stands at each update: belts may push it and parents may carry it; it is kept on its mesh
/// and re-planned from where it was put. Disabling the agent drops its path and velocity.
/// </summary>
public sealed class NavigationAgent : Behaviour
{
    public int AgentTypeId;
    public float Speed = 3.5f;
    /// <summary>Degrees per second the agent turns its object towards travel; 0 never turns it.</summary>
    public float AngularSpeed = 120f;
    public float Acceleration = 8f;
    public float StoppingDistance;
    /// <summary>Kept for content; the mesh keeps the agent type's radius (<see cref="NavigationWorld.SetAgentRadius"/>).</summary>
    public float Radius = 0.5f;

    [NonSerialized] internal readonly NavPath PathData = new();
    [NonSerialized] internal Vector3 DestinationValue;
    [NonSerialized] internal bool HasDestination;
    [NonSerialized] internal bool Pending;
    [NonSerialized] internal Vector3 VelocityValue;
    [NonSerialized] internal int CornerIndex;
    [NonSerialized] internal Vector3 LastPosition;
    [NonSerialized] internal bool HasLastPosition;
    [NonSerialized] internal int NavOrder;      // its place among the agents, from its first enabling

    public bool IsStopped { get; set; }
    public bool PathPending => Pending;
    public bool HasPath => HasDestination && !Pending && PathData.Status != NavPathStatus.Invalid;
    public NavPath Path => PathData;
    public Vector3 Velocity => VelocityValue;

    public Vector3 Destination
    {
        get => DestinationValue;
        set => SetDestination(value);
    }

    /// <summary>
    /// Distance left along the path corners from where the agent stands (to the end of a partial
    /// path); while the path is pending, the straight distance to the destination; 0 without a path.
    /// </summary>
    public float RemainingDistance => Engine.Navigation.RemainingDistance(this);

    /// <summary>
    /// Asks for a path to <paramref name="target"/>; true when the request was taken (false for a
    /// disabled or inactive agent, whose request is ignored).
    /// </summary>
    public bool SetDestination(Vector3 target) => Engine.Navigation.RequestPath(this, target);

    public void ResetPath()
    {
        HasDestination = false;
        Pending = false;
        PathData.Clear();
        VelocityValue = Vector3.Zero;
    }

    /// <summary>Places the agent at a point at once, dropping its path.</summary>
    public void Warp(Vector3 position)
    {
        SceneObject.Position = position;
        ResetPath();
        HasLastPosition = false;
    }

    protected internal override void OnEnable() => Engine.Navigation.Register(this);
    protected internal override void OnDisable()
    {
        Engine.Navigation.Unregister(this);
        ResetPath();
    }
}

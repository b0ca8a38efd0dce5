using System.Numerics;
using Workshop.Platform.Physics;
using Workshop.Platform.Scene;

namespace Workshop.Game.Play;

/// <summary>A conveyor belt: pushes whatever the physics reports inside its volume.</summary>
public sealed class BeltBehaviour : Behaviour
{
    public float speed;
    [Content] Vector3 direction;

    public Vector3 Direction { get => direction; internal set => direction = value; }

    protected override void OnTriggerStay(Collider other) => Push(other, Time.DeltaTime);

    internal void Push(Collider other, float dt)
    {
        // Move the body the collider belongs to, so a prop's child collider carries the whole prop.
        var body = BodyOf(other.SceneObject);
        body.Translate(direction * (speed * dt));
    }

    static SceneObject BodyOf(SceneObject o)
    {
        for (var x = o; x is not null; x = x.Parent)
            if (x.GetBehaviour<PropBehaviour>() is not null || x.GetBehaviour<PlayerController>() is not null) return x;
        return o;
    }
}

using System.Numerics;
using Workshop.Game.Data;
using Workshop.Platform.Animation;
using Workshop.Platform.Navigation;
using Workshop.Platform.Physics;
using Workshop.Platform.Scene;

namespace Workshop.Game.Play;

/// <summary>
/// What a prop copy goes through between the pool and the belt: made ready for the pool when
/// the level is built (hidden, its agent off, at the level's speed), and put at the start
/// point when it spawns (shown, grabbable, its collider and agent on).
/// </summary>
public static class PropSpawner
{
    /// <summary>A fresh copy of a prop kind made ready to wait in the pool.</summary>
    public static void PrepareForPool(SceneObject copy, float velocity)
    {
        ArgumentNullException.ThrowIfNull(copy);
        copy.SetActive(false);
        var agent = copy.GetBehaviour<NavigationAgent>();
        if (agent is null) return;
        agent.Enabled = false;
        agent.AngularSpeed = 0f;
        agent.Speed = velocity;
    }

    /// <summary>Brings a pooled prop into play at <paramref name="start"/>; its agent heads for the bin from there.</summary>
    public static PropBehaviour? Place(SceneObject prop, Vector3 start)
    {
        ArgumentNullException.ThrowIfNull(prop);
        prop.SetActive(true);
        var pb = prop.GetBehaviour<PropBehaviour>();
        if (pb is not null)
        {
            pb.grab = true;
            pb.glow?.Stop(true, false);
        }
        var col = prop.GetBehaviourInChildren<Collider>(includeInactive: true);
        if (col is not null) col.Enabled = true;
        prop.GetBehaviour<AnimationController>()?.SetBool(Constantes.ANIMATION_PROP_GRAB, false);
        prop.Position = start;
        var agent = pb?.agent ?? prop.GetBehaviour<NavigationAgent>();
        if (agent is not null) agent.Enabled = true;
        return pb;
    }
}

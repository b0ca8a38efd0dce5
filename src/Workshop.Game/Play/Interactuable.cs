using System.Numerics;
using Workshop.Game.Audio;
using Workshop.Game.Data;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Play;

/// <summary>
/// Anything the worker can be sent to by a tap. The worker knows a target only through these
/// five operations, in this order: accept the tap, arrive, hand over inside the action
/// animation, keep following a moving target, and whether to face it first.
/// </summary>
public abstract class Interactuable : Behaviour
{
    public SceneObject? markPoint;
    public Image? actionIcon;

    [Resolved] readonly LevelSession _session = null!;

    /// <summary>
    /// What a press cast into the scene acts on when it hits <paramref name="hit"/>: the
    /// interactable on the collider's object or on its parent (a station's parts carry their
    /// own colliders one level down); null when neither has one.
    /// </summary>
    public static Interactuable? PressedBy(SceneObject hit) =>
        hit.GetBehaviour<Interactuable>() ?? hit.Parent?.GetBehaviour<Interactuable>();

    /// <summary>The level this station, prop or floor belongs to.</summary>
    protected LevelSession Session => _session;

    /// <summary>Shows the click mark at this object's mark point and accepts the tap.</summary>
    public virtual bool PreAction(PlayerController player)
    {
        var mark = player.MarkObject!;
        mark.SetActive(true);
        mark.GetBehaviour<SoundController>()?.SetTrigger(Constantes.ANIMATION_PLAYER_CLICK);
        mark.SetParent(markPoint ?? SceneObject, worldPositionStays: true);
        mark.LocalPosition = Vector3.Zero;
        return true;
    }

    /// <summary>Hides the click mark and puts it back to a known placement for the next tap.</summary>
    public virtual void PostAction(PlayerController player)
    {
        var mark = player.MarkObject!;
        mark.SetParent(null, worldPositionStays: true);
        PlayerController.PutAway(mark);
    }

    public abstract void PostActionAnim(PlayerController player);

    /// <summary>
    /// Room, made while the level loads, for what play parks on this object: the click mark at
    /// its mark point and a prop put down on it, and the buffers of its effects not shown yet
    /// (a break's puff, a delivery burst). A first tap on it, its first break or its first
    /// delivery then allocates nothing.
    /// </summary>
    public virtual void MakeRoomForPlay(Level level)
    {
        (markPoint ?? SceneObject).ReserveChildren(1);
        SceneObject.ReserveChildren(1);
        foreach (var effect in GetBehavioursInChildren<ParticleEffect>(includeInactive: true)) effect.PrepareBuffers();
    }

    public virtual bool UpdatePosition(PlayerController player) => true;

    public virtual bool HasToStare() => true;
}

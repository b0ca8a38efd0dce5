using System.Numerics;
using Workshop.Game.Data;
using Workshop.Platform.Scene;

namespace Workshop.Game.Play;

/// <summary>A parking place for one prop, safe from the trash bin and the ovens.</summary>
public sealed class TableBehaviour : Interactuable
{
    public enum State { Empty = 0, Full = 1 }

    PropBehaviour? Prop;
    State tableState;

    /// <summary>
    /// Where a parked prop rests: a point on the tabletop. Without it the prop would sit at the
    /// table's origin, which is on the floor between the legs.
    /// </summary>
    public SceneObject? surface;

    public State TableState => tableState;
    public PropBehaviour? Holding => Prop;

    protected override void Start() => tableState = State.Empty;

    public override bool PreAction(PlayerController player)
    {
        bool ok = tableState == State.Full ? player.PickedObjet is null : player.PickedObjet is not null;
        return ok && base.PreAction(player);
    }

    public override void PostAction(PlayerController player)
    {
        base.PostAction(player);
        player.anim?.SetTrigger(tableState == State.Full ? Constantes.ANIMATION_PLAYER_PICK : Constantes.ANIMATION_PLAYER_DROP_OBJECT);
        player.interacting = true;
    }

    public override void PostActionAnim(PlayerController player)
    {
        if (tableState == State.Full)
        {
            var p = Prop!;
            player.PickedObjet = p;
            p.SceneObject.SetParent(player.grabPoint ?? player.SceneObject, worldPositionStays: true);
            Prop = null;
            p.SceneObject.LocalPosition = Vector3.Zero;
            player.interacting = false;
            tableState = State.Empty;
        }
        else
        {
            var p = player.PickedObjet;
            if (p is null) { player.interacting = false; return; }
            Prop = p;
            player.PickedObjet = null;
            p.SceneObject.SetParent(SceneObject, worldPositionStays: true);
            p.SceneObject.LocalPosition = Vector3.Zero;
            if (surface is not null) p.SceneObject.Position = surface.Position;
            player.interacting = false;
            tableState = State.Full;
        }
    }

    /// <summary>The prop was taken by tapping the prop itself: the table is free again.</summary>
    public void Remove()
    {
        Prop = null;
        tableState = State.Empty;
    }
}

namespace Workshop.Game.Play;

/// <summary>A walk target that shows the click mark where the floor was tapped.</summary>
public sealed class Floor : Interactuable
{
    public override bool PreAction(PlayerController player)
    {
        base.PreAction(player);
        player.MarkObject!.Position = player.hit.Point;
        return true;
    }

    public override void PostAction(PlayerController player) => base.PostAction(player);

    public override void PostActionAnim(PlayerController player) =>
        throw new NotImplementedException("The floor has no action animation.");

    public override bool HasToStare() => false;
}

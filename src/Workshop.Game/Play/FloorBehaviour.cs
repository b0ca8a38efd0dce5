using Workshop.Game.Audio;

namespace Workshop.Game.Play;

/// <summary>A walk target that shows the floor mark at the tapped point and leaves the click mark alone.</summary>
public sealed class FloorBehaviour : Interactuable
{
    public override bool PreAction(PlayerController player)
    {
        var mark = player.MarkObjectFloor!;
        mark.SetActive(true);
        mark.GetBehaviourInChildren<SoundController>()?.SetTrigger("MoveClick");
        mark.Position = player.click;
        return true;
    }

    public override void PostAction(PlayerController player) => PlayerController.PutAway(player.MarkObjectFloor!);

    public override void PostActionAnim(PlayerController player) =>
        throw new NotImplementedException("The floor has no action animation.");

    public override bool HasToStare() => false;
}

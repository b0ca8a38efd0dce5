using Workshop.Game.Play;
namespace Workshop.Game.Tests.Fixtures;

public static class PlayerTestExtensions
{
    /// <summary>The hand-over event of the worker's action clip, aimed at <paramref name="station"/>.</summary>
    public static void ActionAnimFor(this PlayerController player, Interactuable station) => station.PostActionAnim(player);
}

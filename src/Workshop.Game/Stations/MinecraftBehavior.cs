using Workshop.Game.Data;
using Workshop.Game.Player;
using Workshop.Platform.Rendering;

namespace Workshop.Game.Stations;

/// <summary>A tube with a delivery effect that plays on every drop.</summary>
public sealed class MinecraftBehavior : TubeBehaviour
{
    public ParticleEffect? entrega;

    /// <summary>Also the buffers of the delivery effect, which is hidden until the first delivery.</summary>
    public override void MakeRoomForPlay(Level level)
    {
        base.MakeRoomForPlay(level);
        if (entrega is null) return;
        foreach (var fx in entrega.SceneObject.GetBehavioursInChildren<ParticleEffect>(includeInactive: true)) fx.PrepareBuffers();
    }

    public override void PostActionAnim(PlayerController player)
    {
        entrega?.SceneObject.SetActive(true);
        base.PostActionAnim(player);
    }
}

using Workshop.Platform.Rendering;

namespace Workshop.Game.Play;

/// <summary>A tube with a delivery effect that plays on every drop.</summary>
public sealed class PortalBehaviour : TubeBehaviour
{
    public ParticleEffect? entrega;

    public override void PostActionAnim(PlayerController player)
    {
        entrega?.SceneObject.SetActive(true);
        base.PostActionAnim(player);
    }
}

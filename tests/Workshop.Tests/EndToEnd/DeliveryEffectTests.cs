using System.Numerics;
using Workshop.Game.Play;
using Workshop.Platform;
using Workshop.Tooling;

namespace Workshop.Tests.EndToEnd;

/// <summary>The shipped Portal and Minecraft tubes play their delivery effect on every drop, the second one too.</summary>
public sealed class DeliveryEffectTests : IDisposable
{
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-fx-");

    public void Dispose() => _data.Delete(recursive: true);

    /// <summary>
    /// A prop of the pool put straight into the worker's hands, as a pick-up leaves it. Only the
    /// hand-overs are called: the worker's own clips would call them back on its last target.
    /// </summary>
    static PropBehaviour Carry(Engine engine, PlayerController worker)
    {
        var o = GameView.Session(engine)!.Props.Take(0);
        o.SetActive(true);
        var prop = o.GetBehaviour<PropBehaviour>()!;
        prop.grab = true;
        prop.agent!.Enabled = false;
        prop.PostActionAnim(worker);
        Assert.Same(prop, worker.PickedObjet);
        return prop;
    }

    [Theory]
    [InlineData("Templates/Stations/PortalTube")]
    [InlineData("Templates/Stations/MinecraftTube")]
    public void The_delivery_effect_plays_on_each_drop_and_puts_itself_away(string template)
    {
        using var engine = LevelOneBoot.Play(_data.FullName);
        var worker = GameView.Worker(engine)!;
        var o = engine.Instantiate(engine.Content!.LoadTemplate(template));
        o.Position = new Vector3(0f, 0f, -4f);
        engine.Step();
        var tube = o.GetBehaviour<TubeBehaviour>()!;
        var fx = (tube as PortalBehaviour)?.entrega ?? (tube as MinecraftBehavior)?.entrega;
        Assert.NotNull(fx);
        Assert.False(fx.SceneObject.ActiveSelf);

        for (int drop = 0; drop < 2; drop++)
        {
            // An unfinished prop: the tube breaks, and the effect plays all the same.
            Carry(engine, worker);
            tube.PostActionAnim(worker);
            Assert.True(tube.Broken);
            Assert.True(fx.SceneObject.ActiveSelf, $"drop {drop}: no effect");
            engine.Step();
            Assert.True(fx.ParticleCount > 0, $"drop {drop}: the effect shows nothing");
            Assert.True(engine.RunUntil(() => !fx.SceneObject.ActiveSelf, 60 * 4), $"drop {drop}: the effect never switched itself off");
            Assert.True(engine.RunUntil(() => !tube.Broken, 60 * 10));
        }
    }
}

/*
 * Runs particle effects inside a real engine, frame by frame, and checks how many particles live,
 * when emission ends and how particles move, shrink and change colour. Most tests go through Make,
 * which configures a template and returns the effect on an instantiated copy together with its
 * engine. The caller disposes that engine. Expected numbers assume RunFrames advances a sixtieth
 * of a second per frame, so 30 frames are half a second.
 */
using System.Numerics;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Rendering;

public sealed class ParticleEffectTests
{
    /// <summary>
    /// The settings are applied to the template before Instantiate, so the copy has them from its
    /// start. The returned effect belongs to the copy, and changing it leaves the template alone.
    /// </summary>
    static (Engine, ParticleEffect) Make(Action<ParticleEffect> setup, bool active = true)
    {
        var engine = new Engine(new EngineOptions { EchoLog = false });
        var template = SceneObject.CreateTemplate("Fx");
        var fx = template.AddBehaviour<ParticleEffect>();
        setup(fx);
        template.SetActive(active);
        var copy = engine.Instantiate(template);
        return (engine, copy.GetBehaviour<ParticleEffect>()!);
    }

    [Fact]
    public void A_one_shot_burst_dies_after_its_lifetime_and_switches_its_object_off()
    {
        var (engine, fx) = Make(p =>
        {
            p.Looping = false;
            p.Duration = 0.2f;
            p.EmissionRate = 0;
            p.BurstCount = 12;
            p.Lifetime = 0.5f;
            p.AutoDeactivate = true;
        });
        using (engine)
        {
            // No frame has run yet: the burst is emitted as the object comes to life.
            Assert.Equal(12, fx.ParticleCount);
            Assert.True(fx.IsAlive);
            engine.RunFrames(10);
            Assert.True(fx.SceneObject.ActiveSelf, "still alive after a sixth of a second");
            // Together with the first ten this makes 50 frames, about 0.83 s, which is past the
            // longest lifetime of 0.6 s.
            engine.RunFrames(40); // lifetimes vary up to 1.2 x 0.5 s
            Assert.False(fx.IsAlive);
            Assert.False(fx.SceneObject.ActiveSelf);

            // Switched on again (an oven exploding twice), it plays again.
            fx.SceneObject.SetActive(true);
            // Again no frame runs in between, so activation itself must restart the burst.
            Assert.Equal(12, fx.ParticleCount);
        }
    }

    [Fact]
    public void Emission_follows_the_rate_and_stops_after_the_duration_when_not_looping()
    {
        var (engine, fx) = Make(p =>
        {
            p.Looping = false;
            p.Duration = 1f;
            p.EmissionRate = 30;
            p.Lifetime = 5f;
        });
        using (engine)
        {
            engine.RunFrames(30); // half a second
            // 30 a second for half a second is 15, with some room for rounding at frame borders.
            // The 5 s lifetime keeps particles from dying during the test, so the count equals the
            // number emitted.
            Assert.InRange(fx.ParticleCount, 13, 16);
            engine.RunFrames(60);
            Assert.False(fx.IsEmitting);
            // 1.5 s have passed, but emission ended after 1 s, so about 30 particles remain rather
            // than 45.
            Assert.InRange(fx.ParticleCount, 28, 31);
        }
    }

    [Fact]
    public void Particles_freeze_at_time_scale_zero_and_move_under_gravity_otherwise()
    {
        var (engine, fx) = Make(p =>
        {
            p.EmissionRate = 0;
            p.BurstCount = 1;
            // Without a starting speed, gravity is the only thing that can move the particle.
            p.Speed = 0;
            p.SpeedVariation = 0;
            p.Gravity = new Vector3(0, -10, 0);
            p.Lifetime = 10;
        });
        using (engine)
        {
            engine.Time.TimeScale = 0;
            engine.RunFrames(30);
            Assert.Equal(0f, fx.GetParticle(0).Position.Y, 1e-5f);
            engine.Time.TimeScale = 1;
            engine.RunFrames(30);
            // Half a second of fall at 10 units per second squared is 0.5 x 10 x 0.25 = 1.25, so a
            // limit of 1 leaves room for the integration step.
            Assert.True(fx.GetParticle(0).Position.Y < -1f);
        }
    }

    [Fact]
    public void Stop_with_clear_empties_the_effect_and_its_children_at_once_while_stop_alone_lets_them_fade()
    {
        var engine = new Engine(new EngineOptions { EchoLog = false });
        using (engine)
        {
            var parent = new SceneObject(engine, "P");
            var child = new SceneObject(engine, "C");
            child.SetParent(parent);
            var a = parent.AddBehaviour<ParticleEffect>();
            var b = child.AddBehaviour<ParticleEffect>();
            a.EmissionRate = b.EmissionRate = 60;
            a.Lifetime = b.Lifetime = 10;
            engine.RunFrames(10);
            // With its default arguments Stop reaches the child too: b stops emitting but keeps
            // the particles it has.
            a.Stop();
            Assert.False(b.IsEmitting);
            Assert.True(b.ParticleCount > 0);
            // Both effects have already stopped emitting, and clearing must still work. No frame
            // runs before the checks, so the particles have to go inside the call.
            a.Stop(withChildren: true, clear: true);
            Assert.False(a.IsAlive);
            Assert.False(b.IsAlive);
        }
    }

    [Fact]
    public void Size_and_colour_blend_from_start_to_end_over_a_particle_life()
    {
        var (engine, fx) = Make(p =>
        {
            p.EmissionRate = 0;
            p.BurstCount = 1;
            p.Lifetime = 1f;
            p.StartSize = 1f;
            p.EndSize = 0f;
            p.StartColor = Color.White;
            p.EndColor = Color.Black;
        });
        using (engine)
        {
            // Its size is checked after the frames have run, so GetParticle must hand out a
            // snapshot and not a live view.
            var first = fx.GetParticle(0);
            // 24 frames are 0.4 s. Even a lifetime stretched to 1.2 s is then a third over, and a
            // linear blend gives a size of about 0.67, below the 0.8 tested.
            engine.RunFrames(24);
            var later = fx.GetParticle(0);
            Assert.Equal(1f, first.Size, 1e-4f);
            Assert.True(later.Size < 0.8f && later.Size > 0f);
            Assert.True(later.Color.R < 0.8f);
        }
    }
}

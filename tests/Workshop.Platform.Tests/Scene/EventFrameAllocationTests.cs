using System.Collections;
using System.Numerics;
using Workshop.Platform.Animation;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Tests.Animation;

namespace Workshop.Platform.Tests.Scene;

/// <summary>
/// Frames where things happen allocate nothing either: a tap that casts from the camera and
/// hits a station, a pooled prop brought into play, a particle burst on it (the effect and
/// its child effect started and stopped through the parent) and the animation events of the
/// worker's pick, one to a plain method and one to a method with a result.
/// </summary>
public sealed class EventFrameAllocationTests
{
    sealed class TapWorker : Behaviour
    {
        public Camera? Eye;
        public AnimationController? Anim;
        public readonly List<SceneObject> Pool = new();
        public int Taps, Spawns, Picks, Ends, MostParticles;
        SceneObject? _live;

        protected internal override void Update()
        {
            if (_live?.GetBehaviour<ParticleEffect>() is { } fx) MostParticles = Math.Max(MostParticles, fx.ParticleCount + fx.SceneObject.ChildList[0].GetBehaviour<ParticleEffect>()!.ParticleCount);
            if (!Engine.Input.PointerDown || Eye is null) return;
            if (!Engine.Physics.Raycast(Eye, Engine.Input.PointerPosition, out var hit, 100f) || hit.SceneObject?.Name != "Station") return;
            Taps++;
            // The prop of the last tap goes back to the pool; the next one comes into play.
            if (_live is not null)
            {
                _live.GetBehaviour<ParticleEffect>()!.Stop(withChildren: true, clear: true);
                _live.SetActive(false);
                Pool.Add(_live);
            }
            _live = Pool[^1];
            Pool.RemoveAt(Pool.Count - 1);
            _live.Position = hit.Point + new Vector3(0, 1, 0);
            _live.SetActive(true);
            _live.GetBehaviour<ParticleEffect>()!.Play(withChildren: true);
            Spawns++;
            Anim!.SetTrigger("Pick");
        }

        // Animation events of the pick clip.
        public void ActionAnim() => Picks++;
        public IEnumerator? EndInteraction()
        {
            Ends++;
            return null;
        }
    }

    [Fact]
    public void A_frame_with_a_tap_a_spawn_a_particle_burst_and_animation_events_allocates_nothing()
    {
        using var rig = new AnimationRig();
        var engine = rig.Engine;
        rig.Recorder.Enabled = false; // it builds strings; the worker below hears the same events
        var cam = new SceneObject(engine, "Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 0, -10) };
        var eye = cam.AddBehaviour<Camera>();
        var station = new SceneObject(engine, "Station") { LocalScale = new Vector3(3, 3, 1) };
        station.AddBehaviour<BoxCollider>();
        station.AddBehaviour<MeshRenderer>();

        var worker = rig.Root.AddBehaviour<TapWorker>();
        worker.Eye = eye;
        worker.Anim = rig.Anim;
        for (int i = 0; i < 3; i++)
        {
            var prop = new SceneObject(engine, "Prop" + i);
            prop.AddBehaviour<MeshRenderer>().Mesh = PrimitiveShape.Sphere;
            prop.AddBehaviour<SphereCollider>();
            var burst = prop.AddBehaviour<ParticleEffect>();
            (burst.BurstCount, burst.EmissionRate, burst.Looping, burst.Duration, burst.PlayOnAwake) = (40, 0, false, 0.2f, false);
            var sparks = new SceneObject(engine, "Sparks");
            sparks.SetParent(prop, worldPositionStays: false);
            var child = sparks.AddBehaviour<ParticleEffect>();
            (child.BurstCount, child.EmissionRate, child.Looping, child.PlayOnAwake) = (20, 30, true, false);
            prop.SetActive(false);
            worker.Pool.Add(prop);
        }

        var centre = new Vector2(engine.Screen.Width / 2f, engine.Screen.Height / 2f);
        void Cycle()
        {
            engine.Input.InjectTap(centre);
            for (int f = 0; f < 70; f++) engine.Step();
        }
        // Warm-up: every pool, list and first-call path has grown once.
        for (int i = 0; i < 4; i++) Cycle();
        int taps = worker.Taps, picks = worker.Picks, ends = worker.Ends;

        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 3; i++) Cycle();
        }));
        // The frames really did all of it, in every cycle of every batch.
        Assert.Equal(taps + 9, worker.Taps);
        Assert.Equal(worker.Taps, worker.Spawns);
        Assert.Equal(picks + 9, worker.Picks);
        Assert.Equal(ends + 9, worker.Ends);
        Assert.True(worker.MostParticles >= 40, $"at most {worker.MostParticles} particles seen");
    }

    [Fact]
    public void An_effect_is_given_its_particle_buffers_when_it_is_made_so_its_first_burst_allocates_nothing()
    {
        using var engine = new Engine(new EngineOptions { EchoLog = false });
        // A first effect of the type takes the first-call paths.
        var warm = new SceneObject(engine, "Warm").AddBehaviour<ParticleEffect>();
        (warm.BurstCount, warm.PlayOnAwake) = (10, false);
        warm.Play();
        var fx = new SceneObject(engine, "Burst").AddBehaviour<ParticleEffect>();
        (fx.BurstCount, fx.MaxParticles, fx.PlayOnAwake) = (120, 200, false);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        fx.Play();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal(120, fx.ParticleCount);
    }
}

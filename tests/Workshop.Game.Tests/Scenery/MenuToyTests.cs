/*
 * Exercises the menu's tappable characters, its oven and its rolling ball in a bare engine with a
 * camera and a raycaster. Toy builds a tappable object, Tap sends a screen tap and runs the frame
 * that delivers it, and Fired reads and clears an animator trigger. Frames last a fixed 0.1 s, so
 * frame counts in the tests stand for tenths of a second. BallRun sets up the ball's track, where
 * motion and a trigger volume replace taps.
 */
using System.Numerics;
using Workshop.Game.Audio;
using Workshop.Game.Scenery;
using Workshop.Game.Tests.Fixtures;
using Workshop.Platform;
using Workshop.Platform.Animation;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Tests.Scenery;

/// <summary>The main-menu toys, tapped through the camera as a player taps them.</summary>
public sealed class MenuToyTests : IDisposable
{
    /// <summary>
    /// Durations below rest on this step: a toy time of 1 s is ten frames.
    /// </summary>
    const float Dt = 0.1f;
    readonly Engine _e = new(new EngineOptions { EchoLog = false, Seed = 3, FixedFrameTime = Dt });
    readonly Camera _camera;

    public MenuToyTests()
    {
        var cam = new SceneObject(_e, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.Position = new Vector3(0, 1, -10);
        _camera = cam.AddBehaviour<Camera>();
        cam.AddBehaviour<PhysicsRaycaster>();
    }

    public void Dispose() => _e.Dispose();

    /// <summary>A toy at <paramref name="x"/> with a collider to tap and a controller whose triggers stay set until read.</summary>
    T Toy<T>(float x, string name, params string[] triggers) where T : Behaviour, new()
    {
        // Height 1 is also the camera's, so toys stand level with it and differ only in x; tests
        // with two toys keep them 4 units apart so that a tap meets one collider.
        var o = new SceneObject(_e, name) { Position = new Vector3(x, 1, 0) };
        o.AddBehaviour<BoxCollider>();
        // IdlePose is added for every toy, since ChangeIdle works on that float beside the
        // triggers.
        o.AddBehaviour<AnimationController>().Controller = ControllerAssets.With(
            triggers.Select(t => (t, AnimatorParameterKind.Trigger)).Append(("IdlePose", AnimatorParameterKind.Float)).ToArray());
        o.AddBehaviour<SoundController>();
        return o.AddBehaviour<T>();
    }

    void Tap(Behaviour toy)
    {
        var p = _camera.WorldToScreenPoint(toy.SceneObject.Position);
        _e.Input.InjectTap(new Vector2(p.X, p.Y));
        // This step both delivers the tap and spends 0.1 s, so it counts towards a toy's time. Let
        // a frame pass before the next tap, so that the pointer can be released.
        _e.Step();
    }

    static AnimationController Anim(Behaviour b) => b.GetBehaviour<AnimationController>()!;

    /// <summary>Whether <paramref name="trigger"/> was sent since the last look, and forgets it.</summary>
    static bool Fired(Behaviour b, string trigger)
    {
        bool set = Anim(b).IsTriggerSet(trigger);
        // Clearing the trigger makes the next call report only new ones; asking twice about the
        // same tap gives false the second time.
        Anim(b).ResetTrigger(trigger);
        return set;
    }

    [Fact]
    public void The_character_waves_once_per_tap_and_ignores_taps_until_its_time_has_passed()
    {
        var worker = Toy<PlayerMenu>(0, "Worker", "Click");
        worker.TimeToAchoos = 1f;
        _e.Step();

        Tap(worker);
        Assert.True(worker.interacting);
        Assert.True(Fired(worker, "Click"));
        _e.RunFrames(3);
        Tap(worker);
        Assert.False(Fired(worker, "Click"));

        // Twelve frames after the first tap, but only eight after the second. The character is
        // free again only if the ignored tap did not restart its 1 s.
        _e.RunFrames(8);
        Assert.False(worker.interacting);
        Assert.Equal(0f, worker.time);
        Tap(worker);
        Assert.True(Fired(worker, "Click"));
    }

    [Fact]
    public void A_tap_reaches_the_shadow_first_and_a_busy_shadow_ignores_it()
    {
        var worker = Toy<PlayerMenu>(-2, "Worker", "Click");
        var shadow = Toy<PlayerMenu>(2, "Shadow", "Click");
        worker.TimeToAchoos = 0.5f;
        shadow.TimeToAchoos = 3f;
        worker.shadow = shadow;
        _e.Step();

        Tap(worker);
        Assert.Equal((true, true), (Fired(worker, "Click"), Fired(shadow, "Click")));
        // One second lies between the worker's 0.5 s and the shadow's 3 s, so only the shadow is
        // still busy at the next tap.
        _e.RunFrames(10);
        Assert.False(worker.interacting);
        Assert.True(shadow.interacting);
        Tap(worker);
        Assert.Equal((true, false), (Fired(worker, "Click"), Fired(shadow, "Click")));
    }

    [Fact]
    public void Shadows_linked_in_a_loop_each_wave_once()
    {
        var a = Toy<PlayerMenu>(-2, "A", "Click");
        var b = Toy<PlayerMenu>(2, "B", "Click");
        a.shadow = b;
        b.shadow = a;
        a.TimeToAchoos = b.TimeToAchoos = 1f;
        _e.Step();
        // The tap is handed from a to b and back to a, so the handing on must end once it meets a
        // character that is already waving.
        Tap(a);
        Assert.Equal((true, true), (Fired(a, "Click"), Fired(b, "Click")));
        Assert.True(a.interacting && b.interacting);
    }

    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, -1f)]
    public void Idle_poses_are_drawn_only_with_autochange_and_copied_to_the_shadow(bool autochange, float shadowStart)
    {
        var worker = Toy<PlayerMenu>(-2, "Worker", "Click");
        var shadow = Toy<PlayerMenu>(2, "Shadow", "Click");
        worker.autochange = autochange;
        worker.shadow = shadow;
        _e.Step();
        // No drawn pose is -1, so a value still at -1 shows that nothing was written.
        Anim(worker).SetFloat("IdlePose", -1f);
        Anim(shadow).SetFloat("IdlePose", -1f);
        var seen = new HashSet<float>();
        // Sixty draws make it very unlikely that one of the three poses is missed, and the fixed
        // seed keeps the outcome repeatable.
        for (int i = 0; i < 60; i++)
        {
            worker.ChangeIdle();
            float pose = Anim(worker).GetFloat("IdlePose");
            Assert.Equal(pose, Anim(shadow).GetFloat("IdlePose"));
            seen.Add(pose);
        }
        // Sorted, because the order in which the poses turn up does not matter.
        Assert.Equal(autochange ? [0f, 1f, 2f] : [-1f], seen.Order());
        shadow.ChangeIdleLate(shadowStart);
        Assert.Equal(shadowStart, Anim(shadow).GetFloat("IdlePose"));
    }

    [Fact]
    public void The_oven_show_runs_its_four_steps_and_ignores_taps_while_cooking()
    {
        var oven = Toy<TexturizadorMenu>(0, "Oven", "GetObject", "Cook", "EndCook", "DropObject");
        var fx = new SceneObject(_e, "CookFx");
        fx.SetParent(oven.SceneObject);
        oven.cooking = fx.AddBehaviour<ParticleEffect>();
        oven.TimeToCook = 1f;
        _e.Step();
        Assert.False(oven.cooking.IsEmitting);

        Tap(oven);
        Assert.True(oven.cook);
        Assert.True(oven.cooking.IsEmitting);
        // The first two steps fall in the tap's own frame; EndCook has to wait for TimeToCook.
        Assert.Equal((true, true, false), (Fired(oven, "GetObject"), Fired(oven, "Cook"), Fired(oven, "EndCook")));
        _e.RunFrames(4);
        Tap(oven);
        Assert.False(Fired(oven, "GetObject"));

        // Together with the four frames and the second tap's frame this makes eleven, just past
        // the 1 s of cooking.
        _e.RunFrames(6);
        Assert.False(oven.cook);
        Assert.False(oven.cooking.IsEmitting);
        Assert.Equal((true, true), (Fired(oven, "EndCook"), Fired(oven, "DropObject")));
        Tap(oven);
        Assert.True(Fired(oven, "GetObject"));
    }

    [Fact]
    public void A_show_of_no_length_sends_all_four_triggers_in_the_tap_frame()
    {
        var oven = Toy<TexturizadorMenu>(0, "Oven", "GetObject", "Cook", "EndCook", "DropObject");
        // With nothing to wait for, the show must pass through all its steps without needing
        // another frame.
        oven.TimeToCook = 0f;
        _e.Step();
        Tap(oven);
        Assert.False(oven.cook);
        Assert.All(new[] { "GetObject", "Cook", "EndCook", "DropObject" }, t => Assert.True(Fired(oven, t), t));
    }

    [Fact]
    public void A_frozen_game_holds_the_toys_and_the_ball_still()
    {
        var worker = Toy<PlayerMenu>(-2, "Worker", "Click");
        worker.TimeToAchoos = 0.3f;
        var ball = BallRun(out _, out _);
        _e.Step();
        Tap(worker);
        _e.Time.TimeScale = 0f;
        var at = ball.SceneObject.Position;
        // Two seconds of frames, far beyond the 0.3 s wave, so only the time scale can be holding
        // the character.
        _e.RunFrames(20);
        Assert.True(worker.interacting);
        Assert.Equal(at, ball.SceneObject.Position);
        _e.Time.TimeScale = 1f;
        // Half a second of running time, enough to finish the wave.
        _e.RunFrames(5);
        Assert.False(worker.interacting);
        Assert.NotEqual(at, ball.SceneObject.Position);
    }

    /// <summary>A ball facing +x, scaled by half, with a start point and an end volume a unit ahead.</summary>
    PokeballMenu BallRun(out SceneObject start, out SceneObject end)
    {
        start = new SceneObject(_e, "BallStart") { Position = new Vector3(-1, 0, 5) };
        end = new SceneObject(_e, "BallEnd") { Position = new Vector3(0, 0, 5) };
        var volume = end.AddBehaviour<BoxCollider>();
        volume.IsTrigger = true;
        // Thin along the track: its near face is at x = -0.1, 0.9 units from the start.
        volume.Size = new Vector3(0.2f, 1, 1);
        var template = SceneObject.CreateTemplate("Ball");
        template.LocalPosition = start.Position;
        // A quarter turn about the up axis takes the local +Z to the world's +X, towards the end
        // volume.
        template.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        template.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        template.AddBehaviour<Rigidbody>();
        template.AddBehaviour<SphereCollider>().Radius = 0.1f;
        template.AddBehaviour<AnimationController>().Controller = ControllerAssets.With(("Spawn", AnimatorParameterKind.Trigger), ("Destroy", AnimatorParameterKind.Trigger));
        template.AddBehaviour<SoundController>();
        var ball = template.AddBehaviour<PokeballMenu>();
        // Set on the template before it is instantiated, so that the ball in the scene has its
        // start point from the beginning.
        ball.Inicio = start;
        return _e.Instantiate(template).GetBehaviour<PokeballMenu>()!;
    }

    [Fact]
    public void The_ball_rolls_ahead_in_its_own_frame_and_starts_over_at_the_end_volume()
    {
        var ball = BallRun(out var start, out _);
        _e.Step(); // first-frame hook: the local forward is taken (scale 0.5 along it: 2 units)
        Assert.Equal(2f, ball.forward.Length(), 3);
        var before = ball.SceneObject.Position;
        _e.RunFrames(10); // one second
        var moved = ball.SceneObject.Position - before;
        // Straight ahead (+x), 0.2 units a second along its own axes: at half scale that is 0.4 units.
        Assert.Equal(0.4f, moved.X, 3);
        Assert.Equal(0f, moved.Z, 3);

        bool restarted = false;
        // At 0.4 units a second the remaining half unit takes under 1.5 s; forty frames allow 4 s.
        for (int i = 0; i < 40 && !restarted; i++)
        {
            _e.Step();
            // The ball is already about 0.4 units past this mark, so only a jump back to the start
            // can bring it under.
            restarted = ball.SceneObject.Position.X < before.X + 0.05f;
        }
        Assert.True(restarted, "the ball never came back to its start");
        // Triggers stay set until read, so both checks cover the whole run since the ball was
        // made.
        Assert.True(Fired(ball, "Spawn"));
        Assert.True(Fired(ball, "Destroy"));
        Assert.Equal(start.Position.Z, ball.SceneObject.Position.Z, 3);
    }
}

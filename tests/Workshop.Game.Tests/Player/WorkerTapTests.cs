/*
 * Sends taps through a TapScene and checks how the worker answers: walking, turning, waving or
 * refusing. Most tests queue a tap, step until it lands, and then read the animator's triggers,
 * the marks and ActionRunning, which stays true while the worker's sequence runs. The RotateTo
 * tests start that routine directly and watch the facing frame by frame. Waits have a frame limit,
 * so a sequence that hangs fails its test instead of blocking it.
 */
using System.Numerics;
using Workshop.Game.Play;
using Workshop.Platform.Mathematics;

namespace Workshop.Game.Tests.Player;

public sealed class WorkerTapTests
{
    [Fact]
    public void A_tap_on_the_floor_walks_the_worker_there_and_hides_the_floor_mark_on_arrival()
    {
        using var s = new TapScene();
        var target = new Vector3(3, 0, 2);
        s.TapAt(target);
        s.StepUntilTapped();
        var mark = s.Worker.MarkObjectFloor!;
        Assert.True(mark.ActiveSelf);
        // Two decimals allow for the way from world to screen and back along the camera's ray.
        Assert.Equal(target.X, mark.Position.X, 2);
        Assert.Equal(target.Z, mark.Position.Z, 2);

        Assert.True(s.Engine.RunUntil(() => !s.Worker.ActionRunning, 600));
        var at = s.Worker.SceneObject.Position;
        // Measured on the ground plane alone. The agent stops 0.2 short, so anything up to 0.21
        // counts as arrived.
        Assert.InRange(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(target.X, target.Z)), 0f, s.Agent.StoppingDistance + 0.01f);
        Assert.False(mark.ActiveSelf);
    }

    [Fact]
    public void A_level_that_ends_while_the_worker_walks_stops_the_walk_turns_it_to_the_camera_and_ends()
    {
        using var s = new TapScene();
        var target = new Vector3(-6, 0, 4);
        s.TapAt(target);
        // Speed 1 with Rotate off means that the first turn is over and the worker is really
        // walking. The target is about 7.2 away, so the level ends well before he arrives.
        Assert.True(s.Engine.RunUntil(() => s.Agent.Velocity.Length() >= 1f && !s.Animator.GetBool("Rotate"), 300));
        var stoppedAt = s.Worker.SceneObject.Position;

        s.Session.Events.Decide(false);
        // Ending takes both the Ended state and stopped time; the frames before it are where the
        // worker stops and turns.
        Assert.True(s.Engine.RunUntil(() => s.Session.State == LevelState.Ended && s.Engine.Time.TimeScale == 0f, 180), "the lost level never ended");
        Assert.False(s.Worker.ActionRunning);
        // Half a unit leaves room for slowing down but not for walking on.
        Assert.InRange(Vector3.Distance(stoppedAt, s.Worker.SceneObject.Position), 0f, 0.5f);
        var toCamera = s.Camera.SceneObject.Position - s.Worker.SceneObject.Position;
        // The camera hangs 12 above the floor, so its direction is flattened first; the worker
        // turns only about the upright axis.
        Assert.InRange(MathUtil.Angle(MathUtil.ProjectOnPlane(toCamera, MathUtil.Up), s.Worker.SceneObject.Forward), 0f, 5f);
    }

    [Fact]
    public void A_tap_on_the_worker_waves_while_it_stands_and_hops_while_it_walks_without_stopping_the_walk()
    {
        using var s = new TapScene();
        s.TapWorker();
        s.StepUntilTapped();
        Assert.True(s.Animator.IsTriggerSet("Click"));
        Assert.False(s.Animator.IsTriggerSet("ClickMov"));

        var target = new Vector3(-5, 0, 3);
        s.TapAt(target);
        // Past the first turn, walking.
        Assert.True(s.Engine.RunUntil(() => s.Agent.Velocity.Length() >= 1f && !s.Animator.GetBool("Rotate"), 300));
        // Aims at the body where it is this frame; the capsule's radius of 0.4 covers the little
        // he walks before the tap lands.
        s.TapWorker();
        s.StepUntilTapped();
        Assert.True(s.Animator.IsTriggerSet("ClickMov"));
        // A tap on the worker during a walk counts as a greeting and must not be refused as a tap
        // in the middle of an action.
        Assert.False(s.Animator.IsTriggerSet("InvalidClick"));
        // The walk goes on to the floor point.
        Assert.True(s.Engine.RunUntil(() => !s.Worker.ActionRunning, 600));
        Assert.InRange(Vector3.Distance(s.Worker.SceneObject.Position, target), 0f, s.Agent.StoppingDistance + 0.01f);
    }

    [Theory]
    [InlineData(false)] // a box with nothing to act on
    [InlineData(true)]  // an empty table while the worker carries nothing: refused
    public void A_refused_or_useless_tap_shows_the_invalid_tap(bool table)
    {
        using var s = new TapScene();
        var box = s.Box("Thing", new Vector3(2, 0, 3));
        if (table) box.AddBehaviour<TableBehaviour>();
        // Lets the box and its table start before the ray looks for them.
        s.Engine.Step();
        s.TapAt(new Vector3(2, 0.5f, 3));
        s.StepUntilTapped();
        Assert.True(s.Animator.IsTriggerSet("InvalidClick"));
        Assert.False(s.Worker.ActionRunning);
        Assert.False(s.Worker.MarkObject!.ActiveSelf);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-135f)]
    public void RotateTo_turns_until_the_worker_faces_the_point_within_five_degrees(float degrees)
    {
        using var s = new TapScene();
        var o = s.Worker.SceneObject;
        // Turns the starting direction +Z about the upright axis: 90 degrees gives +X, 180 gives
        // -Z.
        var dir = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));
        // The point lies 1.5 above the ground at a distance of 4. Facing it directly would tilt
        // the worker by about 20 degrees, so ending within 5 of the flat direction shows that
        // height is left out.
        var point = o.Position + dir * 4f + new Vector3(0, 1.5f, 0);
        var turn = s.Worker.StartRoutine(s.Worker.RotateTo(point));
        var angles = new List<float> { MathUtil.Angle(dir, o.Forward) };
        int frames = 0;
        while (!turn.IsDone && frames++ < 600)
        {
            // Rotate has to stay on in each frame until the routine is done, or the turning
            // animation would break off early.
            Assert.True(s.Animator.GetBool("Rotate"));
            s.Engine.Step();
            angles.Add(MathUtil.Angle(dir, o.Forward));
        }
        Assert.True(turn.IsDone);
        Assert.InRange(angles[^1], 0f, 5f);
        // It stopped at the first facing within five degrees: every earlier one was farther off.
        int first = angles.FindIndex(a => a <= 5f);
        Assert.All(angles.Take(first), a => Assert.True(a > 5f));
        // From that frame on the angle may not change at all: no overshoot and no final snap to
        // the exact direction.
        Assert.All(angles.Skip(first), a => Assert.Equal(angles[first], a));
        Assert.False(s.Animator.GetBool("Rotate"));
    }

    [Fact]
    public void RotateTo_a_point_almost_straight_ahead_does_not_turn()
    {
        using var s = new TapScene();
        var o = s.Worker.SceneObject;
        var facing = o.Forward;
        // 0.2 aside at 4 ahead is about 2.9 degrees, already within the five allowed. The routine
        // therefore finishes inside StartRoutine, before any frame runs.
        var turn = s.Worker.StartRoutine(s.Worker.RotateTo(o.Position + new Vector3(0.2f, 0, 4)));
        Assert.True(turn.IsDone);
        Assert.Equal(facing, o.Forward);
        Assert.False(s.Animator.GetBool("Rotate"));
    }

    [Fact]
    public void A_walk_without_path_corners_still_farther_than_the_stopping_distance_skips_the_first_turn()
    {
        // No mesh for the worker's own agent type: the path stays empty. A negative stopping
        // distance keeps the empty path's remaining distance of 0 "farther" than the stop.
        using var s = new TapScene();
        s.Agent.AgentTypeId = 7;
        s.Agent.StoppingDistance = -1f;
        var facing = s.Worker.SceneObject.Forward;
        // The point lies straight behind the worker, so a first turn, if there were one, would be
        // plain to see.
        s.TapAt(new Vector3(0, 0, -4));
        s.StepUntilTapped();
        bool turned = false;
        for (int i = 0; i < 30; i++)
        {
            s.Engine.Step();
            // Gathers the flag over all 30 frames, so even a turn of a single frame is caught.
            turned |= s.Animator.GetBool("Rotate");
        }
        Assert.Empty(s.Agent.Path.Corners);
        Assert.False(turned);
        Assert.Equal(facing, s.Worker.SceneObject.Forward);
        // The sequence walks on (it would end on arrival), it has not failed or been abandoned.
        Assert.True(s.Worker.ActionRunning);
    }
}

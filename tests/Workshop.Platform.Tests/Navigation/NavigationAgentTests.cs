/*
 * Drives navigation agents through engine frames and checks where they go, how they stop and what
 * state they report. A test bakes a mesh through NavScene, places an agent, calls SetDestination
 * and then steps the engine, because the path is planned and walked by the navigation update
 * inside a frame and not by the call itself. Obstacles and agent radii have to be set before
 * BuildNavMesh, as the bake reads them. Frame counts turn into seconds at 60 frames per second.
 * The tests share no scene: a new NavScene is built for a test case and disposed at its end.
 */
using System.Numerics;
using Workshop.Platform.Navigation;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Navigation;

public class NavigationAgentTests
{
    /// <summary>
    /// The baked mesh stays this far from floor edges and obstacles, so expected positions are
    /// written in terms of R and follow the default radius if it changes.
    /// </summary>
    const float R = NavigationWorld.DefaultRadius;
    // Two agent types as a game would number them: one walks the floor, one rides the belts.
    const int WorkerType = 0;
    /// <summary>
    /// The id ties a surface, its obstacles and its agents together: an agent walks only on meshes
    /// baked for its own number.
    /// </summary>
    const int PropType = 1;

    /// <summary>
    /// A bare floor of 20 by 6 units, so a path between two points on its mesh is one straight
    /// segment. The caller owns the scene and must dispose it.
    /// </summary>
    static NavScene Corridor()
    {
        var s = new NavScene();
        s.Floor(-10, -3, 10, 3).BuildNavMesh();
        return s;
    }

    /// <summary>
    /// The agent starts 16 units from its target at speed 2. With a stopping distance of 1.5 the
    /// walk should take (16 - 1.5) / 2 = 7.25 seconds, and the test accepts 7.05 to 8.25 to leave
    /// room for speeding up and slowing down.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    [InlineData(3f)]
    [InlineData(0.9f)]
    public void Agent_walks_until_the_remaining_distance_reaches_the_stopping_distance(float stopping)
    {
        using var s = Corridor();
        var agent = s.Agent(new Vector3(-8, 0, 0), speed: 2f);
        agent.StoppingDistance = stopping;
        var target = new Vector3(8, 0, 0);
        agent.SetDestination(target);
        // The first step plans the path, so the loop below starts from the remaining distance of a
        // real path.
        s.Engine.Step();

        float last = agent.RemainingDistance;
        int frames = 0;
        // The cap of 1200 frames, 20 seconds, ends the loop if the agent stalls; the assertion
        // after the loop then fails instead of the test hanging.
        while (agent.RemainingDistance > stopping && frames++ < 1200)
        {
            s.Engine.Step();
            float remaining = agent.RemainingDistance;
            // Straight-line distance equals remaining path length only because the corridor has no
            // corners to turn.
            Assert.Equal(Vector3.Distance(agent.SceneObject.Position, target), remaining, 3);
            Assert.True(remaining <= last + 1e-5f, "the remaining distance never grows on a straight walk");
            last = remaining;
        }

        // Exactly: a walk loop "while remaining > stopping" must end (0.9 used to stop a hair above).
        Assert.True(agent.RemainingDistance <= stopping);
        // One frame at speed 2 covers 2 / 60 = 0.033 units, so a tolerance of 0.05 allows about
        // one frame of overshoot and no more.
        Assert.True(agent.RemainingDistance >= stopping - 0.05f, "the agent stops where the stopping distance begins");
        // 16 units at 2 units per second: the walk takes about eight seconds, less what the stop takes off.
        Assert.InRange(frames / 60f, (16f - stopping) / 2f - 0.2f, (16f - stopping) / 2f + 1f);
        var rest = agent.SceneObject.Position;
        s.Engine.RunFrames(30);
        // Compared without tolerance: even a slow creep over the 30 frames would fail. The path is
        // kept after arrival, as the last assertion shows.
        Assert.Equal(rest, agent.SceneObject.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void Path_is_pending_until_the_next_frame()
    {
        using var s = Corridor();
        var agent = s.Agent(new Vector3(-4, 0, 0));
        var target = new Vector3(4, 0, 2);

        Assert.True(agent.SetDestination(target));

        Assert.True(agent.PathPending);
        Assert.False(agent.HasPath);
        Assert.Empty(agent.Path.Corners);
        // No corners exist yet, so a pending agent reports the straight-line distance, here the
        // root of 8 * 8 + 2 * 2, about 8.246. A caller polling RemainingDistance right after a
        // request therefore doesn't read zero and take it for an arrival.
        Assert.Equal(Vector3.Distance(new Vector3(-4, 0, 0), target), agent.RemainingDistance, 4);
        Assert.Equal(target, agent.Destination);

        s.Engine.Step();

        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(2, agent.Path.Corners.Count);
        Assert.Equal(new Vector3(-4, 0, 0), agent.Path.Corners[0]);
        Assert.True(agent.SceneObject.Position.X > -4f, "the agent sets off in the frame its path is known");
    }

    /// <summary>
    /// Sends one request from Update and records whether it is still pending there and in the
    /// LateUpdate of the same frame. Agent must be set before the first step.
    /// </summary>
    sealed class Requester : Behaviour
    {
        public NavigationAgent Agent = null!;
        /// <summary>
        /// Both flags start at the value the test rejects, so a hook that never ran can't pass as a
        /// success.
        /// </summary>
        public bool PendingInUpdate, PendingInLateUpdate = true;
        bool _sent;

        protected internal override void Update()
        {
            if (_sent) return;
            _sent = true;
            Agent.SetDestination(new Vector3(5, 0, 0));
            PendingInUpdate = Agent.PathPending;
        }

        protected internal override void LateUpdate()
        {
            if (_sent) PendingInLateUpdate = Agent.PathPending;
        }
    }

    /// <summary>
    /// A single step shows the order within a frame: Update files the request, the navigation
    /// update plans it, and LateUpdate already sees the result.
    /// </summary>
    [Fact]
    public void Request_made_in_a_frame_hook_is_planned_by_that_frame_s_navigation_update()
    {
        using var s = Corridor();
        var agent = s.Agent(new Vector3(-4, 0, 0));
        var requester = agent.SceneObject.AddBehaviour<Requester>();
        requester.Agent = agent;

        s.Engine.Step();

        Assert.True(requester.PendingInUpdate);
        Assert.False(requester.PendingInLateUpdate);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void Worker_keeps_off_the_belts_while_a_prop_follows_them()
    {
        using var s = new NavScene();
        // An L of belts (prop mesh, trigger boxes, top at 0.5) on a floor that the worker walks.
        var belts = new SceneObject(s.Engine, "Belts");
        // The rectangles meet along z = 0.5 between x = 2 and x = 3, which forms the bend. For
        // beltA the loop below places a box centred at (-1, 0.25, 0) with size (8, 0.5, 1).
        var beltA = (MinX: -5f, MinZ: -0.5f, MaxX: 3f, MaxZ: 0.5f);
        var beltB = (MinX: 2f, MinZ: 0.5f, MaxX: 3f, MaxZ: 3.5f);
        foreach (var b in new[] { beltA, beltB })
        {
            NavScene.Box(belts, new Vector3(0.5f * (b.MinX + b.MaxX), 0.25f, 0.5f * (b.MinZ + b.MaxZ)),
                new Vector3(b.MaxX - b.MinX, 0.5f, b.MaxZ - b.MinZ), trigger: true);
            // The obstacle names only the worker type. It cuts the belts out of the floor mesh and
            // leaves the prop's own mesh whole.
            s.Obstacle(b.MinX, b.MinZ, b.MaxX, b.MaxZ, 0.5f, WorkerType);
        }
        // The surface sits on the parent and bakes the belt boxes below it as one mesh, so the
        // prop can cross from one belt to the other.
        var beltSurface = belts.AddBehaviour<NavigationSurface>();
        beltSurface.AgentTypeId = PropType;
        s.Nav.SetAgentRadius(PropType, 0.2f); // small props on narrow belts
        s.Floor(-6, -4, 6, 4).BuildNavMesh();
        beltSurface.BuildNavMesh();

        var prop = s.Agent(new Vector3(-4.5f, 0.5f, 0), PropType, speed: 1.5f);
        var worker = s.Agent(new Vector3(-4, 0, -2.5f), WorkerType, speed: 3f);
        // At radius 0.2 the belt mesh ends at z = 3.5 - 0.2 = 3.3, so the bin lies just on its
        // edge and the prop's path can be complete.
        var bin = new Vector3(2.5f, 0.5f, 3.3f);
        prop.SetDestination(bin);
        // The tap lands on the belt: the nearest mesh point of any type is on the belt mesh.
        Assert.True(s.Nav.SamplePosition(new Vector3(0, 0.5f, -0.2f), out var tap, 10f));
        worker.SetDestination(tap.Position);

        bool propArrived = false, workerArrived = false;
        // Stops as soon as both have arrived, or after 900 frames, which is 15 seconds. The checks
        // in the body run after each step, so leaving the allowed ground for a single frame is
        // enough to fail.
        for (int frame = 0; frame < 900 && !(propArrived && workerArrived); frame++)
        {
            s.Engine.Step();
            var p = prop.SceneObject.Position;
            var w = worker.SceneObject.Position;
            // The smaller of the two distances is the distance to the whole L, and zero means the
            // prop is above one of the belts.
            float onBelt = MathF.Min(NavScene.DistanceToRect(p, beltA.MinX, beltA.MinZ, beltA.MaxX, beltA.MaxZ),
                NavScene.DistanceToRect(p, beltB.MinX, beltB.MinZ, beltB.MaxX, beltB.MaxZ));
            Assert.True(onBelt == 0f, $"prop left the belts at {p}");
            Assert.Equal(0.5f, p.Y, 3);
            Assert.True(NavScene.DistanceToRect(w, beltA.MinX, beltA.MinZ, beltA.MaxX, beltA.MaxZ) >= R - 0.01f, $"worker on the belt at {w}");
            Assert.True(NavScene.DistanceToRect(w, beltB.MinX, beltB.MinZ, beltB.MaxX, beltB.MaxZ) >= R - 0.01f, $"worker on the belt at {w}");
            Assert.Equal(0f, w.Y, 3);
            propArrived = prop.RemainingDistance < 1e-3f;
            // The worker's remaining distance runs to the end of its partial path, not to the tap,
            // so it reaches zero beside the belt.
            workerArrived = worker.RemainingDistance < 1e-3f;
        }

        Assert.True(propArrived && workerArrived);
        Assert.True(Vector3.Distance(bin, prop.SceneObject.Position) < 1e-3f);
        Assert.Equal(NavPathStatus.Complete, prop.Path.Status);
        Assert.True(prop.Path.Corners.Count >= 3, "the prop turns at the bend of the belts");
        // The worker ends beside the belt, at the floor point nearest to the tap.
        Assert.Equal(NavPathStatus.Partial, worker.Path.Status);
        // The tap at z = -0.2 is 0.3 from the belt's edge at z = -0.5 and 0.7 from the far one, so
        // the nearest worker ground is at z = -0.5 - R.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -0.5f - R), worker.SceneObject.Position) < 0.01f, $"worker at {worker.SceneObject.Position}");
    }

    /// <summary>
    /// Time scale governs movement only. Requests are still planned at scale zero, so code waiting
    /// on PathPending doesn't hang during a pause.
    /// </summary>
    [Fact]
    public void Time_scale_zero_freezes_agents()
    {
        using var s = Corridor();
        var agent = s.Agent(new Vector3(-8, 0, 0));
        agent.SetDestination(new Vector3(8, 0, 0));
        s.Engine.RunFrames(10);
        var frozenAt = agent.SceneObject.Position;

        s.Engine.Time.TimeScale = 0f;
        s.Engine.RunFrames(60);
        Assert.Equal(frozenAt, agent.SceneObject.Position);

        // A new destination while paused is planned but not walked.
        agent.SetDestination(new Vector3(-9, 0, 2));
        s.Engine.RunFrames(5);
        Assert.False(agent.PathPending);
        Assert.Equal(frozenAt, agent.SceneObject.Position);

        s.Engine.Time.TimeScale = 1f;
        s.Engine.RunFrames(5);
        Assert.NotEqual(frozenAt, agent.SceneObject.Position);
    }

    /// <summary>
    /// Facing +z and walking along +x needs a quarter turn, which at 720 degrees per second takes
    /// 0.125 seconds, well within the 60 frames. With an angular speed of zero the rotation must
    /// stay exactly as it was.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(720f)]
    public void Agent_turns_its_object_only_with_an_angular_speed(float angularSpeed)
    {
        using var s = Corridor();
        var agent = s.Agent(new Vector3(-8, 0, 0));
        agent.AngularSpeed = angularSpeed;
        var start = agent.SceneObject.Rotation;
        agent.SetDestination(new Vector3(8, 0, 0)); // travel along +x, the object faces +z

        s.Engine.RunFrames(60);

        if (angularSpeed == 0f) Assert.Equal(start, agent.SceneObject.Rotation);
        else
        {
            var f = agent.SceneObject.Forward;
            // A dot product of 0.9998 allows an error of a little over one degree. The check on Y
            // below makes sure the turn doesn't tilt the object.
            Assert.True(Vector3.Dot(f, Vector3.UnitX) > 0.9998f, $"forward {f}");
            Assert.Equal(0f, f.Y, 4);
        }
    }

    [Fact]
    public void Stopped_agent_comes_to_rest_and_keeps_its_path()
    {
        using var s = Corridor();
        var agent = s.Agent(new Vector3(-8, 0, 0));
        // Lower than the 50 that NavScene sets, so a change of 2 units per second at this rate
        // takes 0.25 seconds, or 15 frames. The 60 frames after the stop leave ample time to come
        // to rest.
        agent.Acceleration = 8f;
        agent.SetDestination(new Vector3(8, 0, 1));
        s.Engine.RunFrames(60);
        int corners = agent.Path.Corners.Count;

        agent.IsStopped = true;
        s.Engine.RunFrames(60);
        var rest = agent.SceneObject.Position;
        s.Engine.RunFrames(10);

        Assert.Equal(rest, agent.SceneObject.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
        Assert.Equal(corners, agent.Path.Corners.Count);
        // Shows that the agent rests because it was stopped and not because it arrived. Clearing
        // IsStopped then resumes the walk without a new destination.
        Assert.True(agent.RemainingDistance > 1f);

        agent.IsStopped = false;
        Assert.True(s.Engine.RunUntil(() => agent.RemainingDistance < 1e-3f, 900));
    }

    [Fact]
    public void Disabled_agent_does_nothing_and_re_enabling_does_not_double_its_pace()
    {
        using var s = Corridor();
        var agent = s.Agent(new Vector3(-8, 0, 0), speed: 2f);
        agent.Acceleration = 0f; // full speed at once, so the pace per frame is exact
        agent.SetDestination(new Vector3(8, 0, 0));
        s.Engine.RunFrames(10);

        agent.Enabled = false;
        // Disabling takes effect at once, with no step in between: velocity and path are gone, and
        // SetDestination returns false until the agent is enabled again.
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.False(agent.HasPath);
        Assert.False(agent.SetDestination(new Vector3(0, 0, 0)));
        var still = agent.SceneObject.Position;
        s.Engine.RunFrames(10);
        Assert.Equal(still, agent.SceneObject.Position);

        // Toggling repeatedly would expose an agent that is updated twice per frame: it would
        // cover 0.067 units per frame instead of 2 / 60 = 0.033.
        agent.Enabled = true;
        agent.Enabled = false;
        agent.Enabled = true;
        agent.SetDestination(new Vector3(8, 0, 0));
        // This step plans the path, so the step measured after it is a plain frame at full speed.
        s.Engine.Step();
        var before = agent.SceneObject.Position;
        s.Engine.Step();

        Assert.Equal(2f / 60f, agent.SceneObject.Position.X - before.X, 4);
    }

    /// <summary>
    /// The agent first heads round the side of the obstacle at negative z. After the push to z = 3
    /// the way to the same target has to be planned afresh, without another SetDestination.
    /// </summary>
    [Fact]
    public void Agent_moved_by_someone_else_walks_on_from_where_it_was_put()
    {
        using var s = new NavScene();
        s.Obstacle(-1, -1, 1, 1);
        s.Floor(-5, -5, 5, 5).BuildNavMesh();
        var agent = s.Agent(new Vector3(-4, 0, -0.5f), speed: 2f);
        var target = new Vector3(4, 0, -0.5f);
        agent.SetDestination(target);
        s.Engine.RunFrames(30);

        // A push to the far side of the obstacle: the old corners below it no longer fit.
        agent.SceneObject.Position = new Vector3(-2, 0, 3);
        Assert.True(s.Engine.RunUntil(() => agent.RemainingDistance < 1e-3f, 900));

        Assert.True(Vector3.Distance(target, agent.SceneObject.Position) < 1e-3f);
        // Corner 0 is the start of the new path, so corner 1 is its first turn. A Z of 1 + R
        // proves that it passes on the side the agent was pushed to.
        Assert.Equal(1 + R, agent.Path.Corners[1].Z, 2);
    }

    /// <summary>
    /// No destination is set, so any movement here is the correction onto the mesh, which is done
    /// within one frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f, 4.9f, 0f, 0f, 5f - R)]   // a little off the edge and above: back on the mesh
    [InlineData(-3f, 0f, 0f, -3f, 0f, 0f)]         // on the mesh: untouched
    [InlineData(20f, 0f, 0f, 20f, 0f, 0f)]         // far off: left alone
    public void Agent_is_kept_on_its_mesh(float x, float y, float z, float ex, float ey, float ez)
    {
        using var s = new NavScene();
        s.Floor(-5, -5, 5, 5).BuildNavMesh();
        var agent = s.Agent(new Vector3(x, y, z));

        s.Engine.Step();

        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), agent.SceneObject.Position) < 1e-4f, $"at {agent.SceneObject.Position}");
    }

    [Fact]
    public void Warp_and_ResetPath_drop_the_path()
    {
        using var s = Corridor();
        var agent = s.Agent(new Vector3(-8, 0, 0));
        agent.SetDestination(new Vector3(8, 0, 0));
        s.Engine.RunFrames(5);
        Assert.True(agent.HasPath);

        agent.Warp(new Vector3(0, 0, 1));
        s.Engine.RunFrames(5);
        Assert.False(agent.HasPath);
        // Five frames after the warp the position is still exact, so the old destination no longer
        // pulls the agent. Without a path the remaining distance reads zero.
        Assert.Equal(new Vector3(0, 0, 1), agent.SceneObject.Position);
        Assert.Equal(0f, agent.RemainingDistance);

        agent.SetDestination(new Vector3(5, 0, 1));
        s.Engine.RunFrames(5);
        agent.ResetPath();
        // Taken directly after ResetPath with no step between, so the agent must halt at once and
        // not glide to a stop.
        var p = agent.SceneObject.Position;
        s.Engine.RunFrames(5);
        Assert.Equal(p, agent.SceneObject.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }
}

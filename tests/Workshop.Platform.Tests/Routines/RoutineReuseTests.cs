using System.Collections;
using Workshop.Platform.Routines;
using Workshop.Platform.Scene;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Routines;

/// <summary>A finished routine handle carrying the next run of a reusable body, and only then.</summary>
public sealed class RoutineReuseTests
{
    sealed class Host : Behaviour { }

    /// <summary>A body that yields <see cref="Wait"/> on every step; one instance serves every run.</summary>
    sealed class Yielder(object? wait) : IEnumerator
    {
        public object? Wait = wait;
        public int Moves;
        public object? Current => Wait;
        public bool MoveNext()
        {
            Moves++;
            return true;
        }
        public void Reset() { }
    }

    /// <summary>A body that counts its steps and waits <see cref="Frames"/> frames; one instance serves every run.</summary>
    sealed class Steps : IEnumerator
    {
        public int Frames;
        public int Moves;
        int _left;
        public object? Current => null;
        public Steps Begin(int frames)
        {
            Frames = frames;
            _left = frames;
            return this;
        }
        public bool MoveNext()
        {
            Moves++;
            return _left-- > 0;
        }
        public void Reset() => _left = Frames;
    }

    static (Engine Engine, Host Host) Setup()
    {
        var engine = TestEngines.Create();
        return (engine, new SceneObject(engine, "Host").AddBehaviour<Host>());
    }

    [Fact]
    public void A_handle_that_ran_to_its_end_carries_the_next_run_without_allocating()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var body = new Steps();
        var first = host.StartRoutine(body.Begin(2), null);
        for (int i = 0; i < 3; i++) engine.Step();
        Assert.True(first.IsDone);

        Routine? again = null;
        long bytes = Allocations.Least(() =>
        {
            again = host.StartRoutine(body.Begin(2), first);
            for (int i = 0; i < 3; i++) engine.Step();
        });
        Assert.Equal(0, bytes);
        Assert.Same(first, again);
        Assert.True(again!.IsDone);
        Assert.False(again.WasStopped);
        // Three batches of three steps each, plus the first run's three: no step was lost or doubled.
        Assert.Equal(12, body.Moves);
    }

    [Theory]
    [InlineData("running")]
    [InlineData("stopped")]
    [InlineData("other owner")]
    public void Any_other_handle_is_left_alone_and_the_new_run_gets_its_own(string state)
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var other = new SceneObject(engine, "Other").AddBehaviour<Host>();
        var old = new Steps();
        var previous = (state == "other owner" ? other : host).StartRoutine(old.Begin(state == "other owner" ? 0 : 1000), null);
        engine.Step();
        if (state == "stopped") host.StopRoutine(previous);
        int oldMoves = old.Moves;

        var body = new Steps();
        var next = host.StartRoutine(body.Begin(5), previous);
        Assert.NotSame(previous, next);
        for (int i = 0; i < 3; i++) engine.Step();
        // The new run steps once per frame (its first step inside the start), whatever the old handle was doing.
        Assert.Equal(4, body.Moves);
        if (state == "stopped") Assert.Equal(oldMoves, old.Moves);
        if (state == "running") Assert.False(previous.IsDone);
    }

    [Theory]
    [InlineData("frame")]
    [InlineData("seconds")]
    [InlineData("until")]
    [InlineData("end of frame")]
    public void A_stopped_handle_carries_a_later_run_once_the_pass_has_dropped_it_and_the_run_steps_once_a_frame(string wait)
    {
        var (engine, host) = Setup();
        using var _ = engine;
        object? w = wait switch
        {
            "seconds" => new WaitForSeconds(0f),
            "until" => new WaitUntil(static () => false),
            "end of frame" => Wait.EndOfFrame,
            _ => null,
        };
        // An "until" that never holds keeps the routine filed without stepping it.
        int perFrame = wait == "until" ? 0 : 1;
        var first = new Yielder(w);
        var handle = host.StartRoutine(first, null);
        engine.Step();
        host.StopRoutine(handle);
        engine.Step();
        int firstMoves = first.Moves;

        var body = new Yielder(w);
        var again = host.StartRoutine(body, handle);
        Assert.Same(handle, again);
        Assert.False(again.IsDone);
        Assert.False(again.WasStopped);
        for (int i = 0; i < 4; i++) engine.Step();
        // Its first step inside the start, then one a frame: had the stale entry of the stopped
        // run stayed filed too, the body would step twice a frame.
        Assert.Equal(1 + 4 * perFrame, body.Moves);
        Assert.Equal(firstMoves, first.Moves);
        Assert.Equal(1, engine.Routines.RunningCount);
    }

    [Fact]
    public void A_reserved_handle_carries_the_first_run_without_allocating_and_only_for_its_owner()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var other = new SceneObject(engine, "Other").AddBehaviour<Host>();
        var warm = new Steps();
        host.StartRoutine(warm.Begin(1), host.ReserveRoutine());
        engine.RunFrames(3);

        // Measured around the start alone, the least of three: a stray allocation of the
        // runtime lands in one try, a new handle would be made in every one.
        long least = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            var reserved = host.ReserveRoutine();
            Assert.True(reserved.IsDone);
            Assert.True(reserved.CanCarry);
            var body = new Steps().Begin(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var started = host.StartRoutine(body, reserved);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Same(reserved, started);
            Assert.False(started.IsDone);
            engine.RunFrames(3);
            Assert.True(started.IsDone);
            Assert.Equal(3, body.Moves);
        }
        Assert.Equal(0, least);

        // Another behaviour's reserved handle is not this one's to fill.
        var theirs = other.ReserveRoutine();
        Assert.NotSame(theirs, host.StartRoutine(new Steps().Begin(0), theirs));
    }
}

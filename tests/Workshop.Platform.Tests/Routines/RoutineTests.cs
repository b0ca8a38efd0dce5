/*
 * Pins down when routines and named timers run within a frame and what happens when they are
 * stopped. Host writes "frame:what" entries to a journal, and the tests read the order of steps
 * from it. Setup makes an engine and a host, and Run advances frames of a fixed 1/16 s, so waits
 * in seconds fall on known frame numbers. StartRoutine runs the body up to its first yield at
 * once, which is why entries with frame 0 appear before any call to Run.
 */
using System.Collections;
using Workshop.Platform.Routines;
using Workshop.Platform.Scene;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Routines;

public class RoutineTests
{
    /// <summary>A behaviour to start routines on, noting per-frame hooks so waits can be placed in the frame.</summary>
    sealed class Host : Behaviour
    {
        public Journal Journal = new();
        /// <summary>
        /// A plain counter, raised by Tick when a timer calls it by name.
        /// </summary>
        public int Ticks;

        /// <summary>
        /// The two hooks mark the start and the late part of a frame, so a routine's entry can be
        /// placed right after one of them.
        /// </summary>
        protected internal override void Update() => Journal.Add($"{Engine.Time.FrameCount}:update");
        protected internal override void LateUpdate() => Journal.Add($"{Engine.Time.FrameCount}:late");

        public void Tick() => Ticks++;
        public void Other() => Journal.Add($"{Engine.Time.FrameCount}:other");

        public void Note(string what) => Journal.Add($"{Engine.Time.FrameCount}:{what}");
    }

    const float Step = 0.0625f; // exact in binary, so seconds land on whole frames (and under the 0.1 s clamp)

    /// <summary>
    /// The caller owns the engine and disposes it, here through a using declaration.
    /// </summary>
    static (Engine Engine, Host Host) Setup(string name = "Host")
    {
        var engine = TestEngines.Create();
        var host = new SceneObject(engine, name).AddBehaviour<Host>();
        return (engine, host);
    }

    /// <summary>
    /// 16 frames make one second of game time at time scale 1.
    /// </summary>
    static void Run(Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Step(Step);
    }

    /// <summary>
    /// Goes through a frame wait, a timed wait and an end-of-frame wait, noting where it resumes
    /// after each.
    /// </summary>
    IEnumerator Sequence(Host h)
    {
        h.Note("first");
        yield return null;
        h.Note("after-null");
        yield return Wait.Seconds(0.5f);
        h.Note("after-seconds");
        yield return Wait.EndOfFrame;
        h.Note("end-of-frame");
    }

    [Fact]
    public void First_step_runs_at_once_and_each_wait_resumes_in_its_place_of_the_frame()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var routine = host.StartRoutine(Sequence(host));
        // Checked before any frame has run: the first step happens inside StartRoutine.
        Assert.Equal(new[] { "0:first" }, host.Journal);

        Run(engine, 12);

        var lines = host.Journal.Where(l => !l.StartsWith("0:", StringComparison.Ordinal) || l == "0:first").ToList();
        // null: the next frame's routine pass, after the per-frame hooks.
        Assert.True(lines.IndexOf("1:after-null") == lines.IndexOf("1:update") + 1);
        // 0.5 s counted from frame 1 (time 0.0625): frame 9 (time 0.5625), then end of that frame after the late hooks.
        Assert.Contains("9:after-seconds", lines);
        Assert.DoesNotContain("8:after-seconds", lines);
        Assert.True(lines.IndexOf("9:end-of-frame") == lines.IndexOf("9:late") + 1);
        Assert.True(routine.IsDone);
        Assert.False(routine.WasStopped);
    }

    [Fact]
    public void Time_scale_0_freezes_seconds_but_not_frame_and_end_of_frame_waits()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        engine.Time.TimeScale = 0f;
        host.StartRoutine(WaitSeconds(host));
        host.StartRoutine(WaitFrames(host));

        Run(engine, 50);
        Assert.DoesNotContain(host.Journal, l => l.EndsWith(":seconds-done", StringComparison.Ordinal));
        Assert.Contains("1:frame-done", host.Journal);
        // The first end-of-frame wait begins in the routine pass of frame 1 and ends with that
        // same frame, so the second one ends with frame 2.
        Assert.Contains("2:end-done", host.Journal);

        engine.Time.TimeScale = 1f;
        Run(engine, 4);
        // The 50 frozen frames count for nothing. 0.25 s is four frames of 0.0625 s, which leads
        // to frame 54.
        Assert.Contains("54:seconds-done", host.Journal);

        static IEnumerator WaitSeconds(Host h)
        {
            yield return Wait.Seconds(0.25f);
            h.Note("seconds-done");
        }

        static IEnumerator WaitFrames(Host h)
        {
            yield return null;
            h.Note("frame-done");
            yield return Wait.EndOfFrame;
            yield return Wait.EndOfFrame;
            h.Note("end-done");
        }
    }

    [Fact]
    public void Until_is_tested_once_per_frame_and_a_condition_that_already_holds_costs_no_frame()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        bool open = false;
        int tests = 0;
        host.StartRoutine(Body());
        // The condition held at the yield, so the body went on within the start and stopped at the
        // second wait.
        Assert.Equal(new[] { "0:passed-true" }, host.Journal);

        Run(engine, 3);
        // The test made at the yield is taken off, which leaves one for each of the three frames.
        Assert.Equal(3, tests - 1); // once at the yield, then once a frame
        open = true;
        Run(engine, 1);
        Assert.Contains("4:opened", host.Journal);

        IEnumerator Body()
        {
            yield return Wait.Until(() => true);
            host.Note("passed-true");
            yield return Wait.Until(() => { tests++; return open; });
            host.Note("opened");
        }
    }

    [Fact]
    public void A_caller_waiting_on_a_nested_routine_resumes_in_the_frame_it_ends()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        host.StartRoutine(Outer());
        Run(engine, 4);

        // The inner body starts in the same step as its caller and waits two frames. Its end and
        // the caller's resumption both fall in frame 2, so nesting adds no frame.
        Assert.Equal(new[] { "0:outer-start", "0:inner-start", "2:inner-end", "2:outer-resumed" },
            host.Journal.Where(l => l.Contains("outer") || l.Contains("inner")));

        IEnumerator Outer()
        {
            host.Note("outer-start");
            yield return Inner();
            host.Note("outer-resumed");
        }

        IEnumerator Inner()
        {
            host.Note("inner-start");
            yield return null;
            yield return null;
            host.Note("inner-end");
        }
    }

    [Fact]
    public void StopRoutine_stops_one_and_StopAllRoutines_stops_only_the_owners()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var other = new SceneObject(engine, "Other").AddBehaviour<Host>();
        var a = host.StartRoutine(Forever(host, "a"));
        var b = host.StartRoutine(Forever(host, "b"));
        var c = other.StartRoutine(Forever(other, "c"));

        // Stopped before the first frame, so a never gets to write an entry, while b goes on.
        host.StopRoutine(a);
        Run(engine, 1);
        Assert.DoesNotContain("1:a", host.Journal);
        Assert.Contains("1:b", host.Journal);
        Assert.True(a.WasStopped);

        host.StopAllRoutines();
        Run(engine, 1);
        Assert.DoesNotContain("2:b", host.Journal);
        // The routine c belongs to another host and writes to that host's journal, so stopping
        // everything on the first host must not touch it.
        Assert.Contains("2:c", other.Journal);
        Assert.True(b.IsDone);
        Assert.False(c.IsDone);
    }

    [Fact]
    public void Stopping_a_caller_stops_the_nested_routine_it_waits_on()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var outer = host.StartRoutine(Outer());
        host.StopRoutine(outer);
        Run(engine, 3);
        // Had only the caller been stopped, the nested body would have written its first entry in
        // frame 1.
        Assert.DoesNotContain(host.Journal, l => l.EndsWith(":inner", StringComparison.Ordinal));

        IEnumerator Outer()
        {
            yield return Forever(host, "inner");
        }
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_and_an_inactive_object_starts_none()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var r = host.StartRoutine(Forever(host, "tick"));
        Run(engine, 1);
        // Switched off and on again with no frame between. The routine must still be gone, so it
        // is the switching off that ends it, not a check made during the next frame.
        host.SceneObject.SetActive(false);
        host.SceneObject.SetActive(true);
        Run(engine, 1);

        Assert.True(r.IsDone);
        Assert.DoesNotContain("2:tick", host.Journal);

        host.SceneObject.SetActive(false);
        var late = host.StartRoutine(Forever(host, "never"));
        // Starting on an inactive object still returns a handle, one that is already done, so
        // callers needn't test for null.
        Assert.True(late.IsDone);
        Assert.DoesNotContain(host.Journal, l => l.EndsWith(":never", StringComparison.Ordinal));
        Assert.Equal(0, engine.Routines.RunningCount);
    }

    [Fact]
    public void InvokeRepeating_calls_by_name_on_scaled_time_and_CancelInvoke_stops_only_that_name()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        // First call after 0.25 s, then one every 0.5 s: at 0.25, 0.75 and so on.
        host.InvokeRepeating(nameof(Host.Tick), 0.25f, 0.5f);
        host.InvokeRepeating(nameof(Host.Other), 0f, 1f);

        Run(engine, 3);  // t = 0.1875
        Assert.Equal(0, host.Ticks);
        Run(engine, 1);  // t = 0.25: first call
        Assert.Equal(1, host.Ticks);
        Run(engine, 7);  // t = 0.6875
        Assert.Equal(1, host.Ticks);
        Run(engine, 1);  // t = 0.75: second call
        Assert.Equal(2, host.Ticks);

        engine.Time.TimeScale = 0f;
        // 40 frames would be 2.5 s at normal speed, enough for several more calls.
        Run(engine, 40);
        Assert.Equal(2, host.Ticks);
        engine.Time.TimeScale = 1f;

        host.CancelInvoke(nameof(Host.Tick));
        Assert.False(host.IsInvoking(nameof(Host.Tick)));
        Assert.True(host.IsInvoking(nameof(Host.Other)));
        int others = host.Journal.Count(l => l.EndsWith(":other", StringComparison.Ordinal));
        // 20 frames are 1.25 s, longer than the one-second interval of Other, so it must fire at
        // least once more. Tick would have fired too had it not been cancelled.
        Run(engine, 20);
        Assert.Equal(2, host.Ticks);
        Assert.True(host.Journal.Count(l => l.EndsWith(":other", StringComparison.Ordinal)) > others);
    }

    /// <summary>
    /// The ways a routine can end early. Each must dispose the body exactly once.
    /// </summary>
    public enum StopBy { StopRoutine, StopAllRoutines, Deactivate, Destroy, ItsOwnStep, StoppingItsCaller }

    [Theory]
    [InlineData(StopBy.StopRoutine)]
    [InlineData(StopBy.StopAllRoutines)]
    [InlineData(StopBy.Deactivate)]
    [InlineData(StopBy.Destroy)]
    [InlineData(StopBy.ItsOwnStep)]
    [InlineData(StopBy.StoppingItsCaller)]
    public void A_stopped_routine_runs_its_finally_blocks_once_and_no_further_step(StopBy how)
    {
        var (engine, host) = Setup();
        using var _ = engine;
        Routine? self = null;
        bool stopItself = false;
        // For StoppingItsCaller the handle is that of the outer routine, and the guarded body runs
        // nested inside it. In the other cases self is the guarded routine's own handle, which it
        // needs to stop itself.
        var routine = how == StopBy.StoppingItsCaller
            ? host.StartRoutine(Caller())
            : self = host.StartRoutine(Guarded("body"));
        Run(engine, 2);
        Assert.Contains("2:body", host.Journal);
        Assert.DoesNotContain(host.Journal, static l => l.EndsWith(":finally", StringComparison.Ordinal));

        switch (how)
        {
            case StopBy.StopRoutine: host.StopRoutine(routine); break;
            case StopBy.StopAllRoutines: host.StopAllRoutines(); break;
            case StopBy.Deactivate: host.SceneObject.SetActive(false); break;
            case StopBy.Destroy: engine.Destroy(host.SceneObject); break;
            // Only sets a flag. The body stops itself during its next step, in frame 3.
            case StopBy.ItsOwnStep: stopItself = true; break;
            case StopBy.StoppingItsCaller: host.StopRoutine(routine); break;
        }
        // Gives a routine that wasn't really stopped three chances to write another entry.
        Run(engine, 3);

        Assert.True(routine.IsDone);
        Assert.True(routine.WasStopped);
        // Exactly one entry: none would mean the body was dropped without being disposed, two that
        // it was disposed twice.
        Assert.Single(host.Journal, static l => l.EndsWith(":finally", StringComparison.Ordinal));
        // Nothing of the body ran after the finally block.
        var last = host.Journal.Last(static l => l.EndsWith(":body", StringComparison.Ordinal) || l.EndsWith(":finally", StringComparison.Ordinal));
        // Order is tested and not the frame number, because a body that stops itself still writes
        // one entry in frame 3 first.
        Assert.EndsWith(":finally", last);

        IEnumerator Guarded(string what)
        {
            // The loop has no exit, so the finally block is reached only when the iterator is
            // disposed.
            try
            {
                while (true)
                {
                    yield return null;
                    h();
                    // An iterator can't be disposed from inside its own step. The step runs on to
                    // the next yield, and only then can the finally block run.
                    if (stopItself) host.StopRoutine(self);
                }
            }
            finally { host.Note("finally"); }

            void h() => host.Note(what);
        }

        IEnumerator Caller()
        {
            yield return Guarded("body");
        }
    }

    /// <summary>
    /// A type the scheduler has no rule for. The number 5 below plays the same part as a boxed
    /// Int32.
    /// </summary>
    sealed class NotAWait { }

    [Fact]
    public void A_yield_of_an_unknown_type_waits_one_frame_and_is_logged_once_per_type()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        host.StartRoutine(Odd());
        host.StartRoutine(Odd());
        Run(engine, 3);

        // Two routines write one entry each per frame, starting with frame 0 from the start
        // itself. An unknown value thus waits like null does.
        Assert.Equal(new[] { "0:odd", "0:odd", "1:odd", "1:odd", "2:odd", "2:odd", "3:odd", "3:odd" },
            host.Journal.Where(static l => l.EndsWith(":odd", StringComparison.Ordinal)));
        // Both routines yield this type in frames 0 and 2, four times in all, yet one line is
        // logged. The log is therefore kept once per type across routines.
        Assert.Single(engine.Log.Lines, static l => l.Contains(nameof(NotAWait), StringComparison.Ordinal));
        Assert.Single(engine.Log.Lines, static l => l.Contains(nameof(Int32), StringComparison.Ordinal));

        IEnumerator Odd()
        {
            while (true)
            {
                host.Note("odd");
                yield return new NotAWait();
                host.Note("odd");
                yield return 5;
            }
        }
    }

    [Fact]
    public void A_timer_handle_cancels_its_own_timer_and_leaves_others_of_the_same_name()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var first = host.InvokeRepeating(nameof(Host.Tick), 0f, Step);
        var second = host.InvokeRepeating(nameof(Host.Tick), 0f, Step);
        // The first calls, with their zero delay, are left out of the count, so only the steady
        // rhythm is measured.
        Run(engine, 2); // past the first calls
        int before = host.Ticks;
        Run(engine, 4);
        int both = host.Ticks - before;
        // Two timers over four frames make eight calls.
        Assert.Equal(8, both); // each timer once a frame

        first.Cancel();
        Assert.False(first.IsActive);
        Assert.True(second.IsActive);
        // The question is asked by name, and the second timer still carries it.
        Assert.True(host.IsInvoking(nameof(Host.Tick)));
        before = host.Ticks;
        Run(engine, 4);
        Assert.Equal(4, host.Ticks - before);

        var once = host.Invoke(nameof(Host.Other), 0f);
        Run(engine, 1);
        Assert.False(once.IsActive); // a single call ends its timer
        // An unknown method name gives an inactive handle and no exception.
        Assert.False(host.InvokeRepeating("NoSuchMethod", 0f, 1f).IsActive);
    }

    /// <summary>
    /// Yields before it writes, so starting it leaves no entry and the first one comes a frame
    /// later. It has no end of its own and runs until it is stopped.
    /// </summary>
    static IEnumerator Forever(Host h, string what)
    {
        while (true)
        {
            yield return null;
            h.Note(what);
        }
    }
}

/*
 * Checks when clip events reach their handlers: on exact hits, across loops, several in one frame,
 * at double speed, and when a handler switches its object off. Most tests build a rig from
 * TickJson with frames of 1/16 s, run some frames and compare the recorder's calls, written as the
 * function name, @ and the frame number. Tick is the state they start in, and the Burst and Chain
 * triggers move to clips whose events lie close together. The last test brings its own small
 * controller and counts ticks instead.
 */
namespace Workshop.Platform.Tests.Animation;

public sealed class AnimationEventTests
{
    // Frames of 1/16 s land exactly on quarter seconds.
    const string TickJson = """
    {
      "states": { "Tick": { "clip": "tick" }, "Burst": { "clip": "burst" }, "Chain": { "clip": "chain" } },
      "parameters": { "Burst": "Trigger", "Chain": "Trigger" },
      "transitions": [
        { "from": "Any", "to": "Burst", "conditions": [ { "parameter": "Burst" } ] },
        { "from": "Any", "to": "Chain", "conditions": [ { "parameter": "Chain" } ] }
      ],
      "clips": {
        "tick": { "length": 1, "loop": true, "events": [
          { "time": 0, "function": "Start0" }, { "time": 0.25, "function": "Quarter" }, { "time": 0.5, "function": "Half" } ] },
        "burst": { "length": 1, "events": [
          { "time": 0.03, "function": "C" }, { "time": 0.01, "function": "A" }, { "time": 0.02, "function": "B" } ] },
        "chain": { "length": 1, "events": [ { "time": 0.1, "function": "First" }, { "time": 0.1, "function": "Second" } ] }
      }
    }
    """;

    static AnimationRig Rig() => new(TickJson, frameTime: 1f / 16f);

    [Fact]
    public void EventsFireInTheFrameThatLandsExactlyOnThemAndOncePerLoop()
    {
        using var rig = Rig();
        rig.Engine.RunFrames(4);
        Assert.Equal(["Start0@1", "Quarter@4"], rig.Recorder.Calls);

        // 32 frames in all are 2 s, twice the one-second clip. The event at time 0 fires in the
        // first frame and again in each frame that completes a pass, 16 and 32.
        rig.Engine.RunFrames(28); // two whole passes
        Assert.Equal(
            ["Start0@1", "Quarter@4", "Half@8", "Start0@16", "Quarter@20", "Half@24", "Start0@32"],
            rig.Recorder.Calls);
    }

    [Fact]
    public void AFrameThatJumpsPastSeveralEventsFiresEachInTimeOrder()
    {
        using var rig = Rig();
        rig.Anim.SetTrigger("Burst");
        rig.Engine.Step(); // enters Burst
        rig.Engine.Step(); // 1/16 s passes all three
        // The clip lists C, A, B, but they fire by time. Start0 is still heard from Tick in the
        // frame that leaves it.
        Assert.Equal(["Start0@1", "A@2", "B@2", "C@2"], rig.Recorder.Calls);
        rig.Engine.RunFrames(40);
        // Burst does not loop, so 40 more frames add no further calls.
        Assert.Equal(3, rig.Recorder.Calls.Count(c => c[0] is 'A' or 'B' or 'C'));
    }

    [Fact]
    public void SpeedScalesPlaybackAndEventTiming()
    {
        using var rig = Rig();
        rig.Anim.Speed = 2f;
        rig.Engine.RunFrames(2);
        // Two frames at double speed cover 2 x 2/16 = 0.25 s, the time of Quarter.
        Assert.Equal(["Start0@1", "Quarter@2"], rig.Recorder.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEventThatSwitchesTheObjectOffStopsTheRestOfThatFrame(bool destroy)
    {
        using var rig = Rig();
        // Runs inside the handler of First, while Second, due at the same 0.1 s, is still waiting
        // in that frame.
        rig.Recorder.OnFirst = r =>
        {
            if (destroy) r.Engine.Destroy(r.SceneObject);
            else r.SceneObject.SetActive(false);
        };
        rig.Anim.SetTrigger("Chain");
        rig.Engine.RunFrames(4);
        // Chain is entered in frame 1, stands at 0.0625 s in frame 2 and passes 0.1 s in frame 3.
        Assert.Contains("First@3", rig.Recorder.Calls);
        Assert.DoesNotContain(rig.Recorder.Calls, c => c.StartsWith("Second", StringComparison.Ordinal));
        // Only destroying removes the object; one that is merely inactive still exists.
        Assert.Equal(destroy, !rig.Root.Exists);
    }

    [Fact]
    public void EventsReachPrivateHandlersOfBaseClassesAndSkipDisabledBehaviours()
    {
        using var rig = new AnimationRig("""
        { "states": { "S": { "clip": "c" } },
          "clips": { "c": { "length": 0.25, "loop": true, "events": [ { "time": 0.125, "function": "Tick" } ] } } }
        """, frameTime: 1f / 16f);
        var derived = rig.Root.AddBehaviour<DerivedEventRecorder>();
        var off = rig.Root.AddBehaviour<DerivedEventRecorder>();
        off.Enabled = false;
        rig.Engine.RunFrames(16);
        // 16 frames are 1 s, four passes of the 0.25 s loop with one event each.
        Assert.Equal(4, derived.Ticks);
        Assert.Equal(0, off.Ticks);
    }
}

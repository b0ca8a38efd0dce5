/*
 * Drives a worker-like object through an AnimationController frame by frame and checks its states,
 * parameters, poses, events, materials and allocations. xUnit builds a new instance per test, so
 * each starts from a fresh AnimationRig; E and Anim are short names for its engine and controller.
 * The usual order is to set parameters, step the engine, then read the result, because transitions
 * are taken during a step. Frames last 1/60 s, and the expected frame numbers follow from the clip
 * lengths and key times in AnimationRig.WorkerJson, so an edit there shifts them.
 */
using System.Numerics;
using Workshop.Platform.Animation;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Animation;

public sealed class AnimationControllerTests : IDisposable
{
    readonly AnimationRig _rig = new();

    public void Dispose() => _rig.Dispose();

    Engine E => _rig.Engine;
    AnimationController Anim => _rig.Anim;

    [Fact]
    public void TriggerStartsPickAndActionAnimFiresOnceAtItsMoment()
    {
        // Frame 1 is spent in Idle, so the trigger set next is taken in frame 2. The numbers after
        // @ below count from there.
        E.Step();
        Anim.SetTrigger("Pick");
        Assert.True(Anim.IsTriggerSet("Pick"));
        E.Step(); // frame 2: the transition starts and consumes the trigger
        Assert.Equal("Pick", Anim.CurrentStateName);
        Assert.True(Anim.IsInTransition);
        Assert.False(Anim.IsTriggerSet("Pick"));

        // 0.4 s of a 0.8 s clip at 1/60 s per frame: 24 frames after the one that entered it.
        E.RunFrames(24);
        Assert.Equal(["ActionAnim@26"], _rig.Recorder.Calls);
        // 0.4 s of 0.8 s is normalised time 0.5. One frame is 1/60 / 0.8 = 1/48 of the clip, which
        // is the slack allowed for landing just past the event.
        Assert.InRange(_rig.Recorder.TimesSeen[0], 0.5f, 0.5f + 1f / 48f);

        E.RunFrames(120);
        Assert.Equal(1, _rig.Recorder.Count("ActionAnim"));
        // EndInteraction sits at 0.75 s, 45 frames after entry in frame 2, hence frame 47. The 120
        // extra frames run far beyond the clip's end, so a repeat would show.
        Assert.Equal(["ActionAnim@26", "EndInteraction@47"], _rig.Recorder.Calls);
    }

    [Fact]
    public void ExitTimeReturnsToIdleAndAnotherTriggerPlaysThePickAgain()
    {
        Anim.SetTrigger("Pick");
        E.Step();
        E.RunFrames(47); // Pick reaches its end (normalised time 1) in its 48th frame
        Assert.Equal("Pick", Anim.CurrentStateName);
        // 47 frames after entry is 0.783 s, just short of the 0.8 s clip; this step reaches 0.8 s
        // and with it the exit time of 1.
        E.Step();
        Assert.Equal("Idle", Anim.CurrentStateName);
        Assert.True(Anim.IsInTransition);
        E.RunFrames(9); // 0.15 s cross-fade
        Assert.False(Anim.IsInTransition);

        Anim.SetTrigger("Pick");
        // 60 frames cover both events of the second pick, the later one 45 frames after entry.
        E.RunFrames(60);
        Assert.Equal(2, _rig.Recorder.Count("ActionAnim"));
        Assert.Equal(2, _rig.Recorder.Count("EndInteraction"));
    }

    /// <summary>
    /// Idle has its threshold at 0 and holds Z at 0; walk has 1.5 and holds Z at 1. Speed 0.75 lies
    /// halfway, giving 0.5. Speeds outside the thresholds take the nearest clip alone, while the
    /// parameter itself keeps the value that was set.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.75f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-1f, 0f)]
    public void IdleBlendsTowardsWalkBySpeed(float speed, float expectedZ)
    {
        Anim.SetFloat("Speed", speed);
        E.Step();
        Assert.Equal(expectedZ, _rig.ArmL.LocalPosition.Z, 4);
        Assert.Equal(speed, Anim.GetFloat("Speed"));
    }

    [Fact]
    public void BlendStateRunsOnTheWeightedLengthOfItsClips()
    {
        // Half idle (1 s) and half walk (0.5 s): one pass takes 0.75 s.
        Anim.SetFloat("Speed", 0.75f);
        // 30 frames are 0.5 s, so the expected position is 0.5 / 0.75, about 0.667 of a pass.
        E.RunFrames(30);
        Assert.Equal(0.5f / 0.75f, Anim.NormalizedTime, 3);
    }

    [Fact]
    public void PickPoseFollowsTheRotationCurveAndCrossFadesIn()
    {
        Anim.SetTrigger("Pick");
        E.Step();
        E.RunFrames(6); // 0.1 s: the 0.1 s fade has just completed
        Assert.False(Anim.IsInTransition);
        // 0.1 s into a curve from 0 to -60 degrees over 0.4 s.
        var expected = MathUtil.FromEuler(-15f, 0, 0);
        // The dot product is taken as an absolute value because a quaternion and its negative are
        // the same rotation. Above 0.9999 the two differ by less than about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, _rig.ArmL.LocalRotation)) > 0.9999f, $"{MathUtil.ToEuler(_rig.ArmL.LocalRotation)}");

        E.RunFrames(18); // 0.4 s: the curve's extreme
        var atExtreme = MathUtil.FromEuler(-60f, 0, 0);
        Assert.True(MathF.Abs(Quaternion.Dot(atExtreme, _rig.ArmL.LocalRotation)) > 0.9999f, $"{MathUtil.ToEuler(_rig.ArmL.LocalRotation)}");
    }

    [Fact]
    public void UnknownParametersAreIgnoredAndWarnedAboutOncePerName()
    {
        for (int i = 0; i < 100; i++)
        {
            Anim.SetFloat("Nope", 1f);
            Anim.SetTrigger("Nope");
            Anim.SetBool("Speed", true); // a Float, not a Bool
            Anim.SetInteger("Pick", 3);  // a Trigger, not an Int
        }
        E.RunFrames(3);
        Assert.Equal("Idle", Anim.CurrentStateName);
        Assert.Equal(0f, Anim.GetFloat("Nope"));
        Assert.False(Anim.GetBool("Speed"));
        Assert.False(Anim.IsTriggerSet("Pick"));
        var lines = E.Log.Lines.Where(l => l.Contains("parameter", StringComparison.Ordinal)).ToList();
        // Four kinds of bad call over 100 rounds give three lines: 'Nope' is warned about once
        // although two setters use it, and the wrongly typed 'Speed' and 'Pick' once each.
        Assert.Equal(3, lines.Count);
        Assert.Contains(lines, l => l.Contains("'Nope'", StringComparison.Ordinal));

        // A name not seen before would normally add a line, so the unchanged count shows that the
        // switch silences it.
        Anim.LogWarnings = false;
        Anim.SetFloat("Other", 1f);
        Assert.Equal(3, E.Log.Lines.Count(l => l.Contains("parameter", StringComparison.Ordinal)));
    }

    [Fact]
    public void AControllerWithoutAStateMachineTakesParametersQuietly()
    {
        var o = new SceneObject(E, "plain");
        var anim = o.AddBehaviour<AnimationController>();
        anim.SetTrigger("Pick");
        anim.SetFloat("Speed", 2f);
        E.RunFrames(2);
        Assert.Equal("", anim.CurrentStateName);
        Assert.Empty(E.Log.Lines);
    }

    [Fact]
    public void TimeScaleZeroFreezesTimeTransitionsEventsAndPose()
    {
        Anim.SetTrigger("Pick");
        E.Step();
        // 12 frames are 0.2 s into the pick, before its first event at 0.4 s, so the recorder is
        // still empty when time stops.
        E.RunFrames(12);
        var pose = _rig.ArmL.LocalRotation;
        float t = Anim.NormalizedTime;

        E.Time.TimeScale = 0f;
        Anim.SetBool("Rotate", true);
        // At normal speed 120 frames would pass both events and finish the clip. Rotate is set
        // meanwhile but not acted on until time runs again.
        E.RunFrames(120);
        Assert.Equal("Pick", Anim.CurrentStateName);
        Assert.Equal(t, Anim.NormalizedTime);
        Assert.Equal(pose, _rig.ArmL.LocalRotation);
        Assert.Empty(_rig.Recorder.Calls);

        E.Time.TimeScale = 1f;
        E.Step();
        Assert.Equal("Turn", Anim.CurrentStateName);
    }

    [Fact]
    public void AHeldBoolFromAnyDoesNotRestartItsStateEveryFrame()
    {
        Anim.SetBool("Rotate", true);
        E.RunFrames(30);
        Assert.Equal("Turn", Anim.CurrentStateName);
        // The first of the 30 frames enters Turn at time 0, leaving 29 to advance its one-second
        // clip. A restart in each frame would hold the time at 0.
        Assert.Equal(29f / 60f, Anim.NormalizedTime, 3);
        Assert.Equal(new Vector3(2, 2, 2), _rig.Root.LocalScale);

        Anim.SetBool("Rotate", false);
        E.Step();
        Assert.Equal("Idle", Anim.CurrentStateName);
        // Scale is animated only by Turn; elsewhere it holds the rest pose.
        Assert.Equal(Vector3.One, _rig.Root.LocalScale);
    }

    /// <summary>
    /// The condition is "greater": 2 and strict: a level equal to the threshold stays in Idle.
    /// </summary>
    [Theory]
    [InlineData(2, "Idle")]
    [InlineData(3, "High")]
    public void IntConditionsCompareWithTheirThreshold(int level, string expected)
    {
        Anim.SetInteger("Level", level);
        E.Step();
        Assert.Equal(expected, Anim.CurrentStateName);
    }

    [Fact]
    public void ColourCurveWritesIntoTheRenderersOwnMaterialCopy()
    {
        // A second worker on the same controller asset and shared material, there to show that one
        // object's colour curve does not reach the other's.
        var other = _rig.Build(E, "second");
        var otherAnim = other.AddBehaviour<AnimationController>();
        otherAnim.Controller = _rig.Asset;
        E.Step();
        Anim.SetTrigger("Pick");
        // Long enough to settle: the pick ends 48 frames after entry and the fade back takes 9
        // more.
        E.RunFrames(60);

        var mine = _rig.Body.Material!;
        var theirs = other.Find("Body")!.GetBehaviour<MeshRenderer>()!.Material!;
        Assert.NotSame(_rig.SharedMaterial, mine);
        Assert.NotSame(_rig.SharedMaterial, theirs);
        Assert.NotSame(mine, theirs);
        Assert.Equal(Color.White, _rig.SharedMaterial.Color);
        Assert.Equal(Color.White, theirs.Color);
        Assert.Equal("Idle", Anim.CurrentStateName);
        Assert.Equal(Color.White, mine.Color); // back at rest once the pick has faded out

        // A skin swapped in by game code is copied in turn; the skin asset stays as it was.
        var skin = new Material { AssetName = "Materials/Skin", Color = Color.Green };
        _rig.Body.Material = skin;
        Anim.SetTrigger("Pick");
        // 30 frames stop in mid-pick, where the curve is between white and red, so the copy cannot
        // be the skin's green.
        E.RunFrames(30);
        Assert.NotSame(skin, _rig.Body.Material);
        Assert.Equal(Color.Green, skin.Color);
        Assert.NotEqual(Color.Green, _rig.Body.Material!.Color);
    }

    [Fact]
    public void EnablingAgainRestartsInTheDefaultStateWithParametersReset()
    {
        Anim.SetFloat("Speed", 1.5f);
        Anim.SetInteger("Level", 1);
        Anim.SetTrigger("Pick");
        E.RunFrames(10);
        Assert.Equal("Pick", Anim.CurrentStateName);
        // Set without a step, so it is still pending when the object is switched off.
        Anim.SetTrigger("Pick");

        _rig.Root.SetActive(false);
        _rig.Root.SetActive(true);
        // No step has run since the object came back: the reset happens on enabling, not in the
        // next frame.
        Assert.Equal("Idle", Anim.CurrentStateName);
        Assert.Equal(0f, Anim.NormalizedTime);
        Assert.False(Anim.IsInTransition);
        Assert.Equal(0f, Anim.GetFloat("Speed"));
        Assert.Equal(0, Anim.GetInteger("Level"));
        Assert.False(Anim.IsTriggerSet("Pick"));
        // The rest pose is back at once.
        Assert.Equal(Quaternion.Identity, _rig.ArmL.LocalRotation);

        // A pending trigger that survived the reset would start a pick during these frames.
        E.RunFrames(60);
        Assert.Equal("Idle", Anim.CurrentStateName);
    }

    [Fact]
    public void ACopyOfAPlayingObjectStartsFreshWithItsOwnMaterial()
    {
        Anim.SetTrigger("Pick");
        E.RunFrames(20);
        var copy = E.Instantiate(_rig.Root);
        var copyAnim = copy.GetBehaviour<AnimationController>()!;
        Assert.Equal("Idle", copyAnim.CurrentStateName);
        Assert.NotSame(_rig.Body.Material, copy.Find("Body")!.GetBehaviour<MeshRenderer>()!.Material);
        // By now the source is well past 0.4 s of its pick and has fired once; the copy started in
        // Idle, so it fires nothing.
        E.RunFrames(30);
        Assert.Equal(0, copy.GetBehaviour<EventRecorder>()!.Count("ActionAnim"));
        Assert.Equal(1, _rig.Recorder.Count("ActionAnim"));
    }

    [Fact]
    public void LookAtTurnsTheHeadTowardsTheTargetByTheWeightWithoutPilingUp()
    {
        var ik = _rig.Root.AddBehaviour<LookAtRequester>();
        ik.Target = _rig.Head.Position + new Vector3(10, 0, 0); // 90 degrees to the right
        ik.Weight = 0.5f;
        E.RunFrames(10);
        // One look-at pass per frame. Half of 90 degrees is still 45 after ten of them, so each
        // turn starts from the head's own rotation, not from the last result.
        Assert.Equal(10, ik.Passes);
        var forward = _rig.Head.Forward;
        Assert.Equal(45f, MathUtil.Angle(forward, Vector3.UnitZ), 1);
        Assert.Equal(45f, MathUtil.Angle(forward, Vector3.UnitX), 1);

        ik.Weight = 1f;
        E.Step();
        Assert.Equal(0f, MathUtil.Angle(_rig.Head.Forward, Vector3.UnitX), 1);

        // A behaviour that stops asking leaves the head at its own rotation again.
        ik.Weight = 0f;
        E.Step();
        Assert.Equal(0f, MathUtil.Angle(_rig.Head.Forward, Vector3.UnitZ), 1);
    }

    [Fact]
    public void LookAtIsClampedSoTheHeadNeverTurnsRightRound()
    {
        var ik = _rig.Root.AddBehaviour<LookAtRequester>();
        ik.Target = _rig.Head.Position + new Vector3(0, 0, -10); // straight behind
        E.Step();
        // The target is 180 degrees away, yet the head stops at 90.
        Assert.Equal(90f, MathUtil.Angle(_rig.Head.Forward, Vector3.UnitZ), 1);
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        var ik = _rig.Root.AddBehaviour<LookAtRequester>();
        ik.Target = new Vector3(3, 2, 5);
        for (int i = 0; i < 9; i++) _rig.Build(E, "extra").AddBehaviour<AnimationController>().Controller = _rig.Asset;
        // The test recorder builds strings; with it off the events still fire, unheard.
        _rig.Recorder.Enabled = false;
        // Warm-up: two complete picks, 70 frames apart, so that first-use work such as copying
        // materials is over before anything is measured.
        for (int i = 0; i < 140; i++)
        {
            if (i % 70 == 0) Anim.SetTrigger("Pick");
            E.Animation.Update(1f / 60f);
        }

        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 210; i++)
            {
                if (i % 70 == 0) Anim.SetTrigger("Pick");
                Anim.SetFloat("Speed", i % 3);
                // Updates the animation system directly instead of stepping the engine, so that
                // nothing else is counted.
                E.Animation.Update(1f / 60f);
            }
        }));
        // The rig's own controller and the nine extras, proof that the measured updates had ten to
        // work on.
        Assert.Equal(10, E.Animation.Count);
    }
}

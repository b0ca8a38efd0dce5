/*
 * Checks which trigger callbacks the physics step sends, to whom, in what order and how often.
 * xUnit builds a new instance for each test, so each one starts with its own engine and a single
 * trigger box of size 2 at the origin, without a rigidbody. Body adds small spheres, and probes on
 * both sides count the enters, stays and exits. Tests advance time through whole frames, or call
 * FixedStep directly when the exact number of steps matters.
 */
using System.Numerics;
using Workshop.Platform.Physics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    readonly Engine _engine = new(new EngineOptions { EchoLog = false });
    readonly BoxCollider _volume;
    readonly TriggerProbe _volumeProbe;

    public TriggerTests()
    {
        var v = new SceneObject(_engine, "volume");
        _volume = v.AddBehaviour<BoxCollider>();
        _volume.Size = new Vector3(2, 2, 2);
        _volume.IsTrigger = true;
        _volumeProbe = v.AddBehaviour<TriggerProbe>();
    }

    public void Dispose() => _engine.Dispose();

    (SceneObject Body, SphereCollider Collider, TriggerProbe Probe) Body(Vector3 position, bool rigidbody = true)
    {
        // The sphere's radius is 0.25 and the volume reaches 1 from the origin, so a body placed
        // at zero starts well inside it.
        var o = new SceneObject(_engine, "body") { LocalPosition = position };
        if (rigidbody) o.AddBehaviour<Rigidbody>();
        var c = o.AddBehaviour<SphereCollider>();
        c.Radius = 0.25f;
        return (o, c, o.AddBehaviour<TriggerProbe>());
    }

    // 1/60 s frames against 0.02 s fixed steps: six frames (0.1 s) run five steps.
    void RunTenthOfASecond() => _engine.RunFrames(6);

    [Fact]
    public void EnterOnceThenStayEveryStepOnBothSides()
    {
        var (_, collider, probe) = Body(Vector3.Zero);
        RunTenthOfASecond();

        Assert.Equal(1, _volumeProbe.Enters);
        // Five steps give five stays beside the one enter, so the step that reports the enter also
        // reports a stay.
        Assert.Equal(5, _volumeProbe.Stays);
        Assert.Same(collider, _volumeProbe.LastEnter);
        Assert.Equal(1, probe.Enters);
        Assert.Equal(5, probe.Stays);
        Assert.Same(_volume, probe.LastEnter);
        Assert.Equal(0, _volumeProbe.Exits);
    }

    [Fact]
    public void LeavingTheVolumeReportsOneExitAndNoMoreStays()
    {
        var (body, collider, probe) = Body(Vector3.Zero);
        RunTenthOfASecond();
        // At z = 5 the sphere is far beyond the volume's face at z = 1. The stay count must remain
        // 5, so the step that reports the exit sends no stay.
        body.LocalPosition = new Vector3(0, 0, 5);
        RunTenthOfASecond();

        Assert.Equal(1, _volumeProbe.Exits);
        Assert.Same(collider, _volumeProbe.LastExit);
        Assert.Equal(1, probe.Exits);
        Assert.Equal(5, _volumeProbe.Stays);
        Assert.Equal(0, _engine.Physics.ContactCount);
    }

    [Fact]
    public void NothingIsReportedWhileTheTimeScaleIsZero()
    {
        Body(Vector3.Zero);
        _engine.Time.TimeScale = 0f;
        _engine.RunFrames(60);
        Assert.Equal(0, _volumeProbe.Enters + _volumeProbe.Stays);

        _engine.Time.TimeScale = 1f;
        // Exactly five stays follow, so the 60 frames at scale zero have stored up no time to be
        // caught up later.
        RunTenthOfASecond();
        Assert.Equal(1, _volumeProbe.Enters);
        Assert.Equal(5, _volumeProbe.Stays);
    }

    /// <summary>
    /// Disabling the collider and deactivating its whole object must behave alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SwitchedOffInsideLeavesSilentlyAndEntersAgainWhenBack(bool deactivateObject)
    {
        var (body, collider, _) = Body(Vector3.Zero);
        RunTenthOfASecond();
        if (deactivateObject) body.SetActive(false); else collider.Enabled = false;
        RunTenthOfASecond();
        Assert.Equal(0, _volumeProbe.Exits);
        Assert.Equal(5, _volumeProbe.Stays);

        if (deactivateObject) body.SetActive(true); else collider.Enabled = true;
        RunTenthOfASecond();
        // The pair was dropped without an exit, so coming back counts as a new enter: two enters,
        // and 5 + 5 = 10 stays.
        Assert.Equal(2, _volumeProbe.Enters);
        Assert.Equal(10, _volumeProbe.Stays);
        Assert.Equal(0, _volumeProbe.Exits);
    }

    [Fact]
    public void CollidersWithoutABodyAreNotReported()
    {
        // The volume has no rigidbody either, so neither side of this overlapping pair has one.
        var (_, _, probe) = Body(Vector3.Zero, rigidbody: false);
        RunTenthOfASecond();
        Assert.Equal(0, _volumeProbe.Enters + _volumeProbe.Stays);
        Assert.Equal(0, probe.Enters);
    }

    [Fact]
    public void ABodyDoesNotTriggerItsOwnVolume()
    {
        // Placed at x = 10, out of reach of the fixture's volume, so any contact counted could
        // only be between the body and its own sensor.
        var (body, _, probe) = Body(new Vector3(10, 0, 0));
        var child = new SceneObject(_engine, "sensor");
        // Keeping the local pose puts the sensor onto the body, where the two colliders overlap
        // and only their shared rigidbody keeps them from pairing.
        child.SetParent(body, worldPositionStays: false);
        var sensor = child.AddBehaviour<BoxCollider>();
        sensor.IsTrigger = true;
        RunTenthOfASecond();
        Assert.Equal(0, probe.Enters);
        Assert.Equal(0, _engine.Physics.ContactCount);
    }

    [Fact]
    public void ChildColliderReportsToItsOwnObjectAndToTheBodyObject()
    {
        var root = new SceneObject(_engine, "prop");
        root.AddBehaviour<Rigidbody>();
        // The root has a rigidbody but no collider, so this probe can only hear of the contact
        // through the child's collider.
        var rootProbe = root.AddBehaviour<TriggerProbe>();
        var mesh = new SceneObject(_engine, "mesh");
        mesh.SetParent(root, worldPositionStays: false);
        var meshCollider = mesh.AddBehaviour<BoxCollider>();
        var meshProbe = mesh.AddBehaviour<TriggerProbe>();

        RunTenthOfASecond();
        Assert.Equal(1, rootProbe.Enters);
        Assert.Same(_volume, rootProbe.LastEnter);
        Assert.Equal(1, meshProbe.Enters);
        // The volume is handed the collider that touched it, the child's, not the object that
        // carries the rigidbody.
        Assert.Same(meshCollider, _volumeProbe.LastEnter);
        Assert.Same(root.GetBehaviour<Rigidbody>(), meshCollider.AttachedRigidbody);
    }

    [Fact]
    public void ACallbackThatSwitchesTheOtherColliderOffSilencesTheRestOfThePair()
    {
        var (_, collider, probe) = Body(Vector3.Zero);
        // The volume hears its enter before the body does. Switching the body's collider off there
        // must cancel the volume's stay and the body's own enter, with no exit sent.
        _volumeProbe.OnEnter = other => other.Enabled = false;
        RunTenthOfASecond();

        Assert.Equal(1, _volumeProbe.Enters);
        Assert.Equal(0, _volumeProbe.Stays);
        Assert.Equal(0, probe.Enters);
        Assert.Equal(0, _volumeProbe.Exits);
        Assert.False(collider.Enabled);
        Assert.Equal(0, _engine.Physics.ContactCount);
    }

    [Fact]
    public void ABeltPushingOnStayMovesTheBodyByItsSpeedPerSecond()
    {
        // Lengthened along z so that the body, which travels 2 units, stays inside for the whole
        // second.
        _volume.Size = new Vector3(2, 2, 100);
        var belt = _volume.SceneObject.AddBehaviour<PushOnStay>();
        belt.Velocity = new Vector3(0, 0, 2);
        var (body, _, _) = Body(Vector3.Zero);

        _engine.RunFrames(60);
        // Sixty frames make one second, or 50 fixed steps. Each stay moves the body 2 * 0.02 =
        // 0.04, and 50 of them add up to 2. This holds only if Time.DeltaTime is the fixed step
        // during the callback.
        Assert.Equal(2f, body.Position.Z, 3);
        Assert.Equal(50, _volumeProbe.Stays);
    }

    [Fact]
    public void TriggerPairsTestTheRealShapesNotTheirBounds()
    {
        // A box turned 45 degrees: its bounds reach the sphere, its faces do not.
        _volume.SceneObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // Along the box's turned normal the centre lies 1.2 * sqrt(2) = 1.70 away, so the sphere's
        // near side is at 1.45, outside the face at 1. The bounds reach 1.41 along x and z and do
        // overlap the sphere's, which start at 0.95.
        var (body, _, _) = Body(new Vector3(1.2f, 0, 1.2f));
        RunTenthOfASecond();
        Assert.Equal(0, _volumeProbe.Enters);

        // Now the centre is 1.13 away along the normal and the near side at 0.88, inside the face.
        body.LocalPosition = new Vector3(0.8f, 0, 0.8f);
        RunTenthOfASecond();
        Assert.Equal(1, _volumeProbe.Enters);
    }

    [Fact]
    public void PairsAreHeardTriggerByTriggerAndEachTriggersBodiesInTheOrderTheyCame()
    {
        // Four volumes in a row, overlapping their neighbours, and a crowd of bodies spread over
        // them and beyond: more touching pairs than the step has room for at first.
        var heard = new List<(string Volume, string Body)>();
        var volumes = new List<BoxCollider> { _volume };
        for (int v = 1; v < 4; v++)
        {
            var o = new SceneObject(_engine, $"volume{v}") { LocalPosition = new Vector3(v * 1.5f, 0, 0) };
            var box = o.AddBehaviour<BoxCollider>();
            box.Size = new Vector3(2, 2, 2);
            box.IsTrigger = true;
            volumes.Add(box);
        }
        _volume.SceneObject.Name = "volume0";
        // All four logs write to one list, so it records the order across volumes and not just
        // within each.
        foreach (var box in volumes) box.SceneObject.AddBehaviour<StayLog>().Heard = heard;
        var bodies = new List<SphereCollider>();
        // A fixed seed gives the same crowd on each run of a given runtime. Bodies land between x
        // = -1.5 and 6.5, while the volumes cover -1 to 5.5.
        var rng = new Random(3);
        for (int i = 0; i < 400; i++)
        {
            var (body, collider, _) = Body(new Vector3((float)rng.NextDouble() * 8f - 1.5f, 0, (float)rng.NextDouble() * 2f - 1f));
            body.Name = $"body{i}";
            bodies.Add(collider);
        }

        // One single step, so each touching pair is heard exactly once.
        _engine.Physics.FixedStep();

        var expected = new List<(string, string)>();
        // The expected list comes from testing each volume against each body, volumes outside and
        // bodies inside, both in creation order. Swapping the loops would change the order the
        // test demands.
        foreach (var box in volumes)
        {
            box.ComputeShape(out var v);
            foreach (var c in bodies)
            {
                c.ComputeShape(out var b);
                if (ShapeQueries.Overlap(in v, in b)) expected.Add((box.SceneObject.Name, c.SceneObject.Name));
            }
        }
        // Guards the test itself: with few or no pairs, the comparison below would prove little.
        Assert.True(expected.Count > 300, $"the crowd should touch the volumes often: {expected.Count} pairs");
        Assert.Equal(expected, heard);
    }

    sealed class StayLog : Behaviour
    {
        public List<(string Volume, string Body)> Heard = [];

        /// <summary>
        /// Sits on the volumes, so its own object gives the volume's name and the other collider
        /// gives the body's.
        /// </summary>
        protected internal override void OnTriggerStay(Collider other) => Heard.Add((SceneObject.Name, other.SceneObject.Name));
    }

    [Fact]
    public void SteadyStepsAllocateNothing()
    {
        for (int i = 0; i < 20; i++) Body(new Vector3(i * 0.05f, 0, 0));
        var other = new SceneObject(_engine, "other volume") { LocalPosition = new Vector3(0.5f, 0, 0) };
        other.AddBehaviour<CapsuleCollider>().IsTrigger = true;
        // Enters happen and buffers grow during these steps, so the measured ones see only steady
        // contacts.
        for (int i = 0; i < 50; i++) _engine.Physics.FixedStep();

        long allocated = Allocations.Least(() =>
        {
            for (int i = 0; i < 200; i++) _engine.Physics.FixedStep();
        });

        Assert.Equal(0, allocated);
        // Twenty bodies each touch both volumes, 20 * 2 = 40, which shows that the measured steps
        // had real pairs to handle.
        Assert.Equal(40, _engine.Physics.ContactCount);
    }

    sealed class PushOnStay : Behaviour
    {
        public Vector3 Velocity;

        protected internal override void OnTriggerStay(Collider other)
        {
            // Moves the object that carries the rigidbody, so a body with its collider on a child
            // moves as a whole. A collider without a rigidbody is left where it is.
            var body = other.AttachedRigidbody;
            if (body is not null) body.SceneObject.Translate(Velocity * Time.DeltaTime);
        }
    }
}

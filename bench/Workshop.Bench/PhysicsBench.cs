using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Workshop.Platform;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Bench;

/// <summary>
/// A workshop-sized physics scene: 200 static colliders, 60 moving props on belts and 40 trigger
/// volumes. Measures a tap's ray cast and one fixed step with its trigger callbacks.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    public void Run(TextWriter output)
    {
        using var engine = new Engine(new EngineOptions { EchoLog = false, Seed = 1 });
        var rng = new Random(7);
        var props = Build(engine, rng);

        var camObject = new SceneObject(engine, "camera") { LocalPosition = new Vector3(0, 18, -14) };
        camObject.Forward = new Vector3(0, -18, 14);
        var camera = camObject.AddBehaviour<Camera>();

        // Ray casts through random screen points, as taps would be.
        var points = new Vector2[1024];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(rng.Next(0, 1280), rng.Next(0, 720));
        int hits = 0;
        // Warm up long enough for the tiered JIT to settle on optimised code.
        var warm = Stopwatch.StartNew();
        for (int i = 0; warm.ElapsedMilliseconds < 400; i++) if (engine.Physics.Raycast(camera, points[i & 1023], out _, 100f)) hits++;
        const int casts = 20000;
        hits = 0;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < casts; i++) if (engine.Physics.Raycast(camera, points[i & 1023], out _, 100f)) hits++;
        sw.Stop();
        long castBytes = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Row(output, "raycast (300 colliders)", sw.Elapsed.TotalMilliseconds * 1000.0 / casts, "us/cast", $"{hits * 100 / casts}% hit");
        Row(output, "raycast allocation", castBytes / (double)casts, "bytes/cast", "goal 0");

        // Fixed steps: props drift along their belts between steps, as their agents move them.
        void Drift(int step)
        {
            float dz = (step % 200 < 100 ? 1f : -1f) * 0.03f;
            for (int i = 0; i < props.Count; i++) props[i].LocalPosition += new Vector3(0, 0, dz);
        }
        warm.Restart();
        for (int s = 0; warm.ElapsedMilliseconds < 400; s++) { Drift(s); engine.Physics.FixedStep(); }
        const int steps = 5000;
        long stepTicks = 0;
        long alloc1 = GC.GetAllocatedBytesForCurrentThread();
        for (int s = 0; s < steps; s++)
        {
            Drift(s);
            long t0 = Stopwatch.GetTimestamp();
            engine.Physics.FixedStep();
            stepTicks += Stopwatch.GetTimestamp() - t0;
        }
        long stepBytes = GC.GetAllocatedBytesForCurrentThread() - alloc1;
        double usPerStep = stepTicks * 1e6 / Stopwatch.Frequency / steps;
        Row(output, "fixed step (60 props, 40 triggers)", usPerStep, "us/step", $"goal < 50; {engine.Physics.ContactCount} overlaps");
        Row(output, "fixed step allocation", stepBytes / (double)steps, "bytes/step", "goal 0");
    }

    static List<SceneObject> Build(Engine engine, Random rng)
    {
        // Scenery: walls, tables, ovens; never reported by triggers, only ray cast.
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject(engine, "static" + i.ToString(CultureInfo.InvariantCulture))
            {
                LocalPosition = new Vector3(rng.Next(-20, 21), 0.5f, rng.Next(-12, 13)),
                LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.PI),
            };
            switch (i % 3)
            {
                case 0: o.AddBehaviour<BoxCollider>().Size = new Vector3(1, 1, 1); break;
                case 1: o.AddBehaviour<SphereCollider>().Radius = 0.5f; break;
                default: o.AddBehaviour<CapsuleCollider>().Radius = 0.3f; break;
            }
        }
        // Belts in ten lanes of four, plus one bin at the end of each lane.
        for (int lane = 0; lane < 10; lane++)
        {
            for (int k = 0; k < 4; k++)
            {
                var belt = new SceneObject(engine, "belt") { LocalPosition = new Vector3(lane * 4 - 18, 0.2f, k * 5 - 8) };
                var c = belt.AddBehaviour<BoxCollider>();
                c.Size = new Vector3(1.5f, 0.6f, 5f);
                c.IsTrigger = true;
                belt.AddBehaviour<Push>();
            }
        }
        var props = new List<SceneObject>();
        for (int i = 0; i < 60; i++)
        {
            int lane = i % 10;
            var prop = new SceneObject(engine, "prop") { LocalPosition = new Vector3(lane * 4 - 18, 0.4f, (i / 10) * 3 - 8) };
            prop.AddBehaviour<Rigidbody>();
            var mesh = new SceneObject(engine, "mesh");
            mesh.SetParent(prop, worldPositionStays: false);
            mesh.AddBehaviour<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            props.Add(prop);
        }
        return props;
    }

    static void Row(TextWriter output, string name, double value, string unit, string note) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-40} {value,10:0.###} {unit,-11} ({note})"));

    /// <summary>A belt's push: moves the prop that rides it a little every step.</summary>
    sealed class Push : Behaviour
    {
        protected internal override void OnTriggerStay(Collider other)
        {
            var body = other.AttachedRigidbody;
            if (body is not null) body.SceneObject.LocalPosition += new Vector3(0, 0, 0.0001f);
        }
    }
}

/*
 * Benchmarks navigation in three stages that share one engine and one baked floor. Run builds the
 * workshop, times repeated bakes, and then draws random points that are snapped to the baked mesh.
 * Those points serve both as endpoints for the timed path queries and as destinations for the
 * walking agents. RunFrames is called twice, first with an empty list and then with the agents, so
 * the difference in allocated bytes can be put down to the agents. The order matters: sampling
 * needs a baked mesh, and the baseline frames must run before any agent exists in the engine.
 */
using System.Diagnostics;
using System.Numerics;
using Workshop.Platform;
using Workshop.Platform.Navigation;
using Workshop.Platform.Physics;
using Workshop.Platform.Scene;

namespace Workshop.Bench;

/// <summary>
/// Navigation on a 30 x 20 workshop floor with 20 obstacles: bake time, path query time and
/// bytes allocated per query, and the cost of one navigation update with 20 walking agents.
/// </summary>
public sealed class NavBench : IBenchmark
{
    public string Name => "nav";

    public void Run(TextWriter output)
    {
        using var engine = new Engine(new EngineOptions { EchoLog = false, Seed = 1 });
        // One seeded generator feeds the obstacle layout first and the query points second, so an
        // extra draw in BuildWorkshop also shifts every point and changes the figures.
        var rng = new Random(1234);
        var floor = BuildWorkshop(engine, rng);

        var bakes = new double[15];
        for (int i = 0; i < bakes.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            floor.BuildNavMesh();
            bakes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        var points = new List<Vector3>();
        // Samples that find no mesh within 10 units are dropped and redrawn, so the list ends with
        // exactly 400 entries.
        while (points.Count < 400)
        {
            var p = new Vector3((float)rng.NextDouble() * 30f, 0f, (float)rng.NextDouble() * 20f);
            if (engine.Navigation.SamplePosition(p, out var hit, 10f)) points.Add(hit.Position);
        }

        var path = new NavPath();
        const int queries = 20000;
        // Unrecorded warm-up over the same pairs, reusing one NavPath. With 400 points, query 1
        // goes from point 1 to point 10; the indices differ by 6i + 3, which is odd, so start and
        // goal are never the same entry.
        for (int i = 0; i < 2000; i++) engine.Navigation.CalculatePath(points[i % points.Count], points[(i * 7 + 3) % points.Count], 0, path);

        var times = new double[queries];
        int corners = 0, partial = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < queries; i++)
        {
            var a = points[i % points.Count];
            var b = points[(i * 7 + 3) % points.Count];
            long t0 = Stopwatch.GetTimestamp();
            engine.Navigation.CalculatePath(a, b, 0, path);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            corners += path.Corners.Count;
            // Counts every status other than Complete.
            if (path.Status != NavPathStatus.Complete) partial++;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;

        // The same frames without agents, so the rows below can tell navigation from the rest of the engine.
        var (baseTimes, baseBytes) = RunFrames(engine, [], points);

        // 20 agents criss-crossing the floor; a new destination whenever one arrives.
        var agents = new List<NavigationAgent>();
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject(engine, "Agent") { Position = points[i] };
            var agent = o.AddBehaviour<NavigationAgent>();
            agent.Speed = 3f;
            agent.SetDestination(points[(i * 13 + 5) % points.Count]);
            agents.Add(agent);
        }
        var (frameTimes, frameBytes) = RunFrames(engine, agents, points);

        output.WriteLine($"nav.bake.median          {Median(bakes),10:F3} ms    (30x20 floor, 20 obstacles)");
        output.WriteLine($"nav.path.median          {Median(times),10:F2} us    (goal < 20 us)");
        output.WriteLine($"nav.path.p95             {Percentile(times, 0.95),10:F2} us");
        output.WriteLine($"nav.path.bytes_per_query {(double)bytes / queries,10:F2} B     (goal 0)");
        output.WriteLine($"nav.path.corners_mean    {(double)corners / queries,10:F2}");
        output.WriteLine($"nav.path.partial_share   {(double)partial / queries,10:F3}");
        output.WriteLine($"nav.frame0.median        {Median(baseTimes),10:F2} us    (engine frame, no agents)");
        output.WriteLine($"nav.frame20.median       {Median(frameTimes),10:F2} us    (engine frame, 20 walking agents)");
        output.WriteLine($"nav.frame20.extra_bytes  {(double)(frameBytes - baseBytes) / frameTimes.Length,10:F2} B     per frame over the frame without agents (goal 0)");
    }

    static (double[] Times, long Bytes) RunFrames(Engine engine, List<NavigationAgent> agents, List<Vector3> points)
    {
        var times = new double[600];
        long bytes = 0;
        // Negative frames are warm-up: 60 steps run without being recorded, then 600 fill the
        // array.
        for (int f = -60; f < times.Length; f++)
        {
            for (int i = 0; i < agents.Count; i++)
                if (!agents[i].PathPending && agents[i].RemainingDistance < 0.01f)
                    agents[i].SetDestination(points[(f * 31 + i * 17 + 1000) % points.Count]);
            // Read after destinations are handed out, so the SetDestination calls themselves add
            // neither time nor bytes to the frame.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Step();
            if (f < 0) continue;
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        return (times, bytes);
    }

    static NavigationSurface BuildWorkshop(Engine engine, Random rng)
    {
        // Centre -0.1 with height 0.2 puts the floor's top at y = 0, spanning x 0 to 30 and z 0 to
        // 20, the same area Run samples.
        var floorObject = new SceneObject(engine, "Floor") { Position = new Vector3(15f, -0.1f, 10f) };
        floorObject.AddBehaviour<BoxCollider>().Size = new Vector3(30f, 0.2f, 20f);
        var floor = floorObject.AddBehaviour<NavigationSurface>();
        for (int i = 0; i < 20; i++)
        {
            // Sides run from 0.8 to 2.8 and centres stay 2 units inside the edge, so an obstacle
            // ends at least 0.6 short of it. Obstacles may overlap each other.
            var size = new Vector3(0.8f + (float)rng.NextDouble() * 2f, 1f, 0.8f + (float)rng.NextDouble() * 2f);
            var at = new Vector3(2f + (float)rng.NextDouble() * 26f, 0.5f, 2f + (float)rng.NextDouble() * 16f);
            var o = new SceneObject(engine, "Station") { Position = at };
            var obstacle = o.AddBehaviour<NavigationObstacle>();
            obstacle.Size = size;
        }
        return floor;
    }

    static double Median(double[] values) => Percentile(values, 0.5);

    static double Percentile(double[] values, double q)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        // Truncates to a lower rank without interpolating: the median of 15 values is index 7, of
        // 20000 it is index 9999. An empty array makes Math.Clamp throw, since its upper bound
        // would be -1.
        return sorted[(int)Math.Clamp(q * (sorted.Length - 1), 0, sorted.Length - 1)];
    }
}

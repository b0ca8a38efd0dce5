/*
 * Measures the time and memory one animation update costs with 60 controllers sharing one asset.
 * Run parses the JSON into that asset, builds a small object tree for each controller, then drives
 * everything through the local Frame function, which sets the parameters and calls the animation
 * update directly instead of stepping the whole engine. An untimed warm-up comes first, and the
 * timed frames carry on from its frame counter and animation state. Receiver, attached to each
 * root, counts the clip events that Run adds up for the report.
 */
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Workshop.Platform;
using Workshop.Platform.Animation;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Bench;

/// <summary>
/// Sixty animated objects, as a busy level has (props, ovens, tubes, the worker): each blends idle
/// and walk by speed, plays a pick with a colour curve and events now and then, and looks at a point.
/// </summary>
public sealed class AnimationBench : IBenchmark
{
    /// <summary>
    /// Curve paths and lookAtBone must match the object names Run creates below each root, such as
    /// Rig/ArmL and Body, and the event functions must match Receiver's method names. Rename both
    /// sides together.
    /// </summary>
    const string Json = """
    {
      "parameters": { "Speed": "Float", "Pick": "Trigger" },
      "lookAtBone": "Rig/Head",
      "states": {
        "Idle": { "blend": { "parameter": "Speed", "motions": [ { "threshold": 0, "clip": "idle" }, { "threshold": 1.5, "clip": "walk" } ] } },
        "Pick": { "clip": "pick" }
      },
      "transitions": [
        { "from": "Any", "to": "Pick", "conditions": [ { "parameter": "Pick" } ], "duration": 0.1 },
        { "from": "Pick", "to": "Idle", "exitTime": 1.0, "duration": 0.15 }
      ],
      "clips": {
        "idle": { "length": 2, "loop": true, "curves": [
          { "path": "Rig", "property": "position", "keys": [ [0, [0, 0, 0]], [1, [0, 0.05, 0]], [2, [0, 0, 0]] ] },
          { "path": "Rig/ArmL", "property": "rotation", "keys": [ [0, [0, 0, 5]], [1, [0, 0, -5]], [2, [0, 0, 5]] ] },
          { "path": "Rig/ArmR", "property": "rotation", "keys": [ [0, [0, 0, -5]], [1, [0, 0, 5]], [2, [0, 0, -5]] ] } ] },
        "walk": { "length": 0.8, "loop": true, "curves": [
          { "path": "Rig", "property": "position", "keys": [ [0, [0, 0, 0]], [0.4, [0, 0.1, 0]], [0.8, [0, 0, 0]] ] },
          { "path": "Rig/ArmL", "property": "rotation", "keys": [ [0, [30, 0, 0]], [0.4, [-30, 0, 0]], [0.8, [30, 0, 0]] ] },
          { "path": "Rig/ArmR", "property": "rotation", "keys": [ [0, [-30, 0, 0]], [0.4, [30, 0, 0]], [0.8, [-30, 0, 0]] ] },
          { "path": "Rig/LegL", "property": "rotation", "keys": [ [0, [-25, 0, 0]], [0.4, [25, 0, 0]], [0.8, [-25, 0, 0]] ] },
          { "path": "Rig/LegR", "property": "rotation", "keys": [ [0, [25, 0, 0]], [0.4, [-25, 0, 0]], [0.8, [25, 0, 0]] ] } ] },
        "pick": { "length": 0.8, "curves": [
          { "path": "Rig/ArmL", "property": "rotation", "keys": [ [0, [0, 0, 0]], [0.4, [-60, 0, 0]], [0.8, [0, 0, 0]] ] },
          { "path": "Rig/ArmR", "property": "rotation", "keys": [ [0, [0, 0, 0]], [0.4, [-60, 0, 0]], [0.8, [0, 0, 0]] ] },
          { "path": "Body", "property": "color", "keys": [ [0, [1, 1, 1, 1]], [0.4, [1, 0.5, 0.5, 1]], [0.8, [1, 1, 1, 1]] ] },
          { "path": "", "property": "scale", "keys": [ [0, [1, 1, 1]], [0.4, [1.1, 0.9, 1.1]], [0.8, [1, 1, 1]] ] } ],
          "events": [ { "time": 0.4, "function": "ActionAnim" }, { "time": 0.75, "function": "EndInteraction" } ] }
      }
    }
    """;

    public string Name => "animation";

    public void Run(TextWriter output)
    {
        using var engine = new Engine(new EngineOptions { EchoLog = false, Seed = 1 });
        var asset = AnimatorControllerAsset.FromJson(Json, "Animation/Bench");
        var material = new Material { Color = Color.White };
        var controllers = new List<AnimationController>();
        for (int i = 0; i < 60; i++)
        {
            // Integer division lays the objects out ten to a row: number 37 stands at x 7, z 3.
            var root = new SceneObject(engine, "animated" + i.ToString(CultureInfo.InvariantCulture)) { LocalPosition = new Vector3(i % 10, 0, i / 10) };
            var rig = Child(engine, root, "Rig");
            foreach (var limb in new[] { "ArmL", "ArmR", "LegL", "LegR", "Head" }) Child(engine, rig, limb);
            Child(engine, root, "Body").AddBehaviour<MeshRenderer>().Material = material;
            root.AddBehaviour<Receiver>();
            var anim = root.AddBehaviour<AnimationController>();
            anim.Controller = asset;
            controllers.Add(anim);
        }

        // A fixed step makes the 3000 measured frames cover 50 seconds of animation, however fast
        // the machine runs.
        const float dt = 1f / 60f;
        int frame = 0;
        void Frame()
        {
            // Every object picks about once every two seconds, at staggered moments, and walks at varying speed.
            for (int i = 0; i < controllers.Count; i++)
            {
                var c = controllers[i];
                // Speed climbs from 0 to 179/120, about 1.49, over 180 frames and then drops back,
                // so it sweeps the blend up to just under the walk threshold of 1.5. At frame 0,
                // object 10 gets 70/120, about 0.58.
                c.SetFloat("Speed", ((frame + i * 7) % 180) / 120f);
                // Object 0 triggers at frame 0 and object 1 at frame 107, as 107 + 13 = 120. Since
                // 13 and 120 share no factor, no two of the 60 objects trigger in the same frame.
                if ((frame + i * 13) % 120 == 0) c.SetTrigger("Pick");
            }
            engine.Animation.Update(dt);
            frame++;
        }

        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 400) Frame();

        const int frames = 3000;
        long ticks = 0;
        // Counts this thread's allocations only; anything allocated on another thread would not
        // show in the row.
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame();
            ticks += Stopwatch.GetTimestamp() - t0;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - alloc;
        // Timer ticks become microseconds per frame: 300,000,000 ticks at 1,000,000,000 per second
        // are 300,000 us, or 100 us for each of 3000 frames. Setting the parameters is part of
        // that time.
        double us = ticks * 1e6 / Stopwatch.Frequency / frames;
        int events = 0;
        // Calls is not reset after the warm-up, whose length is set by the clock, so this total
        // includes its events and can differ between runs.
        foreach (var c in controllers) events += c.SceneObject.GetBehaviour<Receiver>()!.Calls;
        Row(output, "update of 60 controllers", us, "us/frame", $"{events} events fired in all");
        Row(output, "animation allocation", bytes / (double)frames, "bytes/frame", "goal 0");
    }

    static SceneObject Child(Engine engine, SceneObject parent, string name)
    {
        var o = new SceneObject(engine, name);
        // The child keeps its local position under the parent, so each rig sits at its own root's
        // place in the grid.
        o.SetParent(parent, worldPositionStays: false);
        return o;
    }

    static void Row(TextWriter output, string name, double value, string unit, string note) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-40} {value,10:0.###} {unit,-11} ({note})"));

    /// <summary>Receives the pick events and looks at a point, as the worker does.</summary>
    [SuppressMessage("Style", "IDE0051", Justification = "the private handlers are called by animation events, by name")]
    sealed class Receiver : Behaviour
    {
        public int Calls;

        void ActionAnim() => Calls++;
        void EndInteraction() => Calls++;

        protected internal override void OnAnimatorIK(int layer)
        {
            var anim = SceneObject.GetBehaviour<AnimationController>()!;
            anim.SetLookAtPosition(new Vector3(0, 10, -10));
            anim.SetLookAtWeight(0.5f);
        }
    }
}

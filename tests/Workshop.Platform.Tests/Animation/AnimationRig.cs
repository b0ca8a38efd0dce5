/*
 * Builds the object the animation tests work on: an engine with a fixed frame time, a controller
 * asset parsed from JSON, and a small hierarchy carrying an event recorder and an animation
 * controller. The constructor makes them in that order, since objects need the engine and the
 * controller is given the asset last. Tests then set parameters on Anim, step Engine and read
 * Recorder or the parts of the body. Build can be called again for more workers, which share the
 * material but get no recorder or controller. Disposing the rig disposes the engine.
 */
using Workshop.Platform.Animation;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Animation;

/// <summary>A worker-like object: Rig/ArmL, Rig/Head and a Body with a mesh renderer on a shared material.</summary>
public sealed class AnimationRig : IDisposable
{
    /// <summary>
    /// The controller most tests use. Its times are what they count frames by: at 1/60 s the 0.8 s
    /// pick lasts 48 frames and its events fall 24 and 45 frames after entry. Curves with a single
    /// key hold one value, which makes blends easy to read. Motions and events are not listed in
    /// ascending order, so the tests also depend on them being handled by threshold and time.
    /// </summary>
    public const string WorkerJson = """
    {
      "parameters": { "Speed": "Float", "Pick": "Trigger", "Rotate": "Bool", "IdlePose": "Float", "Level": "Int" },
      "lookAtBone": "Rig/Head",
      "defaultState": "Idle",
      "states": {
        "Idle": { "blend": { "parameter": "Speed", "motions": [ { "threshold": 1.5, "clip": "walk" }, { "threshold": 0, "clip": "idle" } ] } },
        "Pick": { "clip": "pick", "speed": 1 },
        "Turn": { "clip": "turn" },
        "High": { "clip": "idle" }
      },
      "transitions": [
        { "from": "Any", "to": "Pick", "conditions": [ { "parameter": "Pick" } ], "duration": 0.1 },
        { "from": "Pick", "to": "Idle", "exitTime": 1.0, "duration": 0.15 },
        { "from": "Any", "to": "Turn", "conditions": [ { "parameter": "Rotate", "equals": true } ] },
        { "from": "Turn", "to": "Idle", "conditions": [ { "parameter": "Rotate", "equals": false } ] },
        { "from": "Idle", "to": "High", "conditions": [ { "parameter": "Level", "greater": 2 } ] }
      ],
      "clips": {
        "idle": { "length": 1, "loop": true,
          "curves": [ { "path": "Rig/ArmL", "property": "position", "keys": [ [0, [0, 0, 0]] ] } ] },
        "walk": { "length": 0.5, "loop": true,
          "curves": [ { "path": "Rig/ArmL", "property": "position", "keys": [ [0, [0, 0, 1]] ] } ] },
        "pick": {
          "length": 0.8, "loop": false,
          "curves": [
            { "path": "Rig/ArmL", "property": "rotation", "keys": [ [0, [0, 0, 0]], [0.4, [-60, 0, 0]], [0.8, [0, 0, 0]] ] },
            { "path": "Body", "property": "color", "keys": [ [0, [1, 1, 1, 1]], [0.8, [1, 0, 0, 1]] ] }
          ],
          "events": [ { "time": 0.75, "function": "EndInteraction" }, { "time": 0.4, "function": "ActionAnim" } ]
        },
        "turn": { "length": 1, "loop": true, "curves": [ { "path": "", "property": "scale", "keys": [ [0, [2, 2, 2]] ] } ] }
      }
    }
    """;

    public AnimationRig(string json = WorkerJson, float frameTime = 1f / 60f)
    {
        // A fixed frame time makes each step advance by the same amount, without which exact frame
        // numbers could not be expected.
        Engine = new Engine(new EngineOptions { EchoLog = false, FixedFrameTime = frameTime });
        Asset = AnimatorControllerAsset.FromJson(json, "Animation/Test");
        // White is the rest colour; tests compare with it to see whether a colour curve has leaked
        // into the shared material.
        SharedMaterial = new Material { AssetName = "Materials/Shared", Color = Color.White };
        Root = Build(Engine, "worker");
        Recorder = Root.AddBehaviour<EventRecorder>();
        Anim = Root.AddBehaviour<AnimationController>();
        // Assigned after the controller was enabled, as code that swaps controllers does.
        Anim.Controller = Asset;
    }

    public Engine Engine { get; }
    public AnimatorControllerAsset Asset { get; }
    public Material SharedMaterial { get; }
    public SceneObject Root { get; }
    public EventRecorder Recorder { get; }
    public AnimationController Anim { get; }
    /// <summary>
    /// Found by path on each access, so these follow the current hierarchy and work only while Root
    /// still has these children.
    /// </summary>
    public SceneObject ArmL => Root.Find("Rig/ArmL")!;
    public SceneObject Head => Root.Find("Rig/Head")!;
    public MeshRenderer Body => Root.Find("Body")!.GetBehaviour<MeshRenderer>()!;

    /// <summary>
    /// The names and nesting must match the curve paths and lookAtBone in the JSON: Rig/ArmL,
    /// Rig/Head and Body. An empty path there means the root itself.
    /// </summary>
    public SceneObject Build(Engine engine, string name)
    {
        var root = new SceneObject(engine, name);
        var rig = Child(engine, root, "Rig");
        Child(engine, rig, "ArmL");
        // The head is raised above the root, so look-at tests place their targets relative to its
        // position.
        Child(engine, rig, "Head").LocalPosition = new System.Numerics.Vector3(0, 1.7f, 0);
        Child(engine, root, "Body").AddBehaviour<MeshRenderer>().Material = SharedMaterial;
        return root;
    }

    static SceneObject Child(Engine engine, SceneObject parent, string name)
    {
        var o = new SceneObject(engine, name);
        // With worldPositionStays false the child keeps its local values under the new parent, so
        // it starts at the parent's origin.
        o.SetParent(parent, worldPositionStays: false);
        return o;
    }

    public void Dispose() => Engine.Dispose();
}

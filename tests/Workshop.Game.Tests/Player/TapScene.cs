/*
 * Assembles a small playable level in its constructor: engine, campaign, session, camera, floor
 * with a navigation mesh, and a worker with the parts his controller uses. A test then acts in two
 * moves: TapAt turns a world point into a screen point and queues a tap, and StepUntilTapped runs
 * frames until the game has received it. Everything hangs on the one Engine, so disposing the
 * scene disposes that.
 */
using System.Numerics;
using Workshop.Game.Audio;
using Workshop.Game.Flow;
using Workshop.Game.Play;
using Workshop.Game.Scoring;
using Workshop.Game.Tests.Fixtures;
using Workshop.Platform;
using Workshop.Platform.Animation;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Navigation;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Tests.Player;

/// <summary>
/// A floor under a camera and a worker with a collider, so taps go the whole way a player's
/// do: screen point, camera ray, physics hit, interactable, navigation.
/// </summary>
internal sealed class TapScene : IDisposable
{
    public readonly Engine Engine;
    public readonly Camera Camera;
    public readonly PlayerController Worker;
    public readonly NavigationAgent Agent;
    public readonly AnimationController Animator;
    public readonly LevelSession Session;
    public readonly LevelInPlay InPlay;

    public TapScene(Vector3? workerAt = null)
    {
        Engine = new Engine(new EngineOptions { Seed = 3, EchoLog = false });
        var level = new Level { levelID = 1, winCount = 5, MaxScore = 100 };
        // Campaign and session get the same Level object, so both see the same id, win count and
        // top score.
        Engine.Services.Set(new Campaign(Engine) { Current = level });
        var levelObject = new SceneObject(Engine, "Level");
        Session = levelObject.AddBehaviour<LevelSession>();
        Session.Level = level;
        Session.Enter(LevelState.Playing);
        new SceneObject(Engine, "Score").AddBehaviour<ScoreController>();

        var cam = new SceneObject(Engine, "Main Camera") { Tag = Camera.MainCameraTag };
        // From 12 up and 10 back, a pitch of 50 degrees meets the floor about 10.07 ahead, so the
        // middle of the view lies almost on the origin, where the worker stands by default.
        cam.Position = new Vector3(0, 12, -10);
        cam.Rotation = MathUtil.FromEuler(50, 0, 0);
        Camera = cam.AddBehaviour<Camera>();
        Camera.FieldOfView = 50;
        cam.AddBehaviour<PhysicsRaycaster>();

        var floor = new SceneObject(Engine, "Floor");
        // A box 0.2 thick centred at -0.1 has its top at height 0, the height the tests use for
        // floor points. It reaches 8 to either side in x and 6 in z, and targets have to stay
        // inside that.
        floor.Position = new Vector3(0, -0.1f, 0);
        floor.AddBehaviour<BoxCollider>().Size = new Vector3(16, 0.2f, 12);
        floor.AddBehaviour<FloorBehaviour>();
        // Comes after the collider has its size and before the worker's agent is added, so the
        // agent finds a mesh.
        floor.AddBehaviour<NavigationSurface>().BuildNavMesh();

        var worker = new SceneObject(Engine, "Worker") { Tag = "Player" };
        worker.Position = workerAt ?? Vector3.Zero;
        worker.AddBehaviour<Rigidbody>();
        var capsule = worker.AddBehaviour<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        // Centred at half its height of 1.8, the capsule stands on the worker's position, and
        // TapWorker aims at its middle.
        capsule.Center = new Vector3(0, 0.9f, 0);
        Agent = worker.AddBehaviour<NavigationAgent>();
        Agent.Speed = 3f;
        // Full speed 3 takes about 0.06 s at this rate, so a test waiting for a velocity of 1 gets
        // it soon after the walk begins.
        Agent.Acceleration = 50f;
        Agent.AngularSpeed = 0f;
        Agent.StoppingDistance = 0.2f;
        Animator = worker.AddBehaviour<AnimationController>();
        // The tests read triggers and the Rotate flag by these names, so a name changed here has
        // to change in them and in the player code too.
        Animator.Controller = ControllerAssets.With(
            ("Click", AnimatorParameterKind.Trigger), ("ClickMov", AnimatorParameterKind.Trigger),
            ("InvalidClick", AnimatorParameterKind.Trigger), ("Pick", AnimatorParameterKind.Trigger),
            ("DropObject", AnimatorParameterKind.Trigger), ("Rotate", AnimatorParameterKind.Bool),
            ("Speed", AnimatorParameterKind.Float), ("AngularSpeed", AnimatorParameterKind.Float),
            ("IdlePose", AnimatorParameterKind.Float));
        worker.AddBehaviour<SoundController>();
        var hand = new SceneObject(Engine, "Hand");
        hand.SetParent(worker);
        Worker = worker.AddBehaviour<PlayerController>();
        Worker.grabPoint = hand;
        var mark = SceneObject.CreateTemplate("ClickMark");
        mark.AddBehaviour<SoundController>();
        Worker.MarkObject = mark;
        Worker.MarkObjectFloor = SceneObject.CreateTemplate("FloorMark");
        InPlay = levelObject.AddBehaviour<LevelInPlay>();
        // A first frame lets the new behaviours start before the test acts. Objects a test adds
        // later need a Step of their own.
        Engine.Step();
    }

    /// <summary>Taps where the camera sees <paramref name="world"/>; the tap lands in the next frame.</summary>
    public void TapAt(Vector3 world)
    {
        // The tap follows the camera's ray, so a collider standing in front of the point takes it
        // instead.
        var p = Camera.WorldToScreenPoint(world);
        Engine.Input.InjectTap(new Vector2(p.X, p.Y));
    }

    /// <summary>Runs frames until the queued tap has reached the game (a pressed pointer is released a frame before the next tap).</summary>
    public void StepUntilTapped()
    {
        // Both conditions are needed: with nothing queued the count is 0 before any press, and
        // after an earlier tap the pointer may still be down while the next one waits. If four
        // frames don't do it, the test fails here.
        Assert.True(Engine.RunUntil(() => Engine.Input.PendingTaps == 0 && Engine.Input.PointerDown, 4));
    }

    /// <summary>Taps the worker's body where the camera sees it now.</summary>
    public void TapWorker() => TapAt(Worker.SceneObject.Position + new Vector3(0, 0.9f, 0));

    /// <summary>A solid box somewhere on the floor, with an optional behaviour on it.</summary>
    public SceneObject Box(string name, Vector3 at)
    {
        var o = new SceneObject(Engine, name) { Position = at };
        o.AddBehaviour<BoxCollider>().Size = new Vector3(1, 1, 1);
        // Raises the box by half its height, so that it stands on the given point and reaches up
        // to 1.
        o.GetBehaviour<BoxCollider>()!.Center = new Vector3(0, 0.5f, 0);
        return o;
    }

    public void Dispose() => Engine.Dispose();
}

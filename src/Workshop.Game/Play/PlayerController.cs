using System.Collections;
using System.Numerics;
using Workshop.Game.Audio;
using Workshop.Game.Data;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Navigation;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Routines;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Play;

/// <summary>
/// The worker: turns taps into actions on interactables, walks there on the navigation mesh,
/// turns on the spot, and hands over to the target. Stations read and write the carried prop,
/// the hand point and the interacting flag.
/// </summary>
[Service]
public sealed class PlayerController : Behaviour, IScenePressHandler
{
    public NavigationAgent? agent;
    Interactuable? actualTask;
    public SceneObject? MarkObject;
    public SceneObject? MarkObjectFloor;
    public Vector3 click;
    PropBehaviour? prop;
    Random? r;
    NavMeshHit navMeshHit;
    Routine? actionInProcess;
    public SoundController? anim;
    public bool interacting;
    public float rotateSpeed = 135f;
    public SceneObject? grabPoint;
    Vector3 lastFacing;
    public RaycastHit hit;
    public float ikvalue;
    bool win;
    public bool endGame;

    /// <summary>The carried prop; writing it moves the oven highlights to the new prop's done steps.</summary>
    public PropBehaviour? PickedObjet
    {
        get => prop;
        set
        {
            if (prop is not null)
            {
                prop.DesactiveBehaviour();
                prop.SceneObject.Layer = _heldPropLayer;
            }
            prop = value;
            if (value is not null)
            {
                // A carried prop rides in front of the worker, over the station he serves: taps
                // aimed at that station pass through it as they pass through him.
                _heldPropLayer = value.SceneObject.Layer;
                value.SceneObject.Layer = Layers.IgnoreRaycast;
                value.Activate();
            }
            // Straight to the animation controller: a pose change must not cut the pick or drop sound.
            anim?.anim?.SetBool(CarryParameter, value is not null);
        }
    }

    int _heldPropLayer;

    /// <summary>Bool of the worker's animation controller: true while a prop is in its hands, for the carrying pose.</summary>
    public const string CarryParameter = "Carry";

    /// <summary>The target of the running or last action (read by the bot and tests).</summary>
    public Interactuable? ActualTask => actualTask;

    /// <summary>True while an action sequence started by a tap is walking or turning.</summary>
    public bool ActionRunning => actionInProcess is { IsDone: false };

    [Resolved] readonly LevelSession _session = null!;

    protected override void Start()
    {
        agent = GetBehaviour<NavigationAgent>();
        anim = GetBehaviour<SoundController>();
        if (MarkObject is not null)
        {
            MarkObject = Engine.Instantiate(MarkObject);
            MarkObject.SetActive(false);
        }
        if (MarkObjectFloor is not null)
        {
            MarkObjectFloor = Engine.Instantiate(MarkObjectFloor);
            MarkObjectFloor.SetActive(false);
        }
        r = Engine.Random.NewGenerator();
        // Room for a carried prop and the mark given back, and the walk's handles, made at load.
        (grabPoint ?? SceneObject).ReserveChildren(1);
        SceneObject.ReserveChildren(1);
        _walk ??= new WalkToTarget(this);
        _walkHandle ??= ReserveRoutine();
        _spareWalkHandle ??= ReserveRoutine();
        _end ??= new SteppedRoutine(EndStep);
        _endRun ??= ReserveRoutine();
    }

    // The worker takes the presses cast into the scene that nothing else took; a press on an
    // on-screen control never reaches him (the engine decides that once per press).
    protected override void OnEnable() => Engine.Ui.ScenePressHandler = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(Engine.Ui.ScenePressHandler, this)) Engine.Ui.ScenePressHandler = null;
    }

    // The look-up of props near a tap on the belt, made once.
    readonly List<PropBehaviour> _propsNear = new(16);

    RaycastHit _keptPress;
    Vector2 _keptPressAt;
    bool _pressKept;

    protected override void Update()
    {
        if (_pressKept && !interacting && _session.Running)
        {
            _pressKept = false;
            // What was pressed may have gone meanwhile (a prop into a tube, back to the pool).
            if (!endGame && _keptPress.SceneObject is { ActiveInHierarchy: true }) OnScenePress(_keptPress, _keptPressAt);
        }
        var facing = SceneObject.Forward;
        float dt = Time.DeltaTime;
        // A frozen frame has no elapsed time to divide by; keep the last turning speed.
        if (dt > 0f)
            anim?.SetFloat(Constantes.ANIMATION_PLAYER_ANGULARSPEED, MathUtil.Angle(facing, lastFacing) / dt);
        lastFacing = facing;
        anim?.SetFloat(Constantes.ANIMATION_PLAYER_SPEED, agent is null ? 0f : agent.Velocity.Length());
    }

    /// <summary>A press cast into the scene: what was hit decides between an action, a reaction and a refusal.</summary>
    public void OnScenePress(in RaycastHit press, Vector2 screenPosition)
    {
        if (endGame || !_session.Running) return;
        if (interacting)
        {
            // The hands are busy (a pick or a drop under way): the press is kept, the last one
            // only, and acted on once they are free. Players tap ahead, and a tap lost without
            // a sign reads as the game ignoring them.
            _keptPress = press;
            _keptPressAt = screenPosition;
            _pressKept = true;
            return;
        }
        _pressKept = false;
        hit = press;
        var hitObject = hit.SceneObject!;
        var target = Interactuable.PressedBy(hitObject);
        if (target is null && hitObject.Tag == Constantes.TAG_BELT) target = BeltTapAim.PropNear(Engine, hit.Point, _propsNear);
        anim?.SetFloat(Constantes.ANIMATION_PLAYER_IDLE_POSE, 0f);
        if (target is not null)
        {
            click = hit.Point;
            actualTask = target;
            if (actionInProcess is not null) CancelAction();
            if (target.PreAction(this))
            {
                // One walk and two handles serve every tap: the walk starts without allocating.
                if (SetDestination(hit.Point)) actionInProcess = StartWalk();
            }
            else anim?.SetTrigger(Constantes.ANIMATION_PLAYER_CLICINVALID);
            return;
        }
        if (hitObject.Tag == "Player")
        {
            float speed = agent is null ? 0f : agent.Velocity.Length();
            anim?.SetTrigger(speed < 0.1f ? Constantes.ANIMATION_PLAYER_CLICK : Constantes.ANIMATION_PLAYER_CLICKMOV);
        }
        else anim?.SetTrigger(Constantes.ANIMATION_PLAYER_CLICINVALID);
    }

    WalkToTarget? _walk;
    Routine? _walkHandle;
    Routine? _spareWalkHandle;

    /// <summary>
    /// A tap during a walk stops it and starts the next at once, while the stopped handle still
    /// waits for the frame pass to let it go: the next walk then goes in the spare handle.
    /// </summary>
    Routine StartWalk()
    {
        var reuse = _walkHandle is { CanCarry: true } ? _walkHandle : _spareWalkHandle;
        var started = StartRoutine(_walk!.Begin(), reuse);
        if (!ReferenceEquals(started, _walkHandle))
        {
            _spareWalkHandle = _walkHandle;
            _walkHandle = started;
        }
        return started;
    }

    Camera? FindMainCamera() => RenderWorld.Of(Engine).MainCamera;

    /// <summary>Drops the previous action: both marks hidden and reset, every routine of the worker stopped.</summary>
    void CancelAction()
    {
        if (MarkObjectFloor is not null) PutAway(MarkObjectFloor);
        if (MarkObject is not null)
        {
            MarkObject.SetParent(null, worldPositionStays: true);
            PutAway(MarkObject);
        }
        StopAllRoutines();
        actionInProcess = null;
    }

    /// <summary>Sends the worker to the walkable point nearest to <paramref name="point"/>; false when none lies within 10 units.</summary>
    public bool SetDestination(Vector3 point)
    {
        if (!Engine.Navigation.SamplePosition(point, out var found, 10f, NavigationWorld.AllAreas)) return false;
        navMeshHit = found;
        if (agent is null) return false;
        agent.IsStopped = false;
        agent.SetDestination(navMeshHit.Position);
        return true;
    }

    /// <summary>Turns on the spot until the worker faces <paramref name="point"/> within 5 degrees.</summary>
    public IEnumerator RotateTo(Vector3 point)
    {
        var turn = new WorkerTurn();
        turn.Begin(SceneObject, point);
        anim?.SetBool(Constantes.ANIMATION_PLAYER_ROTATE, true);
        while (turn.Step(SceneObject, rotateSpeed, Time.DeltaTime)) yield return null;
        anim?.SetBool(Constantes.ANIMATION_PLAYER_ROTATE, false);
    }

    /// <summary>The walk gave up: the target cannot be reached any more; both marks go.</summary>
    internal void AbandonWalk()
    {
        if (MarkObject is not null)
        {
            MarkObject.SetParent(SceneObject, worldPositionStays: true);
            PutAway(MarkObject);
        }
        if (MarkObjectFloor is not null) PutAway(MarkObjectFloor);
        actionInProcess = null;
    }

    /// <summary>A click mark put back as the next tap expects it: upright, unscaled, hidden.</summary>
    internal static void PutAway(SceneObject mark)
    {
        mark.Rotation = Quaternion.Identity;
        mark.LocalScale = Vector3.One;
        mark.SetActive(false);
    }

    /// <summary>Animation event of "Pick" and "DropObject" at the hand-over.</summary>
    public void ActionAnim() => actualTask?.PostActionAnim(this);

    /// <summary>Animation event at the end of an action animation.</summary>
    public void EndInteraction() => interacting = false;

    /// <summary>
    /// The worker's part in the end of a level: face the camera, then report the outcome. A
    /// tap's action still turning or walking would turn the worker back every frame, so the
    /// end never came: it is dropped first, and the turn is given a bounded time whatever else
    /// moves the worker, so a level always ends.
    /// </summary>
    public IEnumerator EndAnim(bool win)
    {
        // One body serves every level's end. A second end asked for while the first still turns
        // gets a body of its own but shares the turn, which both then step.
        if (_end is not { Running: false }) _end = new SteppedRoutine(EndStep);
        _endWin = win;
        return _end.Begin();
    }

    /// <summary>Starts <see cref="EndAnim"/> in the handle of the last level's end.</summary>
    public Routine StartEndAnim(bool win) => _endRun = StartRoutine(EndAnim(win), _endRun);

    SteppedRoutine? _end;
    Routine? _endRun;
    bool _endWin;
    WorkerTurn _endTurn;
    float _endSpent, _endLimit;

    // The stages of the end: the first step sets the turn up, the next ones turn.
    const int FaceCamera = 0, Turning = 1;

    // The steps of the end as one body: the turn of RotateTo is stepped inside it, as the
    // iterator this replaces stepped that routine by hand.
    bool EndStep(SteppedRoutine run)
    {
        var o = SceneObject;
        switch (run.Stage)
        {
            case FaceCamera:
                endGame = true;
                StopAction();
                var cam = FindMainCamera();
                if (cam is null) break;
                _endTurn.Begin(o, cam.SceneObject.Position);
                anim?.SetBool(Constantes.ANIMATION_PLAYER_ROTATE, true);
                // Half a turn at the turning speed, and a second more.
                _endLimit = 180f / Math.Max(rotateSpeed, 1f) + 1f;
                _endSpent = 0f;
                run.Stage = Turning;
                if (TurnOnce(o)) return run.Yield(null);
                anim?.SetBool(Constantes.ANIMATION_PLAYER_ROTATE, false);
                break;
            case Turning:
                _endSpent += Time.DeltaTime;
                if (_endSpent <= _endLimit && TurnOnce(o)) return run.Yield(null);
                anim?.SetBool(Constantes.ANIMATION_PLAYER_ROTATE, false);
                break;
            default:
                return false;
        }
        win = _endWin;
        EndGame();
        return false;
    }

    /// <summary>One frame of the end's turn: true while still turning; at the end the turn pose is cleared.</summary>
    bool TurnOnce(SceneObject o)
    {
        if (_endTurn.Step(o, rotateSpeed, Time.DeltaTime)) return true;
        anim?.SetBool(Constantes.ANIMATION_PLAYER_ROTATE, false);
        return false;
    }

    /// <summary>Ends the running action of a tap, if any: the walk stops where the worker stands.</summary>
    void StopAction()
    {
        if (actionInProcess is not null) StopRoutine(actionInProcess);
        actionInProcess = null;
        if (agent is { Enabled: true }) agent.IsStopped = true;
    }

    /// <summary>The end's turn is over: the results come up.</summary>
    public void EndGame() => _session.Events.Face(win);

    protected override void OnAnimatorIK(int layer)
    {
        if (ikvalue <= 0f) return;
        var controller = anim?.anim;
        var cam = FindMainCamera();
        if (controller is null || cam is null) return;
        controller.SetLookAtPosition(cam.SceneObject.Position);
        controller.SetLookAtWeight(ikvalue);
    }

    /// <summary>Animation event of the idle clips: picks one of three idle poses.</summary>
    public void ChangeIdle() => anim?.SetFloat(Constantes.ANIMATION_PLAYER_IDLE_POSE, (r ??= Engine.Random.NewGenerator()).Next(0, 3));
}

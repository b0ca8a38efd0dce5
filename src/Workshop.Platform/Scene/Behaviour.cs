using System.Collections;
using Workshop.Platform.Routines;
using Workshop.Platform.Time;

namespace Workshop.Platform.Scene;

/// <summary>
/// Anything attached to a scene object. The engine calls the hooks below in the order of one
/// frame; a behaviour overrides the ones it needs. Only types that override
/// <see cref="Update"/>, <see cref="LateUpdate"/> or <see cref="OnGUI"/> are put on the per-frame lists.
/// </summary>
public abstract class Behaviour
{
    bool _enabled = true;

    // Engine bookkeeping; never copied by Instantiate (see the cloner).
    internal bool Awoken;
    internal bool Started;
    internal bool Destroyed;
    internal bool EnabledHooked;   // OnEnable has run and OnDisable has not
    internal bool StartQueued;
    internal bool Injected;        // its resolved fields are filled
    internal bool HeldAsService;   // the engine's service container holds it: released when destroyed
    // Asked of every object a press passes on its way up; known from the type when the
    // behaviour is made, so the first press on a new kind of object allocates nothing.
    internal readonly bool HasClickHook;

    protected Behaviour() => HasClickHook = Ui.ClickHooks.Overrides(GetType());

    /// <summary>The object this behaviour is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Engine Engine => SceneObject.Engine ?? throw new InvalidOperationException($"'{GetType().Name}' on '{SceneObject.Name}' is not in a running scene.");
    public GameTime Time => Engine.Time;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
            if (SceneObject is { InScene: true, Engine: not null }) SceneObject.Engine.Lifecycle.EnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && SceneObject is { ActiveInHierarchy: true, InScene: true };

    /// <summary>False once the behaviour or its object has been destroyed.</summary>
    public bool Exists => !Destroyed && SceneObject is not null && SceneObject.Exists;

    // ---------------------------------------------------------------- hooks

    /// <summary>Creation hook: inside Instantiate or scene load when active, else at first activation.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    /// <summary>First-frame hook: once, before the first <see cref="Update"/>.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    /// <summary>The overlap with <paramref name="other"/> ended while both colliders stayed enabled.</summary>
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    protected internal virtual void OnPointerClick(Ui.PointerEvent e) { }
    /// <summary>The look-at (inverse kinematics) pass of this object's animation controller.</summary>
    protected internal virtual void OnAnimatorIK(int layer) { }
    protected internal virtual void OnGUI(Ui.Overlay overlay) { }

    /// <summary>Called when attached to an object, before any hook; platform components find companions here.</summary>
    protected internal virtual void OnAttached() { }
    /// <summary>Called whenever <see cref="Enabled"/> changes, in or out of a scene.</summary>
    protected virtual void OnEnabledChanged() { }

    // ---------------------------------------------------------------- companions

    public T? GetBehaviour<T>() where T : class => SceneObject.GetBehaviour<T>();
    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetBehaviourInChildren<T>(includeInactive);
    public List<T> GetBehavioursInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetBehavioursInChildren<T>(includeInactive);
    public T? GetBehaviourInParent<T>() where T : class => SceneObject.GetBehaviourInParent<T>();

    // ---------------------------------------------------------------- routines and timers

    /// <summary>Starts a routine owned by this behaviour; its first step runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);
    /// <summary>As <see cref="StartRoutine(IEnumerator)"/>, in the finished handle <paramref name="reuse"/> when it can carry it.</summary>
    public Routine StartRoutine(IEnumerator routine, Routine? reuse) => Engine.Routines.Start(this, routine, reuse);
    /// <summary>A finished handle of this behaviour for a first <see cref="StartRoutine(IEnumerator, Routine)"/>; see <see cref="RoutineScheduler.Reserve"/>.</summary>
    public Routine ReserveRoutine() => Engine.Routines.Reserve(this);
    public void StopRoutine(Routine? routine) { if (routine is not null) Engine.Routines.Stop(routine); }
    public void StopAllRoutines() => SceneObject.Engine?.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="first"/> seconds, then every <paramref name="interval"/> seconds of game time.</summary>
    /// <summary>Calls <paramref name="methodName"/> after <paramref name="first"/> seconds, then every <paramref name="interval"/>; the handle cancels this timer alone.</summary>
    public RepeatingTimer InvokeRepeating(string methodName, float first, float interval) => Engine.Timers.InvokeRepeating(this, methodName, first, interval);
    public RepeatingTimer Invoke(string methodName, float delay) => Engine.Timers.InvokeRepeating(this, methodName, delay, 0f);
    public void CancelInvoke(string methodName) => SceneObject.Engine?.Timers.CancelInvoke(this, methodName);
    public void CancelInvoke() => SceneObject.Engine?.Timers.CancelInvoke(this, null);
    public bool IsInvoking(string methodName) => SceneObject.Engine?.Timers.IsInvoking(this, methodName) ?? false;

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}

using System.Collections;
using System.Numerics;
using Workshop.Game.Audio;
using Workshop.Game.Data;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Routines;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Play;

/// <summary>
/// A station that performs one recipe step: takes the prop in, cooks it, lets it wait (and
/// burn), hands it back; a wrong prop or a burnt one breaks it until it repairs itself.
/// </summary>
public class OvenBehaviour : Interactuable
{
    public enum OvenType { Magic = 0, Iron = 1, Texture = 2 }

    public enum State { Empty = 0, Coocking = 1, Prepare = 2, Wasted = 3, Broken = 4 }

    public Image? progress;
    public Image? danger;
    /// <summary>The cross on the status panel, up while the oven is broken.</summary>
    public Image? brokenMark;
    /// <summary>The tick on the status panel, up while a done step waits to be taken out and is not burning yet.</summary>
    public Image? readyMark;
    [NonSerialized] public SceneObject? Indicator;
    public SceneObject? RigObject;
    [NonSerialized] public MeshRenderer? render;
    [NonSerialized] public Material? RenderMaterial;
    public Material? Highlight;
    public float score;
    public float brokenTime;
    float currentBrokenTime;
    public float explosionTime;
    float currentExplosionTime;
    Routine? explosion;
    public float TimeToCook;
    float time;
    public ParticleEffect? cooking;
    public ParticleEffect? explode;
    PropBehaviour? CookingProp;
    WaitForEndOfFrame? wait;
    [NonSerialized] public SoundController? anim;
    State ovenState;
    public OvenType Type;
    FloatingPoints? points;

    /// <summary>The oven's state, as a player watching it would read it.</summary>
    public State OvenState => ovenState;

    /// <summary>The prop inside, or null.</summary>
    public PropBehaviour? Content => CookingProp;

    /// <summary>Seconds a finished prop has waited in the oven so far.</summary>
    public float WaitedSeconds => currentExplosionTime;

    protected override void Awake() => Session.AddOven(this);

    protected override void Start()
    {
        render = RigObject?.GetBehaviourInChildren<MeshRenderer>(includeInactive: true);
        RenderMaterial = render?.Material;
        cooking?.Stop(true, true);
        wait = Wait.EndOfFrame;
        SetState(State.Empty);
        anim = GetBehaviour<SoundController>();
        points = GetBehaviourInChildren<FloatingPoints>(includeInactive: true);
        Indicator = FindIndicator(SceneObject);
        Indicator?.SetActive(false);
        if (progress is not null) progress.FillAmount = 0f;
        // Bodies and handles made while the level loads: the first cook in play allocates nothing either.
        _cooking ??= new SteppedRoutine(CookingStep);
        _explosion ??= new SteppedRoutine(ExplosionStep);
        _cookingRun ??= ReserveRoutine();
        explosion ??= ReserveRoutine();
    }

    static SceneObject? FindIndicator(SceneObject o)
    {
        if (o.Tag == Constantes.TAG_INDICATOR) return o;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            if (!c.ActiveInHierarchy) continue;
            var f = FindIndicator(c);
            if (f is not null) return f;
        }
        return null;
    }

    void SetState(State s)
    {
        if (ovenState == s) return;
        ovenState = s;
        brokenMark?.SceneObject.SetActive(s == State.Broken);
        // Prepare lasts into the burn; the warning takes the tick down when it comes up.
        readyMark?.SceneObject.SetActive(s == State.Prepare);
        Session.Events.Oven(Name, s);
    }

    public override bool PreAction(PlayerController player)
    {
        switch (ovenState)
        {
            case State.Empty when player.PickedObjet is not null:
            case State.Prepare when player.PickedObjet is null:
                return base.PreAction(player);
            default:
                return false;
        }
    }

    public override void PostAction(PlayerController player)
    {
        base.PostAction(player);
        if (ovenState == State.Prepare)
        {
            player.interacting = true;
            anim?.SetTrigger(Constantes.ANIMATION_OVEN_DROP_OBJECT);
            player.anim?.SetTrigger(Constantes.ANIMATION_PLAYER_PICK);
            if (progress is not null)
            {
                progress.FillAmount = 0f;
                progress.Color = Color.White;
            }
            time = 0f;
            StopRoutine(explosion);
            danger?.SceneObject.SetActive(false);
            currentExplosionTime = 0f;
        }
        else if (ovenState == State.Empty)
        {
            player.interacting = true;
            player.anim?.SetTrigger(Constantes.ANIMATION_PLAYER_DROP_OBJECT);
            anim?.SetTrigger(Constantes.ANIMATION_OVEN_GET_OBJECT);
        }
    }

    public override void PostActionAnim(PlayerController player)
    {
        if (ovenState == State.Prepare)
        {
            var p = CookingProp!;
            player.PickedObjet = p;
            var col = p.GetBehaviourInChildren<Collider>(includeInactive: true);
            if (col is not null) col.Enabled = true;
            p.SceneObject.SetParent(player.grabPoint ?? player.SceneObject, worldPositionStays: true);
            CookingProp = null;
            p.SceneObject.LocalPosition = Vector3.Zero;
            p.InOven = false;
            p.anim?.SetTrigger(Constantes.ANIMATION_PROP_SCALEUP);
            SetState(State.Empty);
            player.interacting = false;
            AfterPick();
        }
        else if (ovenState == State.Empty)
        {
            var p = player.PickedObjet;
            if (p is null) { player.interacting = false; return; }
            CookingProp = p;
            var col = p.GetBehaviourInChildren<Collider>(includeInactive: true);
            if (col is not null) col.Enabled = false;
            player.PickedObjet = null;
            p.SceneObject.SetParent(SceneObject, worldPositionStays: true);
            p.SceneObject.LocalPosition = Vector3.Zero;
            p.InOven = true;
            p.anim?.SetTrigger(Constantes.ANIMATION_PROP_SCALEDOWN);
            _cookingRun = StartRoutine(Cooking(), _cookingRun);
            player.interacting = false;
        }
    }

    // Stages of the oven's routines. A cooking run finds its step, cooks, then waits while the
    // finished prop may burn; an explosion run smoulders, then burns; either ends in the repair
    // after a break. Each routine is one reusable body, so a cook's start and end allocate nothing.
    const int FindStep = 0, Cook = 1, AwaitBurn = 2;
    const int Ignite = 0, Smoulder = 3, Burn = 4;
    const int Repairing = 5;

    SteppedRoutine? _cooking;
    SteppedRoutine? _explosion;
    Routine? _cookingRun;

    /// <summary>Cooks the first open step of this oven's type, or breaks on a prop that has none.</summary>
    public virtual IEnumerator Cooking()
    {
        // A second cook while the first still runs (it cannot happen through the worker) gets its own body.
        if (_cooking is not { Running: false }) _cooking = new SteppedRoutine(CookingStep);
        return _cooking.Begin();
    }

    bool CookingStep(SteppedRoutine run)
    {
        switch (run.Stage)
        {
            case FindStep:
                var found = FindTask();
                if (found is null)
                {
                    SetState(State.Broken);
                    ChargeBreak();
                    anim?.SetTrigger(Constantes.ANIMATION_OVEN_BREAK);
                    explode?.SceneObject.SetActive(true);
                    if (progress is not null) progress.Color = StatusColours.Repair;
                    run.Stage = Repairing;
                    goto case Repairing;
                }
                run.Subject = found;
                cooking?.Play(true);
                anim?.SetTrigger(Constantes.ANIMATION_OVEN_COOK);
                SetState(State.Coocking);
                run.Stage = Cook;
                goto case Cook;
            case Cook:
                if (time < TimeToCook)
                {
                    time += Time.DeltaTime;
                    if (progress is not null) progress.FillAmount = time / TimeToCook;
                    return run.Yield(wait);
                }
                AfterCook();
                CookingProp!.TasksCompleted = CookingProp.TasksCompleted + 1;
                if (progress is not null) progress.Color = Color.Green;
                ((OvenInstruction)run.Subject!).Complete = true;
                time = 0f;
                SetState(State.Prepare);
                anim?.SetTrigger(Constantes.ANIMATION_OVEN_COOK_END);
                explosion = StartRoutine(Explosion(), explosion);
                cooking?.Stop(true, false);
                run.Stage = AwaitBurn;
                goto case AwaitBurn;
            case AwaitBurn:
                // Polled rather than awaited: a take-out stops the burn routine, and a stopped routine
                // never wakes the one waiting on it.
                return explosion is { IsDone: false } && run.Yield(wait);
            case Repairing:
                return RepairStep(run);
            default:
                return false;
        }
    }

    /// <summary>Also the text of the cost this oven shows on a break.</summary>
    public override void MakeRoomForPlay(Level level)
    {
        base.MakeRoomForPlay(level);
        (points ?? GetBehaviourInChildren<FloatingPoints>(includeInactive: true))?.Prepare(score);
    }

    /// <summary>The cost of a break, reported and shown above the oven while the level is played.</summary>
    void ChargeBreak()
    {
        bool counts = Session.InPlay;
        Session.Events.Charge(Constantes.OVEN, score);
        if (counts) points?.Show(score);
    }

    OvenInstruction? FindTask()
    {
        var tasks = CookingProp?.recipe?.Tasks;
        if (tasks is null) return null;
        for (int i = 0; i < tasks.Length; i++)
            if (tasks[i].Type == Type && !tasks[i].Complete) return tasks[i];
        return null;
    }

    /// <summary>A finished prop left inside: warning at half the burn time, explosion at 1.1 times it.</summary>
    public IEnumerator Explosion()
    {
        if (_explosion is not { Running: false }) _explosion = new SteppedRoutine(ExplosionStep);
        return _explosion.Begin();
    }

    bool ExplosionStep(SteppedRoutine run)
    {
        switch (run.Stage)
        {
            case Ignite:
                cooking?.Stop(true, true);
                run.Stage = Smoulder;
                goto case Smoulder;
            case Smoulder:
                // A decided level holds its ovens: nothing breaks behind the results that they do not count.
                if (Session.State == LevelState.Ended) return run.Yield(wait);
                if (currentExplosionTime / explosionTime < 0.5f)
                {
                    currentExplosionTime += Time.DeltaTime;
                    return run.Yield(wait);
                }
                anim?.SetTrigger("Burning");
                if (progress is not null)
                {
                    progress.FillAmount = 0f;
                    progress.Color = Color.White;
                }
                readyMark?.SceneObject.SetActive(false);
                danger?.SceneObject.SetActive(true);
                run.Stage = Burn;
                goto case Burn;
            case Burn:
                if (Session.State == LevelState.Ended) return run.Yield(wait);
                if (currentExplosionTime / explosionTime < 1.1f)
                {
                    currentExplosionTime += Time.DeltaTime;
                    return run.Yield(wait);
                }
                SetState(State.Broken);
                ChargeBreak();
                explode?.SceneObject.SetActive(true);
                anim?.SetTrigger(Constantes.ANIMATION_OVEN_BREAK);
                currentExplosionTime = 0f;
                danger?.SceneObject.SetActive(false);
                if (progress is not null) progress.Color = StatusColours.Repair;
                run.Stage = Repairing;
                goto case Repairing;
            case Repairing:
                return RepairStep(run);
            default:
                return false;
        }
    }

    /// <summary>The end of both routines: count down the repair, then give the lost prop back to the pool.</summary>
    bool RepairStep(SteppedRoutine run)
    {
        if (currentBrokenTime < brokenTime)
        {
            currentBrokenTime += Time.DeltaTime;
            if (progress is not null) progress.FillAmount = currentBrokenTime / brokenTime;
            return run.Yield(wait);
        }
        if (progress is not null)
        {
            progress.FillAmount = 0f;
            progress.Color = Color.White;
        }
        currentBrokenTime = 0f;
        anim?.SetTrigger(Constantes.ANIMATION_OVEN_FIXED);
        if (CookingProp is not null) Session.Props.Return(CookingProp.SceneObject);
        CookingProp = null;
        SetState(State.Empty);
        return false;
    }

    public virtual void AfterCook() { }

    public virtual void AfterPick() { }
}

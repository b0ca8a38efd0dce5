using System.Collections;
using System.Numerics;
using Workshop.Game.Audio;
using Workshop.Game.Data;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Routines;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Play;

/// <summary>
/// Where finished props leave the workshop. A finished prop of the tube's world is a delivery;
/// anything else is swallowed too but breaks the tube until it has repaired itself.
/// </summary>
public class TubeBehaviour : Interactuable
{
    public Image? progress;
    /// <summary>The cross on the status panel, up while the tube is broken.</summary>
    public Image? brokenMark;
    bool broken;
    [Content] PropBehaviour.PropWorld world;
    public float brokenTime;
    float currentBrokenTime;
    SoundController? anim;
    WaitForEndOfFrame? wait;
    public float score;
    FloatingPoints? points;

    public PropBehaviour.PropWorld World { get => world; internal set => world = value; }
    public bool Broken => broken;

    protected override void Start()
    {
        broken = false;
        brokenMark?.SceneObject.SetActive(false);
        wait = Wait.EndOfFrame;
        anim = GetBehaviour<SoundController>();
        points = GetBehaviourInChildren<FloatingPoints>(includeInactive: true);
        if (progress is not null) progress.FillAmount = 0f;
        _repair ??= new SteppedRoutine(RepairStep);
        _repairRun ??= ReserveRoutine();
    }

    public override bool PreAction(PlayerController player)
    {
        if (player.PickedObjet is null || broken) return false;
        return base.PreAction(player);
    }

    public override void PostAction(PlayerController player)
    {
        player.anim?.SetTrigger(Constantes.ANIMATION_PLAYER_DROP_OBJECT);
        player.interacting = true;
    }

    public override void PostActionAnim(PlayerController player)
    {
        var p = player.PickedObjet;
        anim?.SetTrigger(Constantes.ANIMATION_OVEN_GET_OBJECT);
        base.PostAction(player);
        if (p is null)
        {
            player.interacting = false;
            return;
        }
        // Read before the event: a winning delivery ends play inside it.
        bool counts = Session.InPlay;
        if (world == p.world && p.Completed)
        {
            anim?.SetTrigger(Constantes.ANIMATION_OVEN_DROP_OBJECT);
            float earned = p.recipe?.score ?? 0;
            Session.Events.Deliver(p, earned);
            if (counts) points?.Show(earned);
        }
        else
        {
            anim?.SetTrigger(Constantes.ANIMATION_OVEN_BREAK);
            SetBroken(true);
            Session.Events.Charge(Constantes.TUBE, score);
            if (counts) points?.Show(score);
            Engine.Log.Write("roto");
            _repairRun = StartRoutine(Reparing(), _repairRun);
        }
        p.SceneObject.SetParent(SceneObject, worldPositionStays: true);
        p.SceneObject.LocalPosition = Vector3.Zero;
        p.SceneObject.Rotation = Quaternion.Identity;
        Session.Props.Return(p.SceneObject);
        player.PickedObjet = null;
        player.interacting = false;
    }

    /// <summary>Also the texts of what this tube can show: its cost and the points of each recipe of the level.</summary>
    public override void MakeRoomForPlay(Level level)
    {
        base.MakeRoomForPlay(level);
        var shown = points ?? GetBehaviourInChildren<FloatingPoints>(includeInactive: true);
        if (shown is null) return;
        shown.Prepare(score);
        foreach (var kind in level.Props)
            if (kind?.recipe is { } recipe) shown.Prepare(recipe.score);
    }

    void SetBroken(bool value)
    {
        broken = value;
        brokenMark?.SceneObject.SetActive(value);
        Session.Events.Tube(Name, value);
    }

    SteppedRoutine? _repair;
    Routine? _repairRun;

    /// <summary>Counts the repair down, then opens the tube again; one body serves every break.</summary>
    public IEnumerator Reparing()
    {
        if (_repair is not { Running: false }) _repair = new SteppedRoutine(RepairStep);
        return _repair.Begin();
    }

    // The repair's stages: the bar turns to the repair colour once, then fills until the tube opens again.
    const int ShowBroken = 0, CountDown = 1;

    bool RepairStep(SteppedRoutine run)
    {
        if (run.Stage == ShowBroken)
        {
            if (progress is not null) progress.Color = StatusColours.Repair;
            run.Stage = CountDown;
        }
        if (currentBrokenTime < brokenTime)
        {
            if (progress is not null) progress.FillAmount = currentBrokenTime / brokenTime;
            currentBrokenTime += Time.DeltaTime;
            return run.Yield(wait);
        }
        if (progress is not null)
        {
            progress.Color = Color.White;
            progress.FillAmount = 0f;
        }
        currentBrokenTime = 0f;
        Engine.Log.Write("arreglado");
        anim?.SetTrigger(Constantes.ANIMATION_TUBE_FIXED);
        SetBroken(false);
        return false;
    }
}

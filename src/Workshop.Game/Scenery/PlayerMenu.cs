using System.Collections;
using Workshop.Game.Audio;
using Workshop.Game.Data;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Scenery;

/// <summary>
/// The worker standing in the main menu: waves when tapped, then ignores taps for a moment,
/// and changes its idle pose now and then. A shadow character copies its taps and poses.
/// </summary>
public sealed class PlayerMenu : Behaviour
{
    const string IdlePose = Constantes.ANIMATION_PLAYER_IDLE_POSE;
    const string Click = Constantes.ANIMATION_PLAYER_CLICK;

    public float TimeToAchoos;
    public float time;
    public SoundController? anim;
    public bool interacting;
    public PlayerMenu? shadow;
    public bool autochange;
    Random? r;
    bool _passingOn;

    protected override void Start()
    {
        anim ??= GetBehaviour<SoundController>();
        r = Engine.Random.NewGenerator();
    }

    protected override void OnPointerClick(PointerEvent e) => Tap();

    /// <summary>A tap on the character: passed to the shadow first, ignored while a wave still runs.</summary>
    public void Tap()
    {
        // A shadow chain that loops back here (a content slip) must not recurse forever.
        if (interacting || _passingOn) return;
        _passingOn = true;
        shadow?.Tap();
        _passingOn = false;
        interacting = true;
        anim?.SetTrigger(Click);
        StartRoutine(Achoos());
    }

    IEnumerator Achoos()
    {
        while (time < TimeToAchoos)
        {
            time += Time.DeltaTime;
            yield return null;
        }
        time = 0f;
        interacting = false;
    }

    /// <summary>Bound to the end of the idle animation.</summary>
    public void ChangeIdle()
    {
        if (!autochange) return;
        r ??= Engine.Random.NewGenerator();
        int pose = r.Next(0, 3);
        anim?.SetFloat(IdlePose, pose);
        shadow?.ChangeIdleLate(pose);
    }

    public void ChangeIdleLate(float x) => anim?.SetFloat(IdlePose, x);
}

using System.Collections;
using Workshop.Game.Audio;
using Workshop.Game.Data;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Scenery;

/// <summary>
/// The texture oven of the main menu: a tap runs a short cooking show (open, cook, done,
/// out), and taps during the show are ignored.
/// </summary>
public sealed class TexturizadorMenu : Behaviour
{
    public float TimeToCook;
    public float time;
    public ParticleEffect? cooking;
    public SoundController? anim;
    public bool cook;

    protected override void Start()
    {
        anim ??= GetBehaviour<SoundController>();
        cooking?.Stop(withChildren: true, clear: true);
    }

    protected override void OnPointerClick(PointerEvent e) => Tap();

    /// <summary>A tap on the oven: starts the show unless one is running.</summary>
    public void Tap()
    {
        if (cook) return;
        cook = true;
        anim?.SetTrigger(Constantes.ANIMATION_OVEN_GET_OBJECT);
        StartRoutine(Cooking());
    }

    IEnumerator Cooking()
    {
        cooking?.Play(withChildren: true);
        anim?.SetTrigger(Constantes.ANIMATION_OVEN_COOK);
        // The frame of the tap counts: a show of no length ends at once, in the tap's frame.
        while (time < TimeToCook)
        {
            time += Time.DeltaTime;
            yield return null;
        }
        time = 0f;
        anim?.SetTrigger(Constantes.ANIMATION_OVEN_COOK_END);
        cooking?.Stop(withChildren: true, clear: false);
        anim?.SetTrigger(Constantes.ANIMATION_OVEN_DROP_OBJECT);
        cook = false;
    }
}

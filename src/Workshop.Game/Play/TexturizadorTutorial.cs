using System.Collections;
using Workshop.Game.Data;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Play;

/// <summary>The tutorial oven: its hint follows the prop through the cooking, then points to the tube.</summary>
[Service]
public sealed class TexturizadorTutorial : OvenBehaviour, ITutorialStep
{
    public LocalisedText? text;

    public LocalisedText? HintText => text;

    /// <summary>The oven's tutorial light, the first light below it, shown or not.</summary>
    public SceneObject? HintLight => GetBehaviourInChildren<Light>(includeInactive: true)?.SceneObject;

    [Resolved(CanBeNull = true)] readonly TubeTutorial? _tube = null;

    protected override void Start()
    {
        base.Start();
        text?.SceneObject.SetActive(false);
    }

    public override bool PreAction(PlayerController player)
    {
        if (base.PreAction(player)) return true;
        // The worker shows a refusal with a cross alone; in the tutorial the oven's bubble says why.
        if (Refusal() is { } key) TutorialHints.Say(Session, text, key);
        return false;
    }

    /// <summary>What the oven's bubble says when it refuses the worker as he comes; null where the refusal needs no word.</summary>
    string? Refusal() => OvenState switch
    {
        State.Empty => Constantes.KEY_OVEN_NO_PROP,
        State.Coocking => Constantes.KEY_OVEN_COOKING,
        State.Prepare => Constantes.KEY_OVEN_HANDS_FULL,
        State.Wasted or State.Broken => Constantes.KEY_OVEN_BROKEN,
        _ => null,
    };

    public override IEnumerator Cooking()
    {
        // The cooking hint stands alone: the oven's light goes out with whatever hint came before.
        TutorialHints.Show(Session, text, Constantes.KEY_OVEN_COOKING, null);
        return base.Cooking();
    }

    public override void AfterCook()
    {
        if (text is not null) text.Key = Constantes.KEY_OVEN_TAKE;
    }

    public override void AfterPick()
    {
        // The tube's hint and light take over from the oven's; the tube puts them away on the drop.
        TutorialHints.Show(Session, _tube?.HintText, null, _tube?.HintLight);
    }
}

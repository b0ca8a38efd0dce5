using System.Collections;
using Workshop.Game.Data;
using Workshop.Platform;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Stations;

/// <summary>The tutorial oven: its hint follows the prop through the cooking, then points to the tube.</summary>
public sealed class TexturizadorTutorial : OvenBehaviour, ITutorialStep
{
    public LocalisedText? text;

    public LocalisedText? HintText => text;

    /// <summary>The oven's tutorial light, the first light below it, shown or not.</summary>
    public SceneObject? HintLight => GetBehaviourInChildren<Light>(includeInactive: true)?.SceneObject;

    /// <summary>The tutorial oven of the game scene loaded last; null outside the tutorial.</summary>
    public static TexturizadorTutorial? instance => For(Engine.CurrentOrNull);

    public static TexturizadorTutorial? For(Engine? engine) => engine?.Singleton<TexturizadorTutorial>(SingletonPolicy.FindInScene);

    protected override void Awake()
    {
        base.Awake();
        Engine.Singletons.Register(this);
    }

    protected override void Start()
    {
        base.Start();
        text?.SceneObject.SetActive(false);
    }

    public override IEnumerator Cooking()
    {
        // The cooking hint stands alone: the oven's light goes out with whatever hint came before.
        TutorialHints.Show(Engine, text, Constantes.KEY_OVEN_COOKING, null);
        return base.Cooking();
    }

    public override void AfterCook()
    {
        if (text is not null) text.Key = Constantes.KEY_OVEN_TAKE;
    }

    public override void AfterPick()
    {
        // The tube's hint and light take over from the oven's; the tube puts them away on the drop.
        var tube = Engine.FindObjectOfType<TubeBehaviour>();
        var hint = tube?.GetBehaviourInChildren<LocalisedText>(includeInactive: true);
        var light = hint?.SceneObject.Parent?.Parent?.GetBehaviourInChildren<Light>(includeInactive: true)?.SceneObject;
        TutorialHints.Show(Engine, hint, null, light);
    }
}

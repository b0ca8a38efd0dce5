using System.Collections;
using Workshop.Game.Data;
using Workshop.Platform;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Stations;

/// <summary>The tutorial oven: its hint follows the prop through the cooking, then points to the tube.</summary>
public sealed class TexturizadorTutorial : OvenBehaviour
{
    public LocalisedText? text;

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
        GetBehaviourInChildren<Light>()?.SceneObject.SetActive(false);
        if (text is not null)
        {
            text.SceneObject.SetActive(true);
            text.Key = Constantes.KEY_OVEN_COOKING;
        }
        return base.Cooking();
    }

    public override void AfterCook()
    {
        if (text is not null) text.Key = Constantes.KEY_OVEN_TAKE;
    }

    public override void AfterPick()
    {
        text?.SceneObject.SetActive(false);
        var tube = Engine.FindObjectOfType<TubeBehaviour>();
        var hint = tube?.GetBehaviourInChildren<LocalisedText>(includeInactive: true);
        if (hint is null) return;
        hint.SceneObject.SetActive(true);
        var grandparent = hint.SceneObject.Parent?.Parent;
        grandparent?.GetBehaviourInChildren<Light>(includeInactive: true)?.SceneObject.SetActive(true);
    }
}

using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Raylib.Demo;

/// <summary>Switches the language between Spanish and English on each click of the button on its object.</summary>
public sealed class DemoLanguageToggle : Behaviour
{
    protected internal override void Start()
    {
        GetBehaviour<Button>()?.OnClick.AddListener(Toggle);
    }

    // Bound to the demo's language button.
    public void Toggle()
    {
        var l = Engine.Localisation;
        l.SetLanguage(l.Language == "es" ? "en" : "es");
    }
}

using Workshop.Game.Audio;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Ui;

/// <summary>
/// The 3D-resolution button of the options screen: a press switches between Auto (the scene
/// drawn smaller when the frame time needs it, the interface always sharp) and a fixed 100%,
/// in force at once and kept in the settings. The button's label shows the choice in force, in
/// the language in force ("Auto", or the percentage written as the language writes it).
/// </summary>
public sealed class ResolutionChoice : Behaviour
{
    public const string AutoKey = "MENU_RESOLUTION_AUTO";
    /// <summary>The pattern a percentage is written with ("{0}%": the number).</summary>
    public const string PercentKey = LoadManager.PercentPattern;

    public Label? valueText;

    protected override void Start()
    {
        if (GetBehaviour<Button>() is { } b && !ButtonSound.BindsTo(b, SceneObject, nameof(Toggle)))
            b.OnClick.AddListener(Toggle);
        Engine.Localisation.LanguageChanged += Show;
        Show();
    }

    protected override void OnDestroy() => Engine.Localisation.LanguageChanged -= Show;

    public void Toggle()
    {
        Engine.SceneResolution.Auto = !Engine.SceneResolution.Auto;
        Show();
    }

    void Show()
    {
        if (valueText is null) return;
        var l = Engine.Localisation;
        valueText.Text = Engine.SceneResolution.Auto ? l.Get(AutoKey) : l.Format(PercentKey, "{0}%", "100");
    }
}

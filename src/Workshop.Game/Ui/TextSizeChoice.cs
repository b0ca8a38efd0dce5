using System.Globalization;
using Workshop.Game.Audio;
using Workshop.Platform.Scene;
using Workshop.Platform.Storage;
using Workshop.Platform.Ui;

namespace Workshop.Game.Ui;

/// <summary>
/// The text-size button of the options screen: each press takes the next size offered (100%,
/// 125%, 150%, then back to 100%), puts it in force on every label at once and keeps it in the
/// settings. The button's own label shows the size in force, written as the language in force writes a
/// percentage.
/// </summary>
public sealed class TextSizeChoice : Behaviour
{
    public Label? valueText;

    protected override void Start()
    {
        if (GetBehaviour<Button>() is { } b && !ButtonSound.BindsTo(b, SceneObject, nameof(Next)))
            b.OnClick.AddListener(Next);
        Engine.Localisation.LanguageChanged += Show;
        Show();
    }

    protected override void OnDestroy() => Engine.Localisation.LanguageChanged -= Show;

    public void Next()
    {
        var sizes = GameSettings.TextSizes;
        int now = Engine.Settings.Values.TextSize, next = sizes[0];
        for (int i = 0; i < sizes.Count; i++)
            if (sizes[i] == now) { next = sizes[(i + 1) % sizes.Count]; break; }
        Engine.Settings.Values = Engine.Settings.Values with { TextSize = next };
        Engine.Ui.TextScale = next / 100f;
        Show();
    }

    void Show()
    {
        // Written as the language writes a percentage: French puts a narrow space before "%".
        if (valueText is not null)
            valueText.Text = Engine.Localisation.Format(LoadManager.PercentPattern, "{0}%", Engine.Settings.Values.TextSize.ToString(CultureInfo.InvariantCulture));
    }
}

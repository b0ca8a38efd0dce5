using Workshop.Game.Audio;
using Workshop.Game.Flow;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Ui;

/// <summary>
/// The assist-mode switch of the options screen: a press turns it on or off for the levels
/// entered from then on (the settings keep it); a tick and a word say how it stands.
/// </summary>
public sealed class AssistToggle : Behaviour
{
    /// <summary>Shown while assist mode is on.</summary>
    public SceneObject? check;
    public LocalisedText? stateText;
    public string onKey = "MENU_SOUND_ON";
    public string offKey = "MENU_SOUND_OFF";

    [Resolved] readonly Campaign _campaign = null!;

    protected override void Start()
    {
        if (GetBehaviour<Button>() is { } b && !ButtonSound.BindsTo(b, SceneObject, nameof(Toggle)))
            b.OnClick.AddListener(Toggle);
        Show();
    }

    public void Toggle()
    {
        _campaign.Assist = !_campaign.Assist;
        Show();
    }

    void Show()
    {
        bool on = _campaign.Assist;
        check?.SetActive(on);
        if (stateText is not null) stateText.Key = on ? onKey : offKey;
    }
}

using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Audio;

/// <summary>
/// The mute button and its icon. The icon shows the player's mute as it stands, which may
/// have been chosen on an earlier visit of the menu or an earlier start.
/// </summary>
public sealed class ChangeSprite : Behaviour
{
    public Sprite? mute;
    public Sprite? unMute;
    public Image? button;
    public bool muted;
    /// <summary>Says the state in words beside the icon ("On", "Off").</summary>
    public LocalisedText? stateText;
    public string onKey = "MENU_SOUND_ON";
    public string offKey = "MENU_SOUND_OFF";

    [Resolved(CanBeNull = true)] readonly MusicController? _music = null;

    protected override void Start()
    {
        Show();
        // The click of the button on this object presses it, unless content already binds Change itself.
        if (GetBehaviour<Button>() is { } b && !ButtonSound.BindsTo(b, SceneObject, nameof(Change)))
            b.OnClick.AddListener(Change);
    }

    public void Change()
    {
        if (_music is not null) _music.MuteButton();
        else Engine.Audio.Muted = !Engine.Audio.Muted;
        Show();
    }

    void Show()
    {
        muted = Engine.Audio.Muted;
        if (button is not null) button.Sprite = muted ? mute : unMute;
        if (stateText is not null) stateText.Key = muted ? offKey : onKey;
    }
}

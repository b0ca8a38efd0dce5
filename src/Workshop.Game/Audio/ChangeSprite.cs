using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Audio;

/// <summary>
/// The mute button and its icon. The icon alternates with each press, starting unmuted
/// whenever the button is created; the music's own state follows its volume. Beside it the
/// words say the state too ("On", "Off"), for a player who cannot read the icon.
/// </summary>
public sealed class ChangeSprite : Behaviour
{
    public Sprite? mute;
    public Sprite? unMute;
    public Image? button;
    public bool muted;
    /// <summary>The words of the state, in the language shown; none: the icon alone.</summary>
    public LocalisedText? stateText;

    public const string SoundOnKey = "MENU_SOUND_ON";
    public const string SoundOffKey = "MENU_SOUND_OFF";

    [Resolved(CanBeNull = true)] readonly MusicController? _music = null;

    protected override void Start()
    {
        muted = false;
        ShowState();
        // The click of the button on this object presses it, unless content already binds Change itself.
        if (GetBehaviour<Button>() is { } b && !ButtonSound.BindsTo(b, SceneObject, nameof(Change)))
            b.OnClick.AddListener(Change);
    }

    public void Change()
    {
        bool wasMuted = muted;
        _music?.MuteButton();
        if (wasMuted)
        {
            if (button is not null) button.Sprite = unMute;
            muted = false;
        }
        else
        {
            if (button is not null) button.Sprite = mute;
            muted = true;
        }
        ShowState();
    }

    void ShowState()
    {
        if (stateText is not null) stateText.Key = muted ? SoundOffKey : SoundOnKey;
    }
}

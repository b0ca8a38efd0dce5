using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Audio;

/// <summary>
/// The mute button and its icon. The icon alternates with each press, starting unmuted
/// whenever the button is created; the music's own state follows its volume.
/// </summary>
public sealed class ChangeSprite : Behaviour
{
    public Sprite? mute;
    public Sprite? unMute;
    public Image? button;
    public bool muted;

    [Resolved(CanBeNull = true)] readonly MusicController? _music = null;

    protected override void Start()
    {
        muted = false;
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
    }
}

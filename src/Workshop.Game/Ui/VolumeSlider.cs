using Workshop.Platform.Audio;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Ui;

/// <summary>
/// One of the volume sliders of the options screen: it shows the player's level of its
/// channel, and a change is put in force at once (the settings keep it) and heard: the
/// slider's own click plays at the new level.
/// </summary>
public sealed class VolumeSlider : Behaviour
{
    public enum Channel { Master, Music, Effects }

    public Channel channel;

    Slider? _slider;
    AudioSource? _sample;
    Action<int>? _onChange;

    protected override void Awake()
    {
        _slider = GetBehaviour<Slider>();
        _sample = GetBehaviour<AudioSource>();
    }

    protected override void OnEnable()
    {
        if (_slider is null) return;
        // Shown as it stands each time the screen opens: a key or another screen may have changed it.
        _slider.Display(Level);
        _onChange ??= Changed;
        _slider.Changed += _onChange;
    }

    protected override void OnDisable()
    {
        if (_slider is not null && _onChange is not null) _slider.Changed -= _onChange;
    }

    int Level => channel switch
    {
        Channel.Music => Engine.Audio.MusicVolume,
        Channel.Effects => Engine.Audio.EffectsVolume,
        _ => Engine.Audio.MasterVolume,
    };

    void Changed(int percent)
    {
        var audio = Engine.Audio;
        switch (channel)
        {
            case Channel.Music: audio.MusicVolume = percent; break;
            case Channel.Effects: audio.EffectsVolume = percent; break;
            default: audio.MasterVolume = percent; break;
        }
        // The music slider is heard in the music itself; the others by a sound at their level.
        if (channel != Channel.Music && _sample is { Clip: not null })
        {
            _sample.Stop();
            _sample.Play();
        }
    }
}

/*
 * Checks that a button with ButtonSound plays its clip on a click, at the music player's volume
 * and under the engine's mute. ClickButton builds the button and runs one frame so that the hooks
 * have run before a test clicks; the volume tests create the music player before that frame.
 */
using Workshop.Game.Audio;
using Workshop.Platform.Audio;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Tests.Audio;

public sealed class ButtonSoundTests
{
    static (Button Button, AudioSource Audio) ClickButton(AudioFixture f)
    {
        var o = new SceneObject(f.Engine, "PlayButton");
        var button = o.AddBehaviour<Button>();
        o.AddBehaviour<ButtonSound>();
        // No AudioSource is added by hand: the source must already exist once the two behaviours
        // are on the object, before a frame runs.
        var audio = o.GetBehaviour<AudioSource>()!;
        audio.Clip = AudioFixture.Clip("Audio/Button_Click", 0.1f);
        f.Engine.Step(); // first-frame hooks find the source
        return (button, audio);
    }

    [Fact]
    public void A_click_plays_the_clip_at_the_music_volume()
    {
        using var f = new AudioFixture();
        f.Music(volume: 0.4f);
        var (button, audio) = ClickButton(f);
        button.Click();
        Assert.True(audio.IsPlaying);
        Assert.Equal(0.4f, audio.Volume, 5);
    }

    [Fact]
    public void After_Mute_a_click_still_plays_at_the_music_volume_but_is_not_heard_until_UnMute()
    {
        using var f = new AudioFixture();
        var m = f.Music(volume: 0.4f);
        var (button, audio) = ClickButton(f);
        m.Mute();
        button.Click();
        Assert.True(audio.IsPlaying);
        Assert.Equal(0.4f, audio.Volume, 5);
        Assert.Equal(0f, f.Engine.Audio.GainOf(audio));
        m.UnMute();
        // The gain is 1 and not 0.4 because GainOf leaves out the source's own volume; mute shows
        // here, volume in Volume.
        Assert.Equal(1f, f.Engine.Audio.GainOf(audio));
    }

    [Fact]
    public void A_click_bound_in_content_is_not_played_twice()
    {
        using var f = new AudioFixture();
        var o = new SceneObject(f.Engine, "Bound");
        var button = o.AddBehaviour<Button>();
        // The binding must be in place before the first frame, when ButtonSound would otherwise
        // add its own listener and one click would call Click twice.
        button.Bindings.Add(new ButtonBinding { Target = o, Method = nameof(ButtonSound.Click) });
        o.AddBehaviour<ButtonSound>();
        f.Engine.Step();
        Assert.Equal(0, button.OnClick.Count);
    }
}

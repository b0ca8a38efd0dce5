using Workshop.Game.Audio;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Tests.Audio;

public sealed class ChangeSpriteTests
{
    static readonly Sprite MuteIcon = new() { AssetName = "Sprites/Mute" };
    static readonly Sprite SoundIcon = new() { AssetName = "Sprites/Sound" };

    static ChangeSprite MuteButton(AudioFixture f, bool startMuted)
    {
        var o = new SceneObject(f.Engine, "MuteButton");
        var image = o.AddBehaviour<Image>();
        var cs = o.AddBehaviour<ChangeSprite>();
        cs.mute = MuteIcon;
        cs.unMute = SoundIcon;
        cs.button = image;
        var words = new SceneObject(f.Engine, "State");
        words.AddBehaviour<Label>();
        cs.stateText = words.AddBehaviour<LocalisedText>();
        cs.muted = startMuted; // whatever the content says, the button starts unmuted
        f.Engine.Step();
        return cs;
    }

    [Fact]
    public void Presses_alternate_the_icon_and_the_music_follows_its_volume()
    {
        using var f = new AudioFixture();
        var m = f.Music(volume: 0.5f);
        var cs = MuteButton(f, startMuted: true);
        Assert.False(cs.muted);
        // The words beside the icon say the state as well.
        Assert.Equal(ChangeSprite.SoundOnKey, cs.stateText!.Key);

        cs.Change();
        Assert.Same(MuteIcon, cs.button!.Sprite);
        Assert.True(cs.muted);
        Assert.Equal(0f, m.Volume);
        Assert.Equal(ChangeSprite.SoundOffKey, cs.stateText.Key);

        cs.Change();
        Assert.Same(SoundIcon, cs.button.Sprite);
        Assert.False(cs.muted);
        Assert.Equal(ChangeSprite.SoundOnKey, cs.stateText.Key);
        Assert.Equal(0.5f, m.Volume, 5);
    }

    [Fact]
    public void A_button_created_while_the_music_is_muted_shows_the_mute_icon_after_a_press_that_unmutes()
    {
        using var f = new AudioFixture();
        var m = f.Music(volume: 0.5f);
        m.Mute(); // muted in an earlier visit of the menu
        var cs = MuteButton(f, startMuted: false);
        cs.Change();
        Assert.Equal(0.5f, m.Volume, 5);
        Assert.Same(MuteIcon, cs.button!.Sprite);
    }

    [Fact]
    public void The_button_on_its_object_presses_it_once_per_click()
    {
        using var f = new AudioFixture();
        var m = f.Music(volume: 0.5f);
        var o = new SceneObject(f.Engine, "MuteButton");
        var button = o.AddBehaviour<Button>();
        var cs = o.AddBehaviour<ChangeSprite>();
        cs.button = o.AddBehaviour<Image>();
        f.Engine.Step();
        button.Click();
        Assert.True(cs.muted);
        Assert.Equal(0f, m.Volume);
    }
}

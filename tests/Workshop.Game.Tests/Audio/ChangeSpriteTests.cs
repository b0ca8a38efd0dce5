/*
 * Checks that ChangeSprite toggles the engine-wide mute and keeps its icon and state text in step
 * with it. MuteButton wires an image and a text to the behaviour, then runs one frame, in which
 * the behaviour takes its state from the engine. The tests then call Change, or click a real
 * Button, and compare the behaviour with Engine.Audio.Muted.
 */
using Workshop.Game.Audio;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Tests.Audio;

public sealed class ChangeSpriteTests
{
    /// <summary>
    /// Shared instances, because the tests compare sprites by reference with Assert.Same.
    /// </summary>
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
        // Each test passes the opposite of the engine's mute, so a flag that was merely kept from
        // content would fail.
        cs.muted = startMuted; // whatever the content says, the button shows the engine's mute
        f.Engine.Step();
        return cs;
    }

    [Fact]
    public void Presses_alternate_the_icon_and_the_players_mute()
    {
        using var f = new AudioFixture();
        var m = f.Music(volume: 0.5f);
        var cs = MuteButton(f, startMuted: true);
        Assert.False(cs.muted); // the content's flag is not the player's mute
        Assert.Same(SoundIcon, cs.button!.Sprite);
        // The words beside the icon say the state as well.
        Assert.Equal(cs.onKey, cs.stateText!.Key);

        cs.Change();
        Assert.Same(MuteIcon, cs.button.Sprite);
        Assert.True(f.Engine.Audio.Muted);
        Assert.Equal(cs.offKey, cs.stateText.Key);

        cs.Change();
        Assert.Same(SoundIcon, cs.button.Sprite);
        Assert.False(f.Engine.Audio.Muted);
        Assert.Equal(cs.onKey, cs.stateText.Key);
        // Two presses leave the volume at 0.5: the mute is a flag of its own and is not made by
        // setting the volume to 0.
        Assert.Equal(0.5f, m.Volume, 5);
    }

    [Fact]
    public void A_button_created_while_muted_shows_the_mute_icon_and_its_first_press_unmutes()
    {
        using var f = new AudioFixture();
        var m = f.Music(volume: 0.5f);
        m.Mute(); // muted in an earlier visit of the menu, or an earlier start
        var cs = MuteButton(f, startMuted: false);
        Assert.Same(MuteIcon, cs.button!.Sprite);
        cs.Change();
        Assert.False(f.Engine.Audio.Muted);
        Assert.Same(SoundIcon, cs.button.Sprite);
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
        // Nothing here subscribes Change to the button, so the behaviour must do it itself. Were
        // it hooked up twice, one click would toggle twice and end unmuted. Icons and state text
        // are left unset, and the press must still work.
        button.Click();
        Assert.True(cs.muted);
        Assert.True(f.Engine.Audio.Muted);
        Assert.Equal(0.5f, m.Volume, 5);
    }
}

/*
 * Checks how a SoundController chooses, starts and stops effects, and how the music player changes
 * what is heard. Each test makes its own AudioFixture, builds a controller from a list of names
 * and a list of sounds paired by index, sends it triggers, bools or floats, and then reads
 * soundDealer, the AudioSource the effects play on. Tests that depend on time run frames on the
 * fixture's engine between calls. Tests that depend on music create the player before the first
 * trigger, because an effect's volume is worked out when it starts.
 */
using Workshop.Game.Audio;
using Workshop.Platform.Animation;
using Workshop.Platform.Audio;
using Workshop.Platform.Scene;

namespace Workshop.Game.Tests.Audio;

public sealed class SoundControllerTests
{
    /// <summary>
    /// Only "Cook" loops, so it is the effect that goes on until something stops it. The three
    /// volumes differ (0.8, 0.5, 0.6), so the source shows which entry was applied.
    /// </summary>
    static SoundController OvenLike(AudioFixture f) => f.Controller(
        new[] { "Cook", "Break", "Fixed" },
        new[] { AudioFixture.Sound("Audio/Oven_Cook", 0.8f, loop: true), AudioFixture.Sound("Audio/Oven_Break", 0.5f), AudioFixture.Sound("Audio/Oven_Fixed", 0.6f, pitch: 1.5f) });

    [Fact]
    public void A_trigger_plays_its_sound_with_the_sounds_settings()
    {
        using var f = new AudioFixture();
        var sc = OvenLike(f);
        // "Fixed" is the third name, so the third sound must supply the clip, the volume 0.6 and
        // the pitch 1.5. The fixture has no music player here, so the volume arrives unscaled.
        sc.SetTrigger("Fixed");
        var src = sc.soundDealer!;
        Assert.True(src.IsPlaying);
        Assert.Equal("Audio/Oven_Fixed", src.Clip!.AssetName);
        Assert.Equal(0.6f, src.Volume, 5);
        Assert.Equal(1.5f, src.Pitch, 5);
        Assert.False(src.Loop);
    }

    [Theory]
    [InlineData("Burning")]   // a name the object has no effect for
    [InlineData("cook")]      // names compare case-sensitively
    [InlineData("")]
    public void A_name_without_an_effect_silences_a_looping_effect(string name)
    {
        using var f = new AudioFixture();
        var sc = OvenLike(f);
        // The loop has to be running first, or the final check would pass without the second
        // trigger having stopped anything.
        sc.SetTrigger("Cook");
        Assert.True(sc.soundDealer!.IsPlaying);
        f.Engine.RunFrames(3);
        sc.SetTrigger(name);
        f.Engine.RunFrames(3);
        Assert.False(sc.soundDealer.IsPlaying);
    }

    [Fact]
    public void An_unknown_trigger_still_reaches_the_animation_controller_and_a_known_one_plays_without_one()
    {
        using var f = new AudioFixture();
        // "InvalidClick" is among the trailing names but not among the sound names, so the trigger
        // must be set on the animator while the source stays silent.
        var withAnim = f.Controller(new[] { "Pick" }, new[] { AudioFixture.Sound("Audio/Worker_Pick") }, withAnimator: true, "Pick", "InvalidClick");
        withAnim.SetTrigger("InvalidClick");
        Assert.True(withAnim.anim!.IsTriggerSet("InvalidClick"));
        Assert.False(withAnim.soundDealer!.IsPlaying);
        Assert.False(withAnim.anim.LogWarnings);

        // Built without an animator, so anim is null and the trigger has to reach the sound on its
        // own.
        var bare = f.Controller(new[] { "Trash" }, new[] { AudioFixture.Sound("Audio/Trash") });
        Assert.Null(bare.anim);
        bare.SetTrigger("Trash");
        Assert.True(bare.soundDealer!.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Setting_the_Rotate_bool_restarts_the_Rotate_effect_whatever_the_value(bool value)
    {
        using var f = new AudioFixture();
        var sc = f.Controller(new[] { "Rotate" }, new[] { AudioFixture.Sound("Audio/Turn") }, withAnimator: true);
        sc.SetBool("Rotate", true);
        // Four frames carry the playback position past 0.2 seconds, so a later reading of zero can
        // only come from a restart.
        f.Engine.RunFrames(4);
        Assert.True(sc.soundDealer!.PlaybackTime > 0.2f);
        sc.SetBool("Rotate", value);
        Assert.True(sc.soundDealer.IsPlaying);
        // Read before another frame runs, since a frame would move the position on from exactly
        // zero.
        Assert.Equal(0f, sc.soundDealer.PlaybackTime);
        Assert.Equal(value, sc.anim!.GetBool("Rotate"));
    }

    [Fact]
    public void A_float_never_stops_or_starts_an_effect()
    {
        using var f = new AudioFixture();
        // "Speed" has a sound on purpose: if it stays silent despite a matching name, floats do
        // not start effects at all.
        var sc = f.Controller(new[] { "Speed", "Cook" }, new[] { AudioFixture.Sound("Audio/Step"), AudioFixture.Sound("Audio/Cook", loop: true) }, withAnimator: true);
        sc.SetFloat("Speed", 1f);
        Assert.False(sc.soundDealer!.IsPlaying);
        sc.SetTrigger("Cook");
        f.Engine.RunFrames(2);
        // No frame runs between this reading and the comparison, so the two positions must be
        // exactly equal; a restart would give 0.
        float before = sc.soundDealer.PlaybackTime;
        sc.SetFloat("Speed", 2f);
        Assert.True(sc.soundDealer.IsPlaying);
        Assert.Equal("Audio/Cook", sc.soundDealer.Clip!.AssetName);
        Assert.Equal(before, sc.soundDealer.PlaybackTime);
        Assert.Equal(2f, sc.anim!.GetFloat("Speed"));
    }

    [Fact]
    public void Of_two_sounds_with_the_same_name_the_lower_index_plays()
    {
        using var f = new AudioFixture();
        // Both entries answer to "Click", so the second clip can never be reached by name.
        var sc = f.Controller(new[] { "Click", "Click" }, new[] { AudioFixture.Sound("Audio/First"), AudioFixture.Sound("Audio/Second") });
        sc.SetTrigger("Click");
        Assert.Equal("Audio/First", sc.soundDealer!.Clip!.AssetName);
    }

    [Fact]
    public void Creation_overwrites_the_typed_names_with_the_TriggerName_entries()
    {
        using var f = new AudioFixture();
        // The typed names are misleading on purpose. The first sound is typed "Close" but sits at
        // the index of "Open"; if typed names survived, the trigger "Close" would play Book_Open.
        var sc = f.Controller(new[] { "Open", "Close" },
            new[] { AudioFixture.Sound("Audio/Book_Open", name: "Close"), AudioFixture.Sound("Audio/Book_Close", name: "Whatever") });
        Assert.Equal("Open", sc.sounds[0].name);
        Assert.Equal("Close", sc.sounds[1].name);

        sc.SetTrigger("Close");
        Assert.Equal("Audio/Book_Close", sc.soundDealer!.Clip!.AssetName);
        // "Whatever" was replaced at creation, so it now matches nothing and must silence what the
        // previous trigger started.
        sc.SetTrigger("Whatever");
        Assert.False(sc.soundDealer.IsPlaying);
    }

    [Fact]
    public void A_sound_beyond_the_TriggerName_entries_has_no_name_and_never_plays()
    {
        using var f = new AudioFixture();
        // There are two sounds for one name. Index 1 has no entry to take its name from, and its
        // typed "Extra" is cleared to null rather than kept.
        var sc = f.Controller(new[] { "Pick" }, new[] { AudioFixture.Sound("Audio/Pick"), AudioFixture.Sound("Audio/Extra", name: "Extra") });
        Assert.Null(sc.sounds[1].name);
        sc.SetTrigger("Extra");
        Assert.False(sc.soundDealer!.IsPlaying);
    }

    [Fact]
    public void Adding_a_controller_adds_an_audio_source_only_when_the_object_has_none()
    {
        using var f = new AudioFixture();
        var bare = new SceneObject(f.Engine, "Bare");
        // No frame runs before the checks, so the source must already exist and be linked when
        // AddBehaviour returns.
        var sc = bare.AddBehaviour<SoundController>();
        Assert.Single(bare.GetBehaviours<AudioSource>());
        Assert.Same(bare.GetBehaviour<AudioSource>(), sc.soundDealer);

        var withSource = new SceneObject(f.Engine, "WithSource");
        var own = withSource.AddBehaviour<AudioSource>();
        var sc2 = withSource.AddBehaviour<SoundController>();
        Assert.Single(withSource.GetBehaviours<AudioSource>());
        Assert.Same(own, sc2.soundDealer);
    }

    [Fact]
    public void The_animation_controller_is_found_on_a_child_when_the_object_has_none()
    {
        using var f = new AudioFixture();
        var template = SceneObject.CreateTemplate("Worker");
        var rig = SceneObject.CreateTemplate("Rig");
        rig.SetParent(template);
        var childAnim = rig.AddBehaviour<AnimationController>();
        template.AddBehaviour<SoundController>();
        var copy = f.Engine.Instantiate(template);
        var sc = copy.GetBehaviour<SoundController>()!;
        Assert.NotNull(sc.anim);
        Assert.Same(copy.Find("Rig")!.GetBehaviour<AnimationController>(), sc.anim);
        // The link must lead to the copy's own child. A reference left on the template's
        // controller would animate the template instead of the worker in the scene.
        Assert.NotSame(childAnim, sc.anim);
    }

    [Theory]
    [InlineData(0.5f, 0.8f, 0.4f)]
    [InlineData(1f, 0f, 0f)]      // muted music: the effect starts silent
    public void The_effect_volume_is_the_sound_volume_times_the_music_volume(float music, float sound, float expected)
    {
        using var f = new AudioFixture();
        var m = f.Music(volume: music);
        // The first row gives 0.5 × 0.8 = 0.4. In the second the music factor is 1 and the sound's
        // own volume is the zero.
        var sc = f.Controller(new[] { "Cook" }, new[] { AudioFixture.Sound("Audio/Cook", sound, loop: true) });
        sc.SetTrigger("Cook");
        Assert.Equal(expected, sc.soundDealer!.Volume, 5);
        m.Volume = 0.1f; // later changes do not reach an effect already playing
        Assert.Equal(expected, sc.soundDealer.Volume, 5);
    }

    [Fact]
    public void Without_a_music_player_effects_play_at_their_own_volume()
    {
        using var f = new AudioFixture();
        // With no music player the factor counts as 1, so 0.7 stays 0.7.
        var sc = f.Controller(new[] { "Cook" }, new[] { AudioFixture.Sound("Audio/Cook", 0.7f) });
        sc.SetTrigger("Cook");
        Assert.Equal(0.7f, sc.soundDealer!.Volume, 5);
    }

    [Fact]
    public void Effects_started_while_muted_are_heard_as_soon_as_the_player_unmutes()
    {
        using var f = new AudioFixture();
        var m = f.Music(volume: 0.8f);
        var before = f.Controller(new[] { "Loop" }, new[] { AudioFixture.Sound("Audio/Belt_Loop", 1f, loop: true) });
        before.SetTrigger("Loop");
        m.Mute();
        var during = f.Controller(new[] { "Cook" }, new[] { AudioFixture.Sound("Audio/Cook", 1f, loop: true) });
        during.SetTrigger("Cook");
        // Muting acts on the engine's gain, not on the source's volume, which is still 0.8 × 1.
        // Were the mute folded into the volume at the start, this effect would stay silent after
        // UnMute, because a playing effect does not follow later volume changes.
        Assert.Equal(0.8f, during.soundDealer!.Volume, 5);
        Assert.Equal(0f, f.Engine.Audio.GainOf(during.soundDealer));

        m.UnMute();
        // The gain is 1 and not 0.8: it leaves out the source's own volume.
        Assert.Equal(1f, f.Engine.Audio.GainOf(during.soundDealer));
        Assert.Equal(1f, f.Engine.Audio.GainOf(before.soundDealer!));
    }
}

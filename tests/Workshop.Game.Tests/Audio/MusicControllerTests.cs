/*
 * Checks the music player: which song plays, that one player exists per engine, and how its mute
 * operations act on other sources. Two separate mutes are in play: Mute, UnMute and MuteButton
 * switch the engine-wide Audio.Muted, seen through GainOf, while MuteOtherSounds and UnMuteInGame
 * switch the Mute flag of single sources. Neither may change a source's Volume. Creation work
 * happens inside f.Music, so tests can read its results without running a frame.
 */
using Workshop.Game.Audio;
using Workshop.Platform.Audio;
using Workshop.Platform.Scene;

namespace Workshop.Game.Tests.Audio;

public sealed class MusicControllerTests
{
    [Fact]
    public void Creation_plays_the_first_clip_looping_survives_and_indexes_clips_by_short_name()
    {
        using var f = new AudioFixture();
        var m = f.Music(volume: 0.6f);
        Assert.Same(m, f.Engine.Services.Get<MusicController>());
        Assert.True(m.SceneObject.Survives);
        Assert.True(m.audioSource!.IsPlaying);
        Assert.True(m.audioSource.Loop);
        Assert.Equal("Music/Menu_Music", m.audioSource.Clip!.AssetName);
        Assert.Equal(0.6f, m.firstVolume, 5);
        // The key is the asset name without its folder, and the value is the index in clips:
        // "Music/Menu_Music" at index 0 is found as "Menu_Music".
        Assert.Equal(0, m.clipsID["Menu_Music"]);
        Assert.Equal(1, m.clipsID["Game_Music"]);
    }

    [Fact]
    public void A_later_duplicate_destroys_its_whole_object_and_the_music_goes_on()
    {
        using var f = new AudioFixture();
        var first = f.Music(volume: 0.6f, name: "Music");
        // Ten frames of 1/16 s bring the song to about 0.6 s. Had the duplicate restarted it, the
        // single step below would leave it near 0.06 s, and the comparison with position would
        // fail.
        f.Engine.RunFrames(10);
        float position = first.audioSource!.PlaybackTime;

        var second = f.Music(volume: 0.3f, name: "Music (2)");
        // Read before the next frame, while the duplicate still exists: it must have stopped in
        // its creation hook, before finding its source or indexing clips. The object itself is
        // gone only after the step.
        Assert.Null(second.audioSource);          // it did nothing else before going
        Assert.Empty(second.clipsID);
        f.Engine.Step();

        Assert.False(second.SceneObject.Exists);
        Assert.Same(first, f.Engine.Services.Get<MusicController>());
        Assert.True(first.audioSource.IsPlaying);
        Assert.True(first.audioSource.PlaybackTime > position);
        Assert.Equal(0.6f, first.Volume, 5);
    }

    [Fact]
    public void PlaySong_of_an_unknown_name_keeps_the_current_music()
    {
        using var f = new AudioFixture();
        var m = f.Music();
        f.Engine.RunFrames(5);
        float position = m.audioSource!.PlaybackTime;
        m.PlaySong("Boss_Music");
        m.PlaySong("Music/Game_Music"); // the full asset name is not the key
        Assert.Equal("Music/Menu_Music", m.audioSource.Clip!.AssetName);
        // Exact equality holds because no frame runs between the two readings; a restart would put
        // the position back to 0.
        Assert.Equal(position, m.audioSource.PlaybackTime);
        Assert.True(m.audioSource.IsPlaying);
    }

    [Theory]
    [InlineData("Game_Music", "Music/Game_Music")]
    [InlineData("Menu_Music", "Music/Menu_Music")] // the clip already playing starts again from the beginning
    public void PlaySong_switches_to_the_clip_from_its_start_still_looping(string song, string expected)
    {
        using var f = new AudioFixture();
        var m = f.Music();
        f.Engine.RunFrames(5);
        m.PlaySong(song);
        Assert.Equal(expected, m.audioSource!.Clip!.AssetName);
        // For "Menu_Music" the clip name is the same before and after, so only this position shows
        // that the song was started again. No frame has run since PlaySong, hence exactly 0.
        Assert.Equal(0f, m.audioSource.PlaybackTime);
        Assert.True(m.audioSource.IsPlaying);
        Assert.True(m.audioSource.Loop);
    }

    [Fact]
    public void Stop_Pause_and_Resume_drive_the_music_source()
    {
        using var f = new AudioFixture();
        var m = f.Music();
        // Paused before any frame has run, so the position must still be exactly 0 after three
        // frames.
        m.Pause();
        Assert.True(m.audioSource!.IsPaused);
        f.Engine.RunFrames(3);
        Assert.Equal(0f, m.audioSource.PlaybackTime);
        m.Resume();
        f.Engine.RunFrames(3);
        Assert.True(m.audioSource.PlaybackTime > 0f);
        m.Stop();
        Assert.False(m.audioSource.IsPlaying);
    }

    /// <summary>
    /// A source that does not belong to the music player, playing at once without a frame. It loops
    /// because its clip lasts only one second and must not run out during a test.
    /// </summary>
    static AudioSource PlayingEffect(AudioFixture f, string name)
    {
        var o = new SceneObject(f.Engine, name);
        var s = o.AddBehaviour<AudioSource>();
        s.Clip = AudioFixture.Clip("Audio/" + name);
        s.Loop = true;
        s.Play();
        return s;
    }

    [Fact]
    public void Mute_silences_every_source_through_the_engine_and_leaves_their_volumes_alone()
    {
        using var f = new AudioFixture();
        var m = f.Music(volume: 0.7f);
        var belt = PlayingEffect(f, "Belt");
        m.Mute();
        Assert.True(f.Engine.Audio.Muted);
        Assert.Equal(0f, f.Engine.Audio.GainOf(belt));
        Assert.Equal(0f, f.Engine.Audio.GainOf(m.audioSource!));
        Assert.True(belt.IsPlaying); // muted sources go on, inaudible
        var later = PlayingEffect(f, "Later");
        Assert.Equal(0f, f.Engine.Audio.GainOf(later)); // made while muted: silent too
        Assert.Equal(0.7f, m.Volume, 5);

        m.UnMute();
        Assert.False(f.Engine.Audio.Muted);
        // Back to 1 without a call on the belt itself: the engine's flag was the only thing
        // silencing it.
        Assert.Equal(1f, f.Engine.Audio.GainOf(belt));
        Assert.Equal(0.7f, m.Volume, 5);
    }

    [Theory]
    [InlineData(0.7f)]
    [InlineData(0f)]   // a scene volume of 0 no longer makes every press an unmute
    public void MuteButton_toggles_the_players_mute_whatever_the_scene_volume(float sceneVolume)
    {
        using var f = new AudioFixture();
        var m = f.Music(volume: sceneVolume);
        // The engine starts unmuted, so the first press must mute. A toggle that judged by volume
        // would take the 0 case for muted already and unmute instead.
        m.MuteButton();
        Assert.True(f.Engine.Audio.Muted);
        m.MuteButton();
        Assert.False(f.Engine.Audio.Muted);
        Assert.Equal(sceneVolume, m.Volume, 5);
    }

    [Fact]
    public void MuteOtherSounds_keeps_the_music_audible_and_UnMuteInGame_brings_the_rest_back_without_touching_the_volume()
    {
        using var f = new AudioFixture();
        var m = f.Music(volume: 0.7f);
        var belt = PlayingEffect(f, "Belt");
        m.MuteOtherSounds();
        // The flag is set on the belt's own source and the music's source is passed over, which an
        // engine-wide mute could not do.
        Assert.True(belt.Mute);
        Assert.False(m.audioSource!.Mute);
        Assert.Equal(0.7f, m.Volume, 5);

        m.UnMuteInGame();
        Assert.False(belt.Mute);
        Assert.False(m.audioSource.Mute);
        Assert.Equal(0.7f, m.Volume, 5);
    }

    [Fact]
    public void Pausing_while_muted_and_leaving_the_pause_keeps_everything_silent()
    {
        using var f = new AudioFixture();
        var m = f.Music(volume: 0.7f);
        var beltBefore = f.Controller(new[] { "Loop" }, new[] { AudioFixture.Sound("Audio/Belt_Loop", 1f, loop: true) });
        beltBefore.SetTrigger("Loop");
        // The player's mute comes first and the pause menu's pair runs inside it, so closing the
        // menu must undo only the per-source flags.
        m.Mute();
        m.MuteOtherSounds();   // pause menu opens
        m.UnMuteInGame();      // and closes

        Assert.True(f.Engine.Audio.Muted);
        // The belt's own flag is cleared, yet its gain below stays 0 because the engine-wide mute
        // still applies.
        Assert.False(beltBefore.soundDealer!.Mute);
        Assert.Equal(0f, f.Engine.Audio.GainOf(beltBefore.soundDealer));
        Assert.Equal(0f, f.Engine.Audio.GainOf(m.audioSource!));
    }

    [Fact]
    public void Inactive_objects_are_not_muted_by_the_mute_operations()
    {
        using var f = new AudioFixture();
        var m = f.Music();
        var hidden = PlayingEffect(f, "Hidden");
        // Deactivated before the call, since the operation acts on the sources that are active at
        // that moment.
        hidden.SceneObject.SetActive(false);
        m.MuteOtherSounds();
        Assert.False(hidden.Mute);
    }

    [Fact]
    public void Each_engine_has_its_own_music_player()
    {
        using var a = new AudioFixture();
        var ma = a.Music(volume: 0.2f);
        using var b = new AudioFixture();
        // Created while the first engine is still alive. If the player were held in a static
        // field, this one would count as a duplicate and its audioSource would stay null.
        var mb = b.Music(volume: 0.9f);
        Assert.Same(ma, a.Engine.Services.Get<MusicController>());
        Assert.Same(mb, b.Engine.Services.Get<MusicController>());
        Assert.True(mb.audioSource!.IsPlaying);
        Assert.True(ma.audioSource!.IsPlaying);
    }
}

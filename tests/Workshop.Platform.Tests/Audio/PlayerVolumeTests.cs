/*
 * Checks the gain the engine's audio gives a source from the player's volume settings. Each case
 * sets the levels on a fresh engine, attaches a source with a streamed or plain clip, and compares
 * the result.
 */
using Workshop.Platform.Audio;
using Workshop.Platform.Scene;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Audio;

public sealed class PlayerVolumeTests
{
    /// <summary>
    /// With master 50, music 100 and effects 20, a streamed clip gets 0.5 x 1.0 = 0.5 and a plain
    /// one 0.5 x 0.2 = 0.1. Mute gives 0 whatever the levels are.
    /// </summary>
    [Theory]
    // master, music, effects, muted, streamed clip (music), the gain
    [InlineData(100, 100, 100, false, true, 1f)]
    [InlineData(50, 100, 20, false, true, 0.5f)]
    [InlineData(50, 100, 20, false, false, 0.1f)]
    [InlineData(100, 0, 70, false, false, 0.7f)]
    [InlineData(100, 0, 70, false, true, 0f)]
    [InlineData(100, 100, 100, true, false, 0f)]
    [InlineData(150, -20, 100, false, true, 0f)] // held to 0..100
    public void A_source_is_heard_at_the_master_times_its_own_channel(int master, int music, int effects, bool muted, bool streamed, float gain)
    {
        using var engine = TestEngines.Create();
        engine.Audio.MasterVolume = master;
        engine.Audio.MusicVolume = music;
        engine.Audio.EffectsVolume = effects;
        engine.Audio.Muted = muted;
        var source = new SceneObject(engine, "Speaker").AddBehaviour<AudioSource>();
        source.Clip = new AudioClip(streamed ? "Music/Test" : "Audio/Test", new float[100], 1000) { Streaming = streamed };
        // Compared to five decimal places, since the product of float fractions need not be exact.
        Assert.Equal(gain, engine.Audio.GainOf(source), 5);
    }
}

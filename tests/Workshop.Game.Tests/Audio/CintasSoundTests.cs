using Workshop.Game.Audio;

namespace Workshop.Game.Tests.Audio;

public sealed class CintasSoundTests
{
    static SoundController Belt(AudioFixture f)
    {
        var sc = f.Controller(new[] { "Init", "Loop" },
            new[] { AudioFixture.Sound("Audio/Belt_Init"), AudioFixture.Sound("Audio/Belt_Loop", loop: true) });
        sc.SceneObject.AddBehaviour<CintasSound>();
        return sc;
    }

    static string? Playing(SoundController sc) => sc.soundDealer!.IsPlaying ? sc.soundDealer.Clip!.AssetName : null;

    // Frames of 1/16 s add up exactly, so 4 s are 64 frames: "Init" fires in frame 1 and
    // "Loop" in the first frame at whose start frames 1..k-1 sum to 4 s or more.
    [Theory]
    [InlineData(1f, 65)]
    [InlineData(0.5f, 129)]
    [InlineData(2f, 33)]
    public void Loop_follows_four_seconds_of_scaled_time(float timeScale, int loopFrame)
    {
        using var f = new AudioFixture(frameTime: 1f / 16f);
        f.Engine.Time.TimeScale = timeScale;
        var sc = Belt(f);
        f.Engine.Step(); // frame 1: first-frame hook, "Init"
        Assert.Equal("Audio/Belt_Init", sc.soundDealer!.Clip!.AssetName);
        while (f.Engine.Time.FrameCount < loopFrame - 1)
        {
            f.Engine.Step();
            Assert.Equal("Audio/Belt_Init", sc.soundDealer.Clip!.AssetName);
        }
        f.Engine.Step();
        Assert.Equal(loopFrame, f.Engine.Time.FrameCount);
        Assert.Equal("Audio/Belt_Loop", Playing(sc));
    }

    [Fact]
    public void A_paused_start_delays_Loop_by_the_frozen_frames()
    {
        using var f = new AudioFixture(frameTime: 1f / 16f);
        var sc = Belt(f);
        f.Engine.Step();               // frame 1: "Init", 1/16 s counted
        f.Engine.RunFrames(31);        // frames 2..32: 2 s in all
        f.Engine.Time.TimeScale = 0f;
        f.Engine.RunFrames(100);       // frozen: nothing counts
        Assert.Equal("Audio/Belt_Init", sc.soundDealer!.Clip!.AssetName);
        f.Engine.Time.TimeScale = 1f;
        f.Engine.RunFrames(32);        // the other 2 s; "Loop" waits for the next frame's start
        Assert.NotEqual("Audio/Belt_Loop", sc.soundDealer.Clip!.AssetName);
        f.Engine.Step();
        Assert.Equal("Audio/Belt_Loop", Playing(sc));
    }

    [Fact]
    public void The_startup_sound_plays_on_unscaled_time_while_paused()
    {
        using var f = new AudioFixture(frameTime: 1f / 16f);
        f.Engine.Time.TimeScale = 0f;
        var sc = Belt(f);
        f.Engine.RunFrames(8);
        Assert.True(sc.soundDealer!.PlaybackTime > 0.4f);
    }
}

/*
 * Exercises AudioSource playback on an engine whose frames always last 0.1 s, so the expected
 * position follows from the number of frames run. Most tests keep the engine's own device and read
 * IsPlaying and PlaybackTime. Two swap in RecordingDevice, which logs the calls it gets so that
 * their exact sequence can be compared. Each test builds its own engine through NewEngine and its
 * speakers through Source, and disposes the engine at the end.
 */
using Workshop.Platform.Audio;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Audio;

public sealed class AudioSourceTests
{
    sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<string> Calls = new();
        public bool IsSilent => true;
        public object? Start(AudioSource source) { Calls.Add("start"); return new object(); }
        /// <summary>
        /// Start hands out a non-null voice, so "stop-null" in the log would mean the engine had
        /// lost the voice it was given.
        /// </summary>
        public void Stop(AudioSource source, object? voice) => Calls.Add(voice is null ? "stop-null" : "stop");
        public void Update(AudioSource source, object? voice, float unscaledDelta) => Calls.Add(source.IsPaused ? "update-paused" : "update");
        public void Dispose() { }
    }

    static Engine NewEngine() => new(new EngineOptions { EchoLog = false, FixedFrameTime = 0.1f });

    static AudioSource Source(Engine e, float clipSeconds, bool loop)
    {
        var s = new SceneObject(e, "Speaker").AddBehaviour<AudioSource>();
        // At 100 samples a second, the array length sets the duration: 0.25 s becomes 25 samples,
        // all zero.
        s.Clip = new AudioClip("Audio/Test", new float[(int)(clipSeconds * 100)], 100);
        s.Loop = loop;
        return s;
    }

    [Theory]
    [InlineData(false, 1f, 0.5f, true)]   // halfway through
    [InlineData(false, 1f, 1.2f, false)]  // a one-shot stops at its end
    [InlineData(true, 1f, 1.2f, true)]    // a loop goes round
    public void Sources_advance_through_their_clips_on_the_silent_device(bool loop, float clip, float seconds, bool playing)
    {
        using var e = NewEngine();
        var s = Source(e, clip, loop);
        s.Play();
        // Rounded because the float division may land just under a whole number, and a bare cast
        // would then drop a frame; 1.2 s must give 12 frames.
        e.RunFrames((int)Math.Round(seconds / 0.1f));
        Assert.Equal(playing, s.IsPlaying);
        // After 1.2 s a looping 1 s clip has wrapped once and stands near 0.2 s.
        if (loop) Assert.InRange(s.PlaybackTime, 0.15f, 0.25f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void Time_scale_does_not_change_how_fast_sounds_play(float timeScale)
    {
        using var e = NewEngine();
        // Set before Play, so the whole run is under the scale. Even at 0, five frames must move
        // the sound on by 0.5 s.
        e.Time.TimeScale = timeScale;
        var s = Source(e, 10f, loop: false);
        s.Play();
        e.RunFrames(5);
        Assert.InRange(s.PlaybackTime, 0.49f, 0.51f);
    }

    [Fact]
    public void Mute_keeps_the_source_playing_and_pause_holds_its_position()
    {
        using var e = NewEngine();
        var s = Source(e, 10f, loop: false);
        s.Play();
        s.Mute = true;
        e.RunFrames(3);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.PlaybackTime, 0.29f, 0.31f);
        s.Pause();
        e.RunFrames(3);
        Assert.False(s.IsPlaying);
        // Still 0.3 s after three paused frames; the single frame after UnPause then brings it to
        // 0.4 s, so playback resumes from the held position and not from the start.
        Assert.InRange(s.PlaybackTime, 0.29f, 0.31f);
        s.UnPause();
        e.RunFrames(1);
        Assert.InRange(s.PlaybackTime, 0.39f, 0.41f);
    }

    [Fact]
    public void Sources_lists_only_enabled_sources_on_active_objects()
    {
        using var e = NewEngine();
        var a = Source(e, 1f, false);
        var b = Source(e, 1f, false);
        b.SceneObject.SetActive(false);
        var c = Source(e, 1f, false);
        c.Enabled = false;
        // The three sources differ in one respect each: a is untouched, b sits on an inactive
        // object and c is itself disabled. None has been played, so the list does not depend on
        // playback.
        Assert.Equal(new[] { a }, e.Audio.Sources);
        b.SceneObject.SetActive(true);
        Assert.Contains(b, e.Audio.Sources);
    }

    [Fact]
    public void A_source_on_an_inactive_object_does_not_play_and_deactivating_stops_it()
    {
        using var e = NewEngine();
        var s = Source(e, 5f, loop: true);
        s.SceneObject.SetActive(false);
        // Play on an inactive object has no effect, which is why the test calls it again after
        // reactivating.
        s.Play();
        Assert.False(s.IsPlaying);
        s.SceneObject.SetActive(true);
        s.Play();
        Assert.True(s.IsPlaying);
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void The_device_sees_start_updates_while_playing_or_paused_and_stop()
    {
        using var e = NewEngine();
        var device = new RecordingDevice();
        // The device must be in place before Play, or the "start" call would go to the engine's
        // previous device.
        e.Audio.Device = device;
        var s = Source(e, 0.25f, loop: false);
        s.Play();
        e.Step();
        s.Pause();
        e.Step();
        s.UnPause();
        // The clip lasts 0.25 s and has played 0.1 s, as the paused frame adds nothing. The first
        // of these frames reaches 0.2 s and logs "update", the second passes the end and logs
        // "stop", and the third finds nothing to report.
        e.RunFrames(3); // runs off the end
        Assert.Equal(new[] { "start", "update", "update-paused", "update", "stop" }, device.Calls);
    }

    [Fact]
    public void Playing_again_restarts_the_voice()
    {
        using var e = NewEngine();
        var device = new RecordingDevice();
        e.Audio.Device = device;
        var s = Source(e, 5f, loop: false);
        s.Play();
        s.Play();
        // The old voice is stopped before the new one starts, so one source never holds two
        // voices. No frame is run, hence no updates in the list.
        Assert.Equal(new[] { "start", "stop", "start" }, device.Calls);
    }
}

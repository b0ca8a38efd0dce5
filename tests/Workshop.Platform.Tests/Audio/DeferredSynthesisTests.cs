/*
 * Compares clips rendered later with the same clips rendered at once, and checks how the engine
 * behaves while samples are missing. Recipes found in the content folder go through both
 * AudioLibrary.Render and AudioLibrary.Defer, and must agree. Rig builds a clip whose renderer
 * blocks on a gate, so a test decides when the samples arrive, while VoiceDevice records what
 * reached the device and at which position. The remaining tests cover renderers that fail and
 * recipes that cannot be read.
 */
using Workshop.Platform.Audio;
using Workshop.Platform.Audio.Synthesis;
using Workshop.Platform.Content;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Audio;

/// <summary>Clips made before their samples: same samples as rendering at once, timing that never waits for them.</summary>
public sealed class DeferredSynthesisTests
{
    sealed class VoiceDevice : IAudioDevice
    {
        public readonly List<(string Clip, float At)> Started = new();
        public bool IsSilent => false;
        public object? Start(AudioSource source)
        {
            // The position is taken at the moment of starting, which is what tells a late join
            // from a start at zero.
            Started.Add((source.Clip!.AssetName, source.PlaybackTime));
            return new object();
        }
        public void Stop(AudioSource source, object? voice) { }
        public void Update(AudioSource source, object? voice, float unscaledDelta) { }
        public void Dispose() { }
    }

    /// <summary>
    /// Climbs from the test binaries' folder until it meets the directory holding Workshop.slnx, so
    /// the tests do not depend on the working directory. Reaching the drive root without a match
    /// throws.
    /// </summary>
    static string ContentRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Workshop.slnx"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string> ShippedRecipes()
    {
        var data = new TheoryData<string>();
        var root = ContentRoot();
        // Recipes are discovered on disk, so a new JSON file in either folder is tested without a
        // change here. The ordinal sort keeps the case order stable, because Directory.GetFiles
        // promises none.
        foreach (var folder in new[] { AudioLibrary.SoundFolder, AudioLibrary.MusicFolder })
            foreach (var f in Directory.GetFiles(Path.Combine(root, folder), "*.json").OrderBy(f => f, StringComparer.Ordinal))
                data.Add(folder + "/" + Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedRecipes))]
    public void Background_synthesis_gives_the_samples_and_length_of_rendering_at_once(string name)
    {
        var json = File.ReadAllText(Path.Combine(ContentRoot(), name + ".json"));
        var now = AudioLibrary.Render(name, json);
        var later = AudioLibrary.Defer(name, json);
        // Known before a single sample exists: the engine times sources by it.
        Assert.False(later.IsReady);
        Assert.Equal(now.SampleCount, later.SampleCount);
        Assert.Equal(now.Length, later.Length);
        Assert.Equal((now.Streaming, now.Seamless, now.SampleRate, now.Channels), (later.Streaming, later.Seamless, later.SampleRate, later.Channels));
        later.BeginRendering();
        // Polled, not awaited: the samples must arrive from the worker, not from this thread reading them.
        Assert.True(SpinWait.SpinUntil(() => later.IsReady, TimeSpan.FromSeconds(60)));
        // Checked before the samples, so a render that failed is reported by its own exception and
        // not as a mismatch in a long array.
        Assert.Null(later.Failure);
        Assert.Equal(now.Samples, later.Samples);
    }

    static (Engine Engine, VoiceDevice Device, AudioSource Source, ManualResetEventSlim Gate, AudioClip Clip) Rig(bool streaming)
    {
        var gate = new ManualResetEventSlim(false);
        // 100 samples at 100 a second on one channel state a length of 1 s before anything is
        // rendered. The streaming flag is the difference under test; the name merely follows it.
        var clip = AudioClip.Deferred(streaming ? "Music/Slow" : "Audio/Slow", 100, 100, 1, streaming, seamless: false, () =>
        {
            // Holds the rendering thread until the test sets the gate. The array returned
            // afterwards must have the 100 samples stated above, or the clip would count as
            // failed.
            gate.Wait();
            return new float[100];
        });
        var engine = new Engine(new EngineOptions { EchoLog = false, FixedFrameTime = 0.1f });
        var device = new VoiceDevice();
        engine.Audio.Device = device;
        var source = new SceneObject(engine, "Speaker").AddBehaviour<AudioSource>();
        source.Clip = clip;
        return (engine, device, source, gate, clip);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clip_still_rendering_keeps_the_engine_timing_music_joins_late_and_a_short_sound_is_skipped(bool streaming)
    {
        var (engine, device, source, gate, clip) = Rig(streaming);
        using (engine)
        {
            // Started before Play, so the render is already under way but stuck at the gate while
            // the frames run.
            clip.BeginRendering();
            source.Play();
            engine.RunFrames(4);
            // Nothing waited and nothing reached the device, but the clock ran: 0.4 s of a 1 s clip.
            Assert.Empty(device.Started);
            Assert.True(source.IsPlaying);
            Assert.InRange(source.PlaybackTime, 0.39f, 0.41f);

            gate.Set();
            // Waits for the samples before running the next frame; otherwise that frame could come
            // too early and the late join would be missed by chance.
            Assert.True(SpinWait.SpinUntil(() => clip.IsReady, TimeSpan.FromSeconds(10)));
            engine.RunFrames(1);
            if (streaming)
            {
                var (name, at) = Assert.Single(device.Started);
                Assert.Equal("Music/Slow", name);
                Assert.InRange(at, 0.49f, 0.51f); // where the clock is, not from the start
            }
            else Assert.Empty(device.Started);

            // The clip ends when its length says, as it would have with the samples ready.
            engine.RunFrames(5);
            // 4 + 1 + 5 frames of 0.1 s make up the full 1 s of the clip.
            Assert.False(source.IsPlaying);
            source.Play();
            // With the samples ready, a new Play reaches the device at once in both cases. Music
            // then has two starts, the late join and this one, and the short sound has just this
            // one.
            Assert.Equal(streaming ? 2 : 1, device.Started.Count);
        }
    }

    [Fact]
    public void A_render_that_fails_leaves_a_silent_clip_of_its_stated_length_and_says_why()
    {
        var broken = AudioClip.Deferred("Audio/Broken", 50, 100, 1, false, false, () => throw new ContentException("Audio/Broken: the recipe renders silence"));
        // The renderer returns 10 samples where 50 were stated; this is treated as a failure just
        // like the exception above.
        var wrongSize = AudioClip.Deferred("Audio/Short", 50, 100, 1, false, false, () => new float[10]);
        foreach (var clip in new[] { broken, wrongSize })
        {
            // BeginRendering was not called on either clip, so reading Samples is what runs the
            // renderer here. Its exception must end up in Failure and not escape to the reader.
            Assert.Equal(50, clip.Samples.Length);
            Assert.All(clip.Samples, s => Assert.Equal(0f, s));
            Assert.IsType<ContentException>(clip.Failure);
            // The length comes from the stated figures, 50 samples at 100 a second, and survives
            // the failure.
            Assert.Equal(0.5f, clip.Length);
        }
        using var engine = new Engine(new EngineOptions { EchoLog = false });
        engine.Audio.Device = new VoiceDevice();
        var source = new SceneObject(engine, "Speaker").AddBehaviour<AudioSource>();
        source.Clip = broken;
        // Playing the failed clip must not throw; the log line naming the clip is how anyone
        // learns why nothing is heard.
        source.Play();
        Assert.Contains(engine.Log.Lines, l => l.Contains("Audio/Broken", StringComparison.Ordinal) && l.Contains("silent", StringComparison.Ordinal));
    }

    [Fact]
    public void A_malformed_recipe_is_refused_when_it_is_read_not_later()
    {
        // Nothing is rendered or played here, so the exception has to come from Defer itself.
        Assert.Throws<ContentException>(() => AudioLibrary.Defer("Audio/Bad", "{\"voices\": [], \"nonsense\": 1}"));
        Assert.Throws<ContentException>(() => AudioLibrary.Defer("Music/Bad", "{\"tempo\": \"fast\"}"));
    }
}

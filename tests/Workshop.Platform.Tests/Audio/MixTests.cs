using Workshop.Platform.Audio;
using Workshop.Platform.Audio.Synthesis;

namespace Workshop.Platform.Tests.Audio;

/// <summary>The game's voices summed through the master limiter never leave louder than full scale.</summary>
public sealed class MixTests
{
    static readonly Lazy<AudioLibrary> Library = new(() => AudioLibrary.Load(Path.Combine(RepoRoot(), "content")));

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Workshop.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    const float Music = 0.6f; // the scenes' music volume, also the master volume of every effect

    /// <summary>
    /// A busy moment of play, as stereo frames: the music, the running belt, three ovens
    /// cooking and one burning, a tube breaking, a prop in the bin and the worker picking up.
    /// Each effect is placed so that its loudest sample lands on the same frame, the worst
    /// that can happen, at the volume its template gives it times the music volume.
    /// </summary>
    static float[] BusyMoment(out int peakFrame)
    {
        var lib = Library.Value;
        (string Name, float Volume)[] voices =
        [
            ("Audio/Belt_Loop", 0.35f), ("Audio/Oven_Cook", 0.5f), ("Audio/Oven_Cook", 0.5f), ("Audio/Oven_Cook", 0.5f),
            ("Audio/Oven_Burning", 0.7f), ("Audio/Tube_Break", 0.9f), ("Audio/Trash", 0.9f), ("Audio/Worker_Pick", 0.8f),
        ];
        int frames = SoundRecipe.SampleRate * 2;
        peakFrame = frames / 2;
        var mix = new float[frames * 2];
        var music = lib.Get("Music/Game_Music")!.Samples;
        int loudest = ArgMax(music, 0, music.Length - frames);
        for (int i = 0; i < frames; i++) mix[2 * i] = mix[2 * i + 1] = music[loudest - peakFrame + i] * Music;
        foreach (var (name, volume) in voices)
        {
            var s = lib.Get(name)!.Samples;
            int shift = peakFrame - ArgMax(s, 0, s.Length);
            for (int i = 0; i < s.Length; i++)
            {
                int at = i + shift;
                if (at < 0 || at >= frames) continue;
                float v = s[i] * volume * Music;
                mix[2 * at] += v;
                mix[2 * at + 1] += v;
            }
        }
        return mix;
    }

    static int ArgMax(float[] s, int from, int to)
    {
        int best = from;
        for (int i = from; i < to; i++) if (MathF.Abs(s[i]) > MathF.Abs(s[best])) best = i;
        return best;
    }

    static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    [Theory]
    [InlineData(64)]
    [InlineData(1024)]
    [InlineData(96000)]
    public void A_busy_moment_that_would_clip_leaves_the_limiter_below_full_scale(int block)
    {
        var mix = BusyMoment(out int peakFrame);
        Assert.True(Peak(mix) > 1f, $"the fixture should overload the output (peak {Peak(mix)})");

        var limiter = new MasterLimiter(SoundRecipe.SampleRate);
        for (int i = 0; i < mix.Length; i += block) limiter.Process(mix.AsSpan(i, Math.Min(block, mix.Length - i)), 2);
        Assert.True(Peak(mix) <= MasterLimiter.Threshold + 1e-6f, $"peak {Peak(mix)} after the limiter");
        Assert.True(MathF.Abs(mix[2 * peakFrame]) > 0.8f * MasterLimiter.Threshold, "the crash itself is still loud");
    }

    [Fact]
    public void A_mix_below_the_threshold_passes_untouched_and_the_gain_recovers_after_a_crash()
    {
        var music = Library.Value.Get("Music/Menu_Music")!.Samples;
        var stereo = new float[SoundRecipe.SampleRate * 2];
        for (int i = 0; i < stereo.Length / 2; i++) stereo[2 * i] = stereo[2 * i + 1] = music[i] * Music;
        var before = (float[])stereo.Clone();
        var limiter = new MasterLimiter(SoundRecipe.SampleRate);
        limiter.Process(stereo, 2);
        Assert.Equal(before, stereo);
        Assert.Equal(1f, limiter.Gain);

        // One sample twice too loud, then half a second of the same quiet music.
        var crash = new float[] { 2f * MasterLimiter.Threshold, -2f * MasterLimiter.Threshold };
        limiter.Process(crash, 2);
        Assert.Equal(MasterLimiter.Threshold, MathF.Abs(crash[0]), 4);
        Assert.InRange(limiter.Gain, 0.49f, 0.51f);
        var after = (float[])before.Clone();
        limiter.Process(after.AsSpan(0, SoundRecipe.SampleRate), 2);
        Assert.True(limiter.Gain > 0.97f, $"gain {limiter.Gain} half a second later");
    }
}

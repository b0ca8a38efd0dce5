using Workshop.Platform.Rendering;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Rendering;

public sealed class ResolutionGovernorTests
{
    const float Hz60 = 1f / 60f;

    /// <summary>
    /// A machine whose frame costs <paramref name="fixedMs"/> whatever the scale plus
    /// <paramref name="pixelMs"/> at full size, shrinking with the pixel count; with vsync a
    /// frame lasts whole refreshes, as a swap that waits for the monitor makes it.
    /// </summary>
    static float Frame(float scale, float fixedMs, float pixelMs, float budget, bool vsync)
    {
        float cost = (fixedMs + pixelMs * scale * scale) / 1000f;
        return vsync ? MathF.Ceiling(cost / budget - 1e-4f) * budget : cost;
    }

    /// <summary>Feeds <paramref name="seconds"/> of frames; returns the scale in force at the end of each second.</summary>
    static List<float> Run(ResolutionGovernor g, float seconds, float fixedMs, float pixelMs, bool vsync = false)
    {
        var scales = new List<float>();
        float t = 0f, next = 1f;
        while (t < seconds)
        {
            float f = Frame(g.Scale, fixedMs, pixelMs, g.Budget, vsync);
            g.Observe(f);
            t += f;
            if (t >= next)
            {
                scales.Add(g.Scale);
                next += 1f;
            }
        }
        return scales;
    }

    static int Changes(List<float> scales, int from)
    {
        int n = 0;
        for (int i = Math.Max(1, from); i < scales.Count; i++)
            if (scales[i] != scales[i - 1]) n++;
        return n;
    }

    [Theory]
    // fixed and full-size pixel cost in ms, the monitor's rate, the scale it settles at
    [InlineData(2f, 10f, 60, 1f)]     // room to spare: the whole window
    [InlineData(2f, 30f, 60, 0.6f)]   // 70% would just fit; it holds one step below rather than flicker at the edge
    [InlineData(4f, 14f, 60, 0.9f)]   // just over the budget at full size: one step
    [InlineData(4f, 17f, 60, 0.8f)]   // 90% would take 17.8 ms, past the budget: two steps
    [InlineData(25f, 10f, 60, 0.5f)]  // cannot hold the budget at any scale: the smallest, and no lower
    [InlineData(1f, 12f, 144, 0.6f)]  // a 144 Hz monitor's budget of 6.9 ms
    public void Frame_times_settle_at_the_largest_scale_that_holds_the_budget_and_stay_there(float fixedMs, float pixelMs, int hz, float settled)
    {
        var g = new ResolutionGovernor { Budget = 1f / hz };
        var scales = Run(g, 60f, fixedMs, pixelMs);

        Assert.Equal(settled, scales[^1]);
        // Settled within a few seconds and not one change after.
        Assert.Equal(0, Changes(scales, 5));
        Assert.All(scales, s => Assert.InRange(s, 0.5f, 1f));
    }

    [Fact]
    public void A_load_that_comes_and_goes_brings_the_scale_down_at_once_and_back_up_a_step_a_second()
    {
        var g = new ResolutionGovernor { Budget = Hz60 };
        Assert.Equal(1f, Run(g, 5f, 2f, 10f)[^1]);
        // A neighbour takes the processor: the pixels cost four times as much.
        var loaded = Run(g, 5f, 2f, 40f);
        // Straight to the step predicted to fit (42 ms at 100%, 12 ms at 50%), in one change.
        Assert.Equal(0.5f, loaded[^1]);
        Assert.Equal(1, Changes(loaded, 0) + (loaded[0] == 1f ? 0 : 1));
        var freed = Run(g, 8f, 2f, 10f);
        Assert.Equal(1f, freed[^1]);
        // Up one step at a time, never skipping one.
        for (int i = 1; i < freed.Count; i++) Assert.InRange(freed[i] - freed[i - 1], -1e-4f, 0.1f + 1e-4f);
    }

    [Fact]
    public void Stalls_such_as_a_load_are_left_out_and_do_not_shrink_the_scene()
    {
        var g = new ResolutionGovernor { Budget = Hz60 };
        for (int i = 0; i < 12; i++) Assert.False(g.Observe(0.4f));
        // A second of steady frames with one stall among them.
        g.Observe(0.6f);
        for (int i = 0; i < 70; i++) g.Observe(0.012f);
        Assert.Equal(1f, g.Scale);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_frame_time_that_is_no_time_is_ignored(float seconds)
    {
        var g = new ResolutionGovernor { Budget = Hz60 };
        for (int i = 0; i < 1000; i++) Assert.False(g.Observe(seconds));
        Assert.Equal(1f, g.Scale);
    }

    [Fact]
    public void With_vsync_frames_pinned_at_the_budget_lead_back_to_the_full_scale_once_the_load_is_gone()
    {
        var g = new ResolutionGovernor { Budget = Hz60, VSync = true };
        Assert.Equal(0.5f, Run(g, 5f, 2f, 60f, vsync: true)[^1]);
        // Every frame now reads as one refresh, whatever the scale: only a try shows the room.
        var freed = Run(g, 60f, 2f, 10f, vsync: true);
        Assert.Equal(1f, freed[^1]);
    }

    [Fact]
    public void With_vsync_and_no_room_above_tries_grow_rarer_and_the_scale_holds_almost_always()
    {
        var g = new ResolutionGovernor { Budget = Hz60, VSync = true };
        // 60% takes 12.8 ms, 70% 16.7 ms: just over a refresh, so a frame there lasts two.
        var scales = Run(g, 400f, 2f, 30f, vsync: true);
        int at60 = scales.Count(s => s == 0.6f);
        Assert.True(at60 >= scales.Count * 95 / 100, $"at 60% for {at60} of {scales.Count} s");
        // Tries wait 4, 8, 16, 32 s, then 64 s each: in the last 200 s at most four tries, each a step up and back.
        Assert.InRange(Changes(scales, scales.Count - 200), 2, 8);
    }

    [Fact]
    public void Without_vsync_frames_under_the_budget_are_taken_at_their_word_and_nothing_is_tried()
    {
        var g = new ResolutionGovernor { Budget = Hz60, VSync = false };
        var scales = Run(g, 200f, 2f, 30f);
        Assert.Equal(0, Changes(scales, 3));
    }

    [Fact]
    public void The_scene_resolution_is_full_unless_Auto_and_only_a_choice_is_announced()
    {
        using var engine = TestEngines.Create();
        var r = engine.SceneResolution;
        int announced = 0;
        r.Changed += () => announced++;
        r.Budget = Hz60;

        for (int i = 0; i < 120; i++) r.Observe(0.05f);
        Assert.Equal(1f, r.Scale);

        r.SetDefault(true);
        Assert.Equal(0, announced);
        for (int i = 0; i < 40; i++) r.Observe(0.05f);
        Assert.Equal(0.5f, r.Scale);

        r.Auto = false;
        Assert.Equal((1, 1f), (announced, r.Scale));
        // Auto again starts from the whole window, with nothing of the earlier load remembered.
        r.Auto = true;
        Assert.Equal((2, 1f), (announced, r.Scale));
    }
}

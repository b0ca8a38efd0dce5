using Workshop.Bench;

namespace Workshop.Platform.Raylib.Tests.Window;

/// <summary>
/// The bench's windows opened in processes of their own: raylib never clears a window hint, so a
/// window asked for without multisampling after one with it in the same process draws with it.
/// </summary>
public sealed class BenchWindowChildTests
{
    [DisplayFact]
    public void A_window_asked_for_without_multisampling_after_one_with_it_has_none_and_the_one_with_it_has_samples()
    {
        // The order the fault needs: the multisampled window first.
        var msaa = WindowChild.Measure<WindowSamples>("window-samples", "msaa");
        var plain = WindowChild.Measure<WindowSamples>("window-samples", "plain");

        Assert.True(msaa.Samples > 0, $"the window asked for with 4x: {msaa.Note()}");
        Assert.Equal(0, plain.Samples);
        Assert.True(msaa.AsAsked && plain.AsAsked);
    }

    [Fact]
    public void A_child_that_fails_is_an_error_naming_the_window_and_the_childs_own_message()
    {
        var e = Assert.Throws<WindowChildException>(() => WindowChild.Measure<WindowSamples>("window-samples", "sixteen"));

        Assert.Contains("window-samples window (sixteen) exited with 1", e.Message, StringComparison.Ordinal);
        Assert.Contains("msaa, plain or plain-after-msaa", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_child_for_a_benchmark_that_opens_no_window_of_its_own_fails_loudly()
    {
        // The render benchmark opens its windows in its own process, none in a child of its own.
        var e = Assert.Throws<WindowChildException>(() => WindowChild.Measure<WindowSamples>("render", "anything"));

        Assert.Contains("opens no window in a process of its own", e.Message, StringComparison.Ordinal);
    }
}

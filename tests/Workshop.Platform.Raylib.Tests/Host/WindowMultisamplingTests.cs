namespace Workshop.Platform.Raylib.Tests.Host;

public sealed class WindowMultisamplingTests
{
    [Theory]
    // preset, Auto saved (null: never chosen), Auto for this run, multisampling asked for by the caller, preset known, multisampled
    [InlineData(3, null, null, null, true, true)]      // Ultra at 100%: the preset's multisampling
    [InlineData(2, null, null, null, true, false)]     // High smooths with the filter, no samples
    [InlineData(0, null, null, null, true, false)]     // Low smooths nothing
    [InlineData(3, true, null, null, true, false)]     // Ultra under a saved Auto: none
    [InlineData(3, false, true, null, true, false)]    // Auto for this run wins over the saved 100%
    [InlineData(3, true, false, null, true, true)]     // and 100% for this run over a saved Auto
    [InlineData(3, null, null, null, false, false)]    // a first start does not know its preset yet
    [InlineData(2, true, null, true, true, true)]      // the caller's word is final
    public void The_window_is_multisampled_as_the_preset_says_except_under_Auto(int preset, bool? saved, bool? run, bool? asked, bool known, bool multisampled)
    {
        using var engine = new Engine(new EngineOptions { EchoLog = false });
        engine.Quality.SetLevel(preset);
        engine.Settings.Values = engine.Settings.Values with { AutoResolution = saved };
        var options = new WindowOptions { AutoResolution = run, Msaa = asked };

        Assert.Equal(multisampled, RaylibHost.Multisampled(engine, options, known));
    }
}

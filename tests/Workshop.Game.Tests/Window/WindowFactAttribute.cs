namespace Workshop.Game.Tests.Window;

/// <summary>
/// A test that needs a real window: without an X display it is reported as skipped, not as
/// passed, so a run without a display never counts it as proof. CI gives it one with xvfb-run.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display (run the tests under xvfb-run)";
    }
}

/*
 * Plants a behaviour that throws while a real window is running, lets Program.Run turn the
 * exception into an exit code, and reads the crash report it leaves in a temporary data folder. A
 * second run without the fault then uses the same folder. Dispose deletes that folder once the
 * test is over.
 */
using Workshop.Platform.Scene;

namespace Workshop.Platform.Raylib.Tests.Window;

/// <summary>A crash in a window: the window closes, and the report names the graphics driver that drew it.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowCrashTests : IDisposable
{
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-window-crash-");

    public void Dispose() => _data.Delete(recursive: true);

    sealed class Fault : Behaviour
    {
        protected override void Update()
        {
            // Waits for frame 10 so the window is already running its frames when the exception
            // comes. The run's limit of 120 frames lies well beyond that.
            if (Engine.Time.FrameCount >= 10) throw new InvalidOperationException("planted fault in a window");
        }
    }

    [DisplayFact]
    public void A_fault_in_a_windowed_frame_writes_a_report_with_the_GL_renderer_and_exits_with_the_crash_code()
    {
        var content = DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("content/ not found beside or above the test binaries");
        var stderr = new StringWriter();

        int code = Program.Run(["--frames", "120", "--data-dir", _data.FullName], new StringWriter(), stderr, content,
            afterBoot: engine => new SceneObject(engine, "Fault").AddBehaviour<Fault>());

        Assert.Equal(Program.ExitCrash, code);
        // Assert.Single also returns the match, so no report or two reports fail here before
        // anything is read.
        var text = File.ReadAllText(Assert.Single(Directory.GetFiles(_data.FullName, "crash-*.txt")));
        // Line endings are normalised first, or a carriage return could stay on the end of the
        // line.
        var graphics = Assert.Single(text.ReplaceLineEndings("\n").Split('\n'), l => l.StartsWith("graphics: ", StringComparison.Ordinal));
        Assert.DoesNotContain("unknown", graphics, StringComparison.Ordinal);
        Assert.DoesNotContain("headless", graphics, StringComparison.Ordinal);
        Assert.Contains("planted fault in a window", stderr.ToString(), StringComparison.Ordinal);
        // The window closed with the crash: the next one opens and runs its frames.
        Assert.Equal(Program.ExitOk, Program.Run(["--frames", "3", "--data-dir", _data.FullName], new StringWriter(), new StringWriter(), content));
    }
}

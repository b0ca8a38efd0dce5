/*
 * Opens a real window and questions it with xdotool and xprop from inside the frame callback,
 * since the window is there to be asked only while RaylibHost.Run is looping. The answers go into
 * captured locals, which are checked after the loop against the desktop entry found under the
 * repository root. The callback ends the loop by returning true.
 */
using System.Diagnostics;

namespace Workshop.Platform.Raylib.Tests.Window;

/// <summary>What a taskbar knows the window by: its class, which the desktop entry names, and its icon.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowIdentityTests
{
    [DisplayFact("xdotool", "xprop")]
    public void The_window_carries_the_icon_at_several_sizes_and_the_class_the_desktop_entry_names()
    {
        var dir = Directory.CreateTempSubdirectory("workshop-identity-").FullName;
        try
        {
            using var engine = new Engine(new EngineOptions { Headless = false, DataDirectory = dir, EchoLog = false });
            string? classLine = null, icon = null;
            int frame = 0;
            RaylibHost.Run(engine, new WindowOptions { IgnoreSavedPlacement = true, ContentRoot = TestContent.Find() }, () =>
            {
                // Frames 1 and 2 pass untouched; the first search is made on frame 3.
                if (++frame < 3) return false;
                // Several processes may have windows open on the display; this one's carries our process id.
                var id = Tool("xdotool", "search", "--pid", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    .Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
                // No window found yet means another try next frame. From frame 601 the loop gives
                // up with classLine still null, so the test fails below instead of running on.
                if (id is null) return frame > 600;
                classLine = Tool("xprop", "-id", id, "-notype", "WM_CLASS").Trim();
                icon = Tool("xprop", "-id", id, "-notype", "_NET_WM_ICON");
                return true;
            });
            Assert.NotNull(classLine);
            Assert.DoesNotContain(engine.Log.Lines, l => l.Contains("window icon", StringComparison.Ordinal));

            var entry = File.ReadAllLines(Path.Combine(RepositoryRoot(), "tools", "package-files", "prop-workshop.desktop"));
            // The range cuts off the key and keeps the value: "StartupWMClass=abc" gives "abc".
            var wmClass = Assert.Single(entry, l => l.StartsWith("StartupWMClass=", StringComparison.Ordinal))["StartupWMClass=".Length..];
            // WM_CLASS is "instance", "class"; the desktop matches StartupWMClass against the class.
            Assert.EndsWith($", \"{wmClass}\"", classLine, StringComparison.Ordinal);
            Assert.Contains("Icon (16 x 16)", icon, StringComparison.Ordinal);
            Assert.Contains("Icon (128 x 128)", icon, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static string Tool(string name, params string[] args)
    {
        // Redirecting the streams requires UseShellExecute to be false.
        var info = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Reads to the end before waiting: a child that fills the output pipe would otherwise
        // never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    static string RepositoryRoot()
    {
        // Climbs from the test binaries towards the drive root, where Parent is null and the loop
        // ends.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Workshop.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root (Workshop.slnx) is not above the test binaries");
    }
}

/*
 * Gives a test a filesystem where writes really fail for want of space. The constructor mounts it,
 * makes Data and then writes until the device refuses; Dispose undoes the mount, so an instance
 * belongs in a using.
 */
using System.Diagnostics;

namespace Workshop.Tests.Launch;

/// <summary>A 64 KB tmpfs mounted for one test and filled to the last byte, unmounted at the end.</summary>
internal sealed class FullDevice : IDisposable
{
    public FullDevice()
    {
        Path = Directory.CreateTempSubdirectory("workshop-full-").FullName;
        Command("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", Path);
        // Made before the filling, so the directory already exists when the game is pointed at it.
        Directory.CreateDirectory(System.IO.Path.Combine(Path, "data"));
        try
        {
            using var fill = new FileStream(System.IO.Path.Combine(Path, "fill"), FileMode.Create);
            // At most sixteen such blocks fit in 64 KB; the IOException that follows is the loop's
            // expected end.
            var block = new byte[4096];
            while (true) fill.Write(block);
        }
        catch (IOException) { }
    }

    public string Path { get; }
    public string Data => System.IO.Path.Combine(Path, "data");

    static void Command(string name, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(name, args) { RedirectStandardError = true, UseShellExecute = false })!;
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{name} did not finish in 30 s");
        }
        if (p.ExitCode != 0) throw new IOException($"{name} {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    public void Dispose()
    {
        // Has to come first: the non-recursive Delete removes nothing but an empty directory.
        Command("umount", Path);
        Directory.Delete(Path);
    }
}

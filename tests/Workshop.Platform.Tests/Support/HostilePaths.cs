using System.Runtime.InteropServices;

namespace Workshop.Platform.Tests.Support;

/// <summary>What a hostile user can leave at a path the game opens: a FIFO, a link, a directory, a huge file.</summary>
public static partial class HostilePaths
{
    [LibraryImport("libc", EntryPoint = "mkfifo", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MkFifo(string path, int mode);

    public static void Fifo(string path)
    {
        if (MkFifo(path, Convert.ToInt32("666", 8)) != 0) throw new IOException($"mkfifo {path} failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>A sparse file: it claims <paramref name="bytes"/> but costs the disk nothing.</summary>
    public static void Huge(string path, long bytes)
    {
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write);
        f.SetLength(bytes);
    }

    /// <summary>Puts <paramref name="kind"/> at <paramref name="path"/>; a link points at <paramref name="target"/>.</summary>
    public static void Make(string kind, string path, string target)
    {
        switch (kind)
        {
            case "fifo": Fifo(path); break;
            case "directory": Directory.CreateDirectory(path); break;
            case "link": File.CreateSymbolicLink(path, target); break;
            case "huge": Huge(path, 1_100_000_000); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> and fails the test if it has not returned in a minute:
    /// a FIFO that blocks would otherwise hang the whole run. The minute is a guard, not a measure.
    /// </summary>
    public static T WithinAMinute<T>(Func<T> action)
    {
        var task = Task.Factory.StartNew(action, TaskCreationOptions.LongRunning);
        if (!task.Wait(TimeSpan.FromMinutes(1))) throw new TimeoutException("still blocked after a minute: the open or the read hangs");
        return task.Result;
    }

    public static void WithinAMinute(Action action) => WithinAMinute(() => { action(); return 0; });
}

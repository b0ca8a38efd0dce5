using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Workshop.Platform.Raylib;

/// <summary>
/// What happens when the X server goes away under a running window. Xlib's own answer is to
/// print a line and end the process with code 1 from inside whatever call noticed, and a
/// driver can instead wait for ever on a connection that will never answer. Here an I/O error
/// handler of the game's own runs the executable's last words (the progress flushed, the
/// recording and the event log closed, one line) and ends the process at once with the exit
/// code it chose; a connection of the watch's own, blocked on a thread that does nothing else, notices
/// the loss even while the frame loop is stuck in the driver.
/// </summary>
public static unsafe partial class DisplayLoss
{
    const string LibX11 = "libX11.so.6";

    static Action? _lastWords;
    static int _exitCode = 1;
    static int _lost;
    static IntPtr _watchDisplay;

    /// <summary>Held by the frame loop while it steps a frame, so the last words never run in the middle of one that is still going.</summary>
    internal static readonly object FrameLock = new();

    /// <summary>
    /// Installs the handler and starts the watch (once per process; later calls replace the
    /// last words). Without libX11 or an X display there is nothing to watch.
    /// </summary>
    public static void Watch(Action lastWords, int exitCode)
    {
        ArgumentNullException.ThrowIfNull(lastWords);
        _lastWords = lastWords;
        _exitCode = exitCode;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (_watchDisplay != IntPtr.Zero) return;
        try
        {
            XSetIOErrorHandler(&OnIoError);
            _watchDisplay = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return;
        }
        if (_watchDisplay == IntPtr.Zero) return;
        var display = _watchDisplay;
        // Blocks in the wait for an event that never comes, until the connection breaks.
        var thread = new Thread(() =>
        {
            byte* ev = stackalloc byte[24 * sizeof(long)];
            while (true) XNextEvent(display, ev);
        })
        { IsBackground = true, Name = "display watch" };
        thread.Start();
    }

    /// <summary>Forgets the last words (the run they belonged to is over); the watch stays for the next window.</summary>
    public static void Release() => _lastWords = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnIoError(IntPtr display)
    {
        // Every connection breaks at once: the first to notice speaks, the others wait for the end.
        if (Interlocked.Exchange(ref _lost, 1) != 0) Thread.Sleep(Timeout.Infinite);
        // A frame still running on the main thread finishes first; one stuck in the driver is not waited for long.
        bool entered = Monitor.TryEnter(FrameLock, TimeSpan.FromSeconds(2));
        try
        {
            _lastWords?.Invoke();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("error: the display was lost, and closing the run failed: " + e.Message);
        }
        finally
        {
            if (entered) Monitor.Exit(FrameLock);
        }
        // Not exit(): the GL library's exit handlers wait on locks of the dead connection for
        // ever. Everything that had to reach a disk is there already.
        Console.Out.Flush();
        Console.Error.Flush();
        ExitNow(_exitCode);
        return 0;
    }

    [LibraryImport("libc", EntryPoint = "_exit")] private static partial void ExitNow(int code);

    [LibraryImport(LibX11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(LibX11)] private static partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport(LibX11)] private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);
}

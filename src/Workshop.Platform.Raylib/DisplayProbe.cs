using System.Runtime.InteropServices;

namespace Workshop.Platform.Raylib;

/// <summary>
/// Tells, before the window backend is touched, whether a window can open here. The window
/// library does not survive a failed start (it crashes the process instead of reporting), so
/// the game asks the X server itself first: is a display named, does it answer, does it offer
/// OpenGL. The backend speaks X11 only; under Wayland it needs XWayland's DISPLAY.
/// </summary>
public static class DisplayProbe
{
    delegate IntPtr OpenDisplay(IntPtr name);
    delegate int CloseDisplay(IntPtr display);
    delegate int QueryExtension(IntPtr display, out int errorBase, out int eventBase);

    /// <summary>Null when a window can open; else why not, in a few words.</summary>
    /// <param name="environment">Reads an environment variable (the process's own when run as a program).</param>
    public static string? WhyNoWindow(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set"
                : "no X display: DISPLAY is not set (the window needs X11 or XWayland)";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return $"cannot open display {display}: libX11 is not installed";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openAddress)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeAddress))
                return $"cannot open display {display}: libX11 is unusable";
            var open = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(openAddress);
            var close = Marshal.GetDelegateForFunctionPointer<CloseDisplay>(closeAddress);
            var name = Marshal.StringToHGlobalAnsi(display);
            IntPtr connection;
            try { connection = open(name); }
            finally { Marshal.FreeHGlobal(name); }
            if (connection == IntPtr.Zero) return $"cannot open display {display}: no X server answers there";
            try { return HasOpenGl(connection) ? null : $"display {display} offers no OpenGL (GLX)"; }
            finally { close(connection); }
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    static bool HasOpenGl(IntPtr connection)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var address)) return false;
            var query = Marshal.GetDelegateForFunctionPointer<QueryExtension>(address);
            return query(connection, out _, out _) != 0;
        }
        finally
        {
            NativeLibrary.Free(gl);
        }
    }
}

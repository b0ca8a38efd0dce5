using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Workshop.Platform.Diagnostics;

namespace Workshop.Platform.Raylib;

/// <summary>
/// Routes what the native libraries print into the diagnostic log, so a terminal shows the
/// game's own warnings and errors and nothing else: raylib's trace messages through its log
/// callback (its errors stay warnings of the game), and ALSA's error lines, which a machine
/// without a sound card prints by the dozen while the audio device is looked for, through
/// ALSA's error handler where that library is present.
/// </summary>
internal static unsafe class NativeComplaints
{
    static Log? _log;

    /// <summary>Where raylib's own F12 capture is sent so that it cannot be written (see the window host); its failures there are no news.</summary>
    internal const string Nowhere = "/dev/null";
    const string NowhereFile = Nowhere + "/";

    public static void RouteTo(Log log)
    {
        _log = log;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnTrace);
        SilenceAlsa();
    }

    /// <summary>After the window closes: raylib prints on its own again, nothing points into a finished log.</summary>
    public static void Release()
    {
        Raylib_cs.Raylib.SetTraceLogCallback(null);
        _log = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        var log = _log;
        if (log is null) return;
        var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        if (message.Contains(NowhereFile, StringComparison.Ordinal)) return;
        if (level >= (int)TraceLogLevel.Error) log.Warn("raylib: " + message);
        else log.Write("raylib: " + message);
    }

    static void SilenceAlsa()
    {
        // The same library instance the audio backend opens later, by the same name.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnAlsaError);
    }

    // ALSA's handler is variadic; the fixed arguments come first, the format's own are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnAlsaError(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        _log?.Write($"alsa: {new string(file)}:{line} ({new string(function)}) {new string(format)}");
    }
}

using System.Runtime.InteropServices;

namespace Workshop.Platform.Raylib;

/// <summary>
/// GL occlusion queries (samples that passed the depth test between begin and end), asked for
/// through the system GL library as <see cref="GlInfo"/> asks for the renderer's name: raylib
/// does not wrap them. For the benchmark's pixel counts only; waits for each result.
/// </summary>
internal static unsafe class SampleQuery
{
    const uint SamplesPassed = 0x8914, QueryResult = 0x8866;

    static delegate* unmanaged<int, uint*, void> _gen;
    static delegate* unmanaged<uint, uint, void> _begin;
    static delegate* unmanaged<uint, void> _end;
    static delegate* unmanaged<uint, uint, ulong*, void> _result;
    static delegate* unmanaged<int, uint*, void> _delete;
    static bool _tried, _found;
    static uint _query;

    /// <summary>Whether this GL gives sample counts; looked up once, with the window's context current.</summary>
    public static bool Available
    {
        get
        {
            if (!_tried) Load();
            return _found;
        }
    }

    static void Load()
    {
        _tried = true;
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            // Core entry points since GL 3.3; the 64-bit result avoids wrapping on a full-screen count.
            nint gen = Entry(lib, "glGenQueries"), begin = Entry(lib, "glBeginQuery"), end = Entry(lib, "glEndQuery"),
                result = Entry(lib, "glGetQueryObjectui64v"), delete = Entry(lib, "glDeleteQueries");
            if (gen == 0 || begin == 0 || end == 0 || result == 0 || delete == 0) continue;
            _gen = (delegate* unmanaged<int, uint*, void>)gen;
            _begin = (delegate* unmanaged<uint, uint, void>)begin;
            _end = (delegate* unmanaged<uint, void>)end;
            _result = (delegate* unmanaged<uint, uint, ulong*, void>)result;
            _delete = (delegate* unmanaged<int, uint*, void>)delete;
            _found = true;
            return;
        }
    }

    // Entry points past GL 1.2 need not be exported by the library itself; GLX hands them out.
    static nint Entry(nint lib, string name)
    {
        if (NativeLibrary.TryGetExport(lib, name, out var fn)) return fn;
        if (!NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var get)) return 0;
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return ((delegate* unmanaged<byte*, nint>)get)(p);
    }

    /// <summary>Starts counting. Each count has a query object of its own: one kept would die with the window whose context made it.</summary>
    public static void Begin()
    {
        uint q = 0;
        _gen(1, &q);
        _query = q;
        _begin(SamplesPassed, q);
    }

    /// <summary>Ends the query and waits for its count.</summary>
    public static long End()
    {
        _end(SamplesPassed);
        ulong n = 0;
        _result(_query, QueryResult, &n);
        uint q = _query;
        _delete(1, &q);
        return (long)n;
    }
}

using System.Runtime.InteropServices;

namespace Workshop.Platform.Raylib;

/// <summary>
/// What the OpenGL driver says about itself. raylib only logs the renderer's name, so it is
/// asked for through the system GL library with the window's context current.
/// </summary>
internal static unsafe class GlInfo
{
    const uint GlRenderer = 0x1F01, GlSamples = 0x80A9;

    static readonly string[] Libraries = ["libGL.so.1", "libGL.so", "libOpenGL.so.0", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    /// <summary>The GL_RENDERER string ("llvmpipe (LLVM 17.0.6, 256 bits)"), or null when it cannot be read.</summary>
    public static string? Renderer()
    {
        foreach (var fn in Functions("glGetString"))
        {
            var text = ((delegate* unmanaged<uint, byte*>)fn)(GlRenderer);
            if (text != null) return Marshal.PtrToStringUTF8((nint)text);
        }
        return null;
    }

    /// <summary>
    /// The samples a pixel has in the framebuffer bound for drawing (GL_SAMPLES: 0 for a window
    /// without multisampling), or null when it cannot be read. Asked with the window's own
    /// framebuffer bound, it is what the window was really given, whatever was asked for:
    /// raylib's window hints outlive the window they were set for.
    /// </summary>
    public static int? Samples()
    {
        foreach (var fn in Functions("glGetIntegerv"))
        {
            int samples = -1;
            ((delegate* unmanaged<uint, int*, void>)fn)(GlSamples, &samples);
            if (samples >= 0) return samples;
        }
        return null;
    }

    /// <summary>The function <paramref name="export"/> of each system GL library there is, in the order they are tried.</summary>
    static IEnumerable<nint> Functions(string export)
    {
        foreach (var name in Libraries)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, export, out var fn)) yield return fn;
    }
}

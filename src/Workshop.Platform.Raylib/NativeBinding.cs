using System.Reflection;
using System.Runtime.InteropServices;

namespace Workshop.Platform.Raylib;

/// <summary>
/// The runtime binds a native function at its first call and makes a little managed memory
/// doing it. A drawing path first taken in play (the first puff of smoke, a star filling at
/// the results, the first eviction of a picture) has its functions bound here, where its
/// owner is made, so that frame makes nothing.
/// </summary>
internal static class NativeBinding
{
    /// <summary>Binds every public static function of <paramref name="type"/> named in <paramref name="names"/>, all its overloads.</summary>
    public static void Bind(Type type, params string[] names)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
            if (Array.IndexOf(names, m.Name) >= 0) Marshal.Prelink(m);
    }
}

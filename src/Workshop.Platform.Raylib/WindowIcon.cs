using Raylib_cs;
using Workshop.Platform.Diagnostics;

namespace Workshop.Platform.Raylib;

/// <summary>
/// The window's icon, drawn from the same SVG as the desktop entry's icons, so a taskbar or a
/// task switcher shows the game as its menu entry does. Several sizes go to the window: the
/// desktop picks the one it shows, and a small one scaled down from a large one looks blurred.
/// </summary>
internal static class WindowIcon
{
    /// <summary>The icon's asset in content/.</summary>
    public const string AssetFile = "Sprites/AppIcon.svg";

    static readonly int[] Sizes = [16, 32, 48, 64, 128];

    /// <summary>Sets the icon of the open window; a missing or unreadable picture is one warning, never a stop.</summary>
    public static unsafe void Set(string? contentRoot, Log log)
    {
        string? svg = null;
        var path = contentRoot is null ? null : Path.Combine(contentRoot, AssetFile);
        try
        {
            if (path is not null && File.Exists(path)) svg = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"the window icon {path} cannot be read ({e.Message})");
            return;
        }
        if (svg is null)
        {
            log.Warn($"the window icon {AssetFile} is missing from the content; the window has none");
            return;
        }

        using var rasteriser = new SkiaSvgRasteriser(log);
        var pixels = new byte[Sizes.Length][];
        for (int i = 0; i < Sizes.Length; i++)
        {
            pixels[i] = new byte[Sizes[i] * Sizes[i] * 4];
            if (!rasteriser.Rasterise(svg, Sizes[i], Sizes[i], pixels[i]))
            {
                log.Warn($"the window icon {AssetFile} could not be drawn; the window has none");
                return;
            }
        }
        var handles = new System.Runtime.InteropServices.GCHandle[Sizes.Length];
        var images = new Image[Sizes.Length];
        try
        {
            for (int i = 0; i < Sizes.Length; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(pixels[i], System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = Sizes[i],
                    Height = Sizes[i],
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window system copies the pixels; nothing needs to outlive this call.
            fixed (Image* first = images) Rl.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var h in handles)
                if (h.IsAllocated) h.Free();
        }
    }
}

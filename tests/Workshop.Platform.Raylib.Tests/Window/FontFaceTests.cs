/*
 * Opens a hidden raylib window, loads the regular font, and asks for glyph advances at new sizes,
 * checking through the bake count, this thread's allocation counter and the advances themselves
 * that a late bake is allocation-free and correct.
 */
using Raylib_cs;
using Workshop.Platform.Diagnostics;

namespace Workshop.Platform.Raylib.Tests.Window;

[Collection(RealWindowCollection.Name)]
public sealed class FontFaceTests
{
    [DisplayFact]
    public void A_size_first_asked_for_in_play_is_baked_without_managed_allocation_and_finds_the_right_glyphs()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads this flag when the window is created, so it has to come before InitWindow.
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(320, 200, "fonts");
        try
        {
            using var log = new Log { EchoToStderr = false };
            // Disposed as the try block ends, before the finally closes the window and its GL
            // context.
            using var face = FontFace.Load(RaylibRenderer.RegularFont, log);
            int bakes = face.BakeCount;
            face.BeginFrame();
            face.Advance('a', 30);
            // Size 30 is baked before counting starts, so only the bake at 41 is measured.
            long before = GC.GetAllocatedBytesForCurrentThread();
            face.Advance('a', 41);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(bakes + 2, face.BakeCount);
            Assert.Equal(0, allocated);
            // The new bakes read their glyphs through the map the first bake made: a wrong map
            // would give 'ñ' another letter's advance, or the '?' that stands in for a missing one.
            foreach (float size in new[] { 30f, 41f })
            {
                Assert.Equal(face.Advance('n', size), face.Advance('ñ', size));
                Assert.NotEqual(face.Advance('?', size), face.Advance('ñ', size));
                Assert.True(face.Advance('W', size) > face.Advance('i', size));
            }
            // Advance per unit of size may differ by 0.05, about 2 pixels at size 41.
            Assert.Equal(face.Advance('ñ', 41) / 41f, face.Advance('ñ', 24) / 24f, 0.05f);
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }
}

using Workshop.Platform.Diagnostics;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Raylib.Tests.Textures;

public sealed class PicturePrefetchTests
{
    // Gradients, curves, strokes and see-through parts: edges where a different raster would show.
    const string Svg = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 70 80'><defs>"
        + "<linearGradient id='g' x1='0' y1='0' x2='1' y2='1'><stop offset='0' stop-color='#e33'/><stop offset='1' stop-color='#33e' stop-opacity='0.4'/></linearGradient></defs>"
        + "<rect x='3' y='3' width='60' height='70' rx='9' fill='url(#g)' stroke='#222' stroke-width='2'/>"
        + "<path d='M10 60 Q35 5 60 60' fill='none' stroke='#fd0' stroke-width='4' stroke-linecap='round'/><circle cx='35' cy='40' r='12' fill='#0c8' opacity='0.7'/></svg>";

    static SkiaSvgRasteriser Skia() => new(new Log { EchoToStderr = false });

    static byte[] OnThisThread(PicturePrefetch.Request r)
    {
        using var svg = Skia();
        var px = new byte[PictureRaster.ByteCount(r.Width, r.Height, r.Mipmaps)];
        Assert.True(PictureRaster.Make(svg, r.Svg, r.Width, r.Height, r.Mipmaps, px));
        return px;
    }

    [Fact]
    public void A_picture_made_on_a_worker_has_the_pixels_the_frame_loop_would_have_made()
    {
        PicturePrefetch.Request[] wanted = [new(Svg, 128, 128, true), new(Svg, 112, 128, true), new(Svg, 448, 512, true), new(Svg, 96, 40, false)];
        using var prefetch = new PicturePrefetch(wanted, Skia, workers: 3);
        prefetch.WaitForWorkers();
        foreach (var r in wanted)
        {
            Assert.True(prefetch.TryTake(r, out var made), $"{r.Width}x{r.Height} was not made ahead");
            var expected = OnThisThread(r);
            Assert.Equal(expected.Length, made.Length);
            Assert.True(expected.AsSpan().SequenceEqual(made), $"{r.Width}x{r.Height}: the pixels differ");
            // A picture is handed over once; asked again, the frame loop makes it itself.
            Assert.False(prefetch.TryTake(r, out _));
        }
        Assert.Equal(wanted.Length, prefetch.Handed);
        // The pictures are not blank: the comparison above compared something.
        Assert.Contains(OnThisThread(wanted[0]), b => b != 0);
    }

    /// <summary>Draws a flat colour, after a gate opens; says when a drawing has begun and counts them.</summary>
    sealed class GatedRasteriser(ManualResetEventSlim gate) : ISvgRasteriser
    {
        public int Drawn;
        public readonly ManualResetEventSlim Entered = new(false);

        public bool Rasterise(string svg, int width, int height, Span<byte> rgba)
        {
            Entered.Set();
            gate.Wait();
            Interlocked.Increment(ref Drawn);
            if (svg == "bad") return false;
            rgba[..(width * height * 4)].Fill(200);
            return true;
        }
    }

    [Fact]
    public void A_picture_not_started_is_left_to_the_frame_loop_and_one_at_work_is_waited_for()
    {
        using var gate = new ManualResetEventSlim(false);
        var raster = new GatedRasteriser(gate);
        PicturePrefetch.Request first = new("a", 8, 8, false), second = new("b", 8, 8, false);
        using var prefetch = new PicturePrefetch([first, second], () => raster, workers: 1);
        try
        {
            // The one worker is held in the first picture: the second has not been started.
            Assert.True(raster.Entered.Wait(TimeSpan.FromSeconds(30)), "the worker did not start");
            Assert.False(prefetch.TryTake(second, out _));
        }
        finally
        {
            // A failure above must not leave the worker held (disposing waits for it).
            gate.Set();
        }
        Assert.True(prefetch.TryTake(first, out var px));
        Assert.Equal(8 * 8 * 4, px.Length);
        Assert.All(px, b => Assert.Equal(200, b));
        prefetch.WaitForWorkers();
        // The worker passed the picture the frame loop took over.
        Assert.Equal(1, raster.Drawn);
        Assert.False(prefetch.TryTake(second, out _));
    }

    [Fact]
    public void A_picture_a_worker_could_not_draw_or_never_listed_is_the_frame_loops_to_draw()
    {
        using var gate = new ManualResetEventSlim(true);
        var raster = new GatedRasteriser(gate);
        PicturePrefetch.Request bad = new("bad", 8, 8, false), good = new("good", 8, 8, true);
        using var prefetch = new PicturePrefetch([bad, good, good], () => raster, workers: 2);
        prefetch.WaitForWorkers();
        Assert.Equal(2, prefetch.Count);
        Assert.False(prefetch.TryTake(bad, out _));
        Assert.False(prefetch.TryTake(good with { Width = 16 }, out _));
        Assert.True(prefetch.TryTake(good, out var px));
        Assert.Equal(MipChain.ByteCount(8, 8), px.Length);
        Assert.Equal(1, prefetch.Handed);
    }
}

namespace Workshop.Platform.Raylib;

/// <summary>
/// The smaller levels of an RGBA picture, made on the CPU and uploaded together with it.
/// The GL's own mipmap generation is a blit whose programs a software GL compiles on first
/// use, for every new kind of size: tens of milliseconds each, all of them landing in the first
/// frame that shows a repeating texture. Levels follow the GL's sizes (each half of the last,
/// rounded down, never below one) down to 1x1; each pixel is the box average of the two by two
/// it covers, colour weighted by alpha so transparent texels do not darken edges.
/// </summary>
internal static class MipChain
{
    /// <summary>Levels of a full chain for a picture of this size, the picture itself included.</summary>
    public static int Levels(int width, int height)
    {
        int n = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            n++;
        }
        return n;
    }

    /// <summary>Bytes of the whole chain, level 0 first, as the GL upload reads them.</summary>
    public static int ByteCount(int width, int height)
    {
        int bytes = 0;
        for (int i = Levels(width, height); i > 0; i--)
        {
            bytes += width * height * 4;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return bytes;
    }

    /// <summary>
    /// Fills the levels after the first: <paramref name="chain"/> holds level 0 at its start
    /// and has room for <see cref="ByteCount"/> bytes.
    /// </summary>
    public static void Build(Span<byte> chain, int width, int height)
    {
        if (chain.Length < ByteCount(width, height)) throw new ArgumentException("the buffer is smaller than the chain", nameof(chain));
        int offset = 0;
        while (width > 1 || height > 1)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            var src = chain.Slice(offset, width * height * 4);
            var dst = chain.Slice(offset + src.Length, w * h * 4);
            Halve(src, width, height, dst, w, h);
            offset += src.Length;
            width = w;
            height = h;
        }
    }

    static void Halve(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        // A side already one pixel wide is not halved: the box is one pixel across on that side.
        int bx = sw > 1 ? 2 : 1, by = sh > 1 ? 2 : 1;
        for (int y = 0; y < dh; y++)
            for (int x = 0; x < dw; x++)
            {
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int j = 0; j < by; j++)
                {
                    int row = (y * by + j) * sw;
                    for (int i = 0; i < bx; i++)
                    {
                        int s = (row + x * bx + i) * 4;
                        int alpha = src[s + 3];
                        r += src[s] * alpha;
                        g += src[s + 1] * alpha;
                        b += src[s + 2] * alpha;
                        a += alpha;
                        n++;
                    }
                }
                int d = (y * dw + x) * 4;
                if (a == 0)
                {
                    dst[d] = dst[d + 1] = dst[d + 2] = dst[d + 3] = 0;
                    continue;
                }
                dst[d] = (byte)((r + a / 2) / a);
                dst[d + 1] = (byte)((g + a / 2) / a);
                dst[d + 2] = (byte)((b + a / 2) / a);
                dst[d + 3] = (byte)((a + n / 2) / n);
            }
    }
}

namespace Workshop.Platform.Raylib.Tests.Textures;

public sealed class MipChainTests
{
    static byte[] Chain(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var chain = new byte[MipChain.ByteCount(w, h)];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                int i = (y * w + x) * 4;
                chain[i] = r;
                chain[i + 1] = g;
                chain[i + 2] = b;
                chain[i + 3] = a;
            }
        MipChain.Build(chain, w, h);
        return chain;
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(128, 128, 8)]
    [InlineData(112, 128, 8)]
    [InlineData(128, 80, 8)]
    [InlineData(640, 128, 10)]
    [InlineData(3, 1, 2)]
    public void A_chain_runs_down_to_one_pixel_by_the_GLs_halving(int w, int h, int levels)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        // The last level of the chain is 1x1 and the one before it is not.
        int lw = w, lh = h;
        for (int i = 1; i < levels - 1; i++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
        }
        if (levels > 1) Assert.True(lw > 1 || lh > 1);
        Assert.Equal((1, 1), (Math.Max(1, levels > 1 ? lw / 2 : lw), Math.Max(1, levels > 1 ? lh / 2 : lh)));
    }

    [Fact]
    public void The_byte_count_of_an_uneven_picture_adds_every_level()
    {
        Assert.Equal((112 * 128 + 56 * 64 + 28 * 32 + 14 * 16 + 7 * 8 + 3 * 4 + 1 * 2 + 1) * 4, MipChain.ByteCount(112, 128));
        Assert.Equal((3 + 1) * 4, MipChain.ByteCount(3, 1));
    }

    [Fact]
    public void A_single_colour_stays_that_colour_at_every_level()
    {
        var chain = Chain(112, 128, (_, _) => (200, 90, 30, 255));
        for (int i = 0; i < chain.Length; i += 4)
        {
            Assert.Equal(200, chain[i]);
            Assert.Equal(90, chain[i + 1]);
            Assert.Equal(30, chain[i + 2]);
            Assert.Equal(255, chain[i + 3]);
        }
    }

    [Fact]
    public void Each_level_is_the_box_average_of_the_one_above()
    {
        // Black and white columns: every two by two box is half white, so level 1 is mid grey; a
        // warm left half and a cool right half keep their colours one level down.
        var stripes = Chain(4, 4, (x, _) => x % 2 == 0 ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)255));
        int level1 = 4 * 4 * 4;
        for (int i = level1; i < level1 + 2 * 2 * 4; i += 4)
            Assert.Equal([128, 128, 128, 255], stripes[i..(i + 4)]);

        var halves = Chain(4, 2, (x, _) => x < 2 ? ((byte)250, (byte)100, (byte)0, (byte)255) : ((byte)0, (byte)100, (byte)250, (byte)255));
        int h1 = 4 * 2 * 4;
        Assert.Equal([250, 100, 0, 255], halves[h1..(h1 + 4)]);
        Assert.Equal([0, 100, 250, 255], halves[(h1 + 4)..(h1 + 8)]);
        // The last level, 1x1, is the mean of the two.
        Assert.Equal([125, 100, 125, 255], halves[(h1 + 8)..(h1 + 12)]);
    }

    [Fact]
    public void Transparent_texels_do_not_darken_the_colour_of_a_smaller_level()
    {
        // One opaque red texel among three transparent black ones: red at a quarter of the cover.
        var chain = Chain(2, 2, (x, y) => x == 0 && y == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0));
        Assert.Equal([255, 0, 0, 64], chain[16..20]);
        var empty = Chain(2, 2, (_, _) => (90, 90, 90, 0));
        Assert.Equal([0, 0, 0, 0], empty[16..20]);
    }

    [Fact]
    public void A_buffer_without_room_for_the_chain_is_refused()
    {
        var tooSmall = new byte[8 * 8 * 4];
        Assert.Throws<ArgumentException>(() => MipChain.Build(tooSmall, 8, 8));
    }
}

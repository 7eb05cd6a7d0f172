/*
 * Checks MipChain.Build, which lays an RGBA picture and its smaller levels one after another in a
 * single buffer. The tests cover level counts and lengths, the exact bytes of a 2 by 2 picture,
 * and whether a second-hand buffer gives the same chain as a new one. PixelBuffers supplies the
 * storage and gets it back on Release.
 */
using CreaseRush.Desktop.Rendering;
using CreaseRush.Engine;
using Xunit;

namespace CreaseRush.Desktop.Tests;

public sealed class MipChainTests
{
    /// <summary>
    /// 5 by 3 halves to 2 by 1 and then 1 by 1, so 15 + 2 + 1 = 18 pixels; a side already at 1
    /// stays 1.
    /// </summary>
    [Theory]
    [InlineData(128, 128, 8, 21845)]
    [InlineData(5, 3, 3, 18)]
    [InlineData(1, 1, 1, 1)]
    [InlineData(1, 4, 3, 7)]
    public void A_picture_gets_every_level_down_to_one_pixel_halving_and_rounding_down(int width, int height, int levels, int pixels)
    {
        var chain = MipChain.Build(new Picture(width, height, new byte[width * height * 4]), new PixelBuffers());

        Assert.Equal((levels, pixels * 4, pixels * 4), (chain.Levels, chain.Length, chain.Pixels.Length));
    }

    [Fact]
    public void Colours_are_premultiplied_and_each_level_averages_the_block_beneath_it()
    {
        byte[] rgba =
        [
            255, 0, 0, 128, 0, 255, 0, 255,
            0, 0, 255, 255, 255, 255, 255, 0,
        ];

        var chain = MipChain.Build(new Picture(2, 2, rgba), new PixelBuffers());

        Assert.Equal(new byte[] { 128, 0, 0, 128, 0, 255, 0, 255, 0, 0, 255, 255, 0, 0, 0, 0 }, chain.Pixels[..16].ToArray());
        // Red is 128 / 4 = 32, green and blue 255 / 4 round to 64, and alpha (128 + 255 + 255 + 0)
        // / 4 rounds to 160.
        Assert.Equal(new byte[] { 32, 64, 64, 160 }, chain.Pixels[16..].ToArray());
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(64, 64)]
    [InlineData(1, 9)]
    public void A_chain_made_in_a_used_longer_buffer_holds_the_same_levels_as_one_made_in_a_new_one(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        new Random(width * 31 + height).NextBytes(rgba);
        var picture = new Picture(width, height, rgba);
        var used = new PixelBuffers();
        var dirty = new byte[(MipChain.ByteCount(width, height) * 2) + 7];
        // The filler shows up in the comparison if Build leaves a byte unwritten or counts the
        // surplus length.
        Array.Fill(dirty, (byte)0xAB);
        used.Return(dirty);

        var fresh = MipChain.Build(picture, new PixelBuffers());
        var reused = MipChain.Build(picture, used);

        Assert.Equal(fresh.Pixels.ToArray(), reused.Pixels.ToArray());
        reused.Release();
        // Getting the same array back shows that Release returned it to the pool.
        Assert.Same(dirty, used.Rent(1));
        Assert.Throws<ObjectDisposedException>(() => reused.Pixels.Length);
    }
}

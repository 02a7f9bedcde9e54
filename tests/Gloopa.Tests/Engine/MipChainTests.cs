using Gloopa.Engine;
using Xunit;

namespace Gloopa.Tests.Engine;

public class MipChainTests
{
    [Theory]
    // width, height, levels, pixels of all levels: halving rounds down and stops at 1, as GL counts levels
    [InlineData(1, 1, 1, 1)]
    [InlineData(2, 2, 2, 5)]
    [InlineData(512, 512, 10, 349525)]
    [InlineData(512, 128, 10, 87381 + 1 + 1)]
    [InlineData(5, 3, 3, 15 + 2 + 1)]
    [InlineData(1, 4, 3, 4 + 2 + 1)]
    public void Levels_halve_down_to_one_pixel(int w, int h, int levels, long pixels)
    {
        Assert.Equal(levels, MipChain.LevelCount(w, h));
        Assert.Equal(pixels, MipChain.PixelCount(w, h));
    }

    [Fact]
    public void Each_level_is_the_rounded_average_of_two_by_two_pixels_above_it()
    {
        // 4 x 2: two blocks with different averages, one of which must round (1+2+2+2+2)/4 = 1.75 -> 2.
        var px = new[]
        {
            C(0, 10, 255, 255), C(40, 10, 255, 255), C(1, 100, 0, 0), C(2, 100, 0, 0),
            C(0, 10, 255, 255), C(40, 10, 255, 255), C(2, 100, 0, 1), C(2, 100, 0, 0),
        };
        var chain = new Color32[MipChain.PixelCount(4, 2)];
        MipChain.Build(px, 4, 2, chain);
        Assert.Equal(px, chain[..8]);
        Assert.Equal(C(20, 10, 255, 255), chain[8]);
        Assert.Equal(C(2, 100, 0, 0), chain[9]);
        // The last level: the average of the two above (20+2)/2 = 11, (255+0)/2 rounds to 128.
        Assert.Equal(C(11, 55, 128, 128), chain[10]);
    }

    [Fact]
    public void A_side_down_to_one_pixel_averages_with_itself_and_odd_sides_stay_inside()
    {
        // 1 x 3: the column is halved to 1 pixel from rows 0 and 1; row 2 would lie past a halved grid.
        var px = new[] { C(100, 0, 0, 255), C(200, 0, 0, 255), C(9, 9, 9, 9) };
        var chain = new Color32[MipChain.PixelCount(1, 3)];
        MipChain.Build(px, 1, 3, chain);
        Assert.Equal(4, chain.Length);
        Assert.Equal(C(150, 0, 0, 255), chain[3]);
    }

    [Fact]
    public void Refuses_a_buffer_too_small_or_pixels_of_another_size()
    {
        var px = new Color32[16];
        Assert.Throws<ArgumentException>(() => MipChain.Build(px, 4, 4, new Color32[16]));
        Assert.Throws<ArgumentException>(() => MipChain.Build(px, 4, 3, new Color32[32]));
    }

    private static Color32 C(byte r, byte g, byte b, byte a) => new(r, g, b, a);
}

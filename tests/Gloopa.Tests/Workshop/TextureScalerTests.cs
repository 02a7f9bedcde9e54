using Gloopa.Engine;

namespace Gloopa.Tests.Workshop;

public sealed class TextureScalerTests
{
    private static Texture2D Filled(int w, int h, Func<int, int, ColorF> f, string name = "src")
    {
        var t = new Texture2D(w, h, name);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, f(x, y));
        return t;
    }

    private static readonly ColorF Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1);

    [Theory]
    // square on square: nothing cut
    [InlineData(600, 600, 512, 512, 0, 0, 600, 600)]
    // landscape photo on a square texture: the centred square
    [InlineData(4000, 3000, 512, 512, 500, 0, 3000, 3000)]
    // portrait photo on a square texture: the middle third
    [InlineData(1000, 3000, 512, 512, 0, 1000, 1000, 1000)]
    // a wide target from a tall source keeps the full width
    [InlineData(100, 400, 200, 100, 0, 175, 100, 50)]
    // odd leftovers round toward zero on the left and bottom
    [InlineData(101, 100, 100, 100, 0, 0, 100, 100)]
    [InlineData(103, 100, 100, 100, 1, 0, 100, 100)]
    // an extreme ratio never crops to nothing
    [InlineData(1, 1000, 1000, 1, 0, 499, 1, 1)]
    [InlineData(1000, 1, 1, 1000, 499, 0, 1, 1)]
    public void Crop_takes_the_largest_centred_block(int w, int h, int tw, int th, int left, int bottom, int cw, int ch)
    {
        Assert.Equal((left, bottom, cw, ch), TextureScaler.CropRect(w, h, tw, th));
    }

    [Fact]
    public void CropAndScale_keeps_only_the_centre_and_leaves_the_source_alone()
    {
        // 300 x 100: red | green | blue thirds; a square crop is exactly the green third.
        var src = Filled(300, 100, (x, _) => x < 100 ? Red : x < 200 ? Green : Blue);
        var before = src.GetPixels();
        var photo = TextureScaler.CropAndScale(src, 64, 64);

        Assert.Equal((64, 64), (photo.width, photo.height));
        Assert.NotSame(src, photo);
        Assert.All(photo.GetPixels(), c => Assert.Equal(Green, c));
        Assert.Equal(before, src.GetPixels());
        Assert.Equal((300, 100), (src.width, src.height));
    }

    [Theory]
    [InlineData(FilterMode.Trilinear)]
    [InlineData(FilterMode.Bilinear)]
    [InlineData(FilterMode.Point)]
    public void A_strong_reduction_averages_instead_of_picking_pixels(FilterMode mode)
    {
        // A one-pixel checkerboard: any sampler that skips texels sees all black or all white.
        var src = Filled(1024, 1024, (x, y) => ((x + y) & 1) == 0 ? ColorF.White : ColorF.Black);
        TextureScaler.scale(src, 16, 16, false, false, mode);
        Assert.Equal((16, 16), (src.width, src.height));
        Assert.All(src.GetPixels(), c => Assert.InRange(c.r, 0.49f, 0.51f));
    }

    [Fact]
    public void Odd_sizes_weigh_every_source_pixel_alike()
    {
        var src = Filled(3, 1, (x, _) => x == 2 ? ColorF.White : ColorF.Black);
        TextureScaler.scale(src, 1, 1);
        Assert.InRange(src.GetPixels()[0].r, 0.333f, 0.334f);
    }

    [Theory]
    [InlineData(false, false, 0, 0, "R")]
    [InlineData(true, false, 0, 0, "G")]
    [InlineData(false, true, 0, 0, "B")]
    [InlineData(true, true, 0, 0, "W")]
    [InlineData(true, true, 7, 7, "R")]
    public void Flips_mirror_the_picture(bool flipX, bool flipY, int x, int y, string expected)
    {
        // Quadrants of a 16 x 16 picture (row 0 at the bottom): red bottom-left, green bottom-right,
        // blue top-left, white top-right; halved to 8 x 8.
        var src = Filled(16, 16, (px, py) => (px < 8, py < 8) switch
        {
            (true, true) => Red,
            (false, true) => Green,
            (true, false) => Blue,
            _ => ColorF.White,
        });
        TextureScaler.scale(src, 8, 8, flipX, flipY, FilterMode.Trilinear);
        var want = expected switch { "R" => Red, "G" => Green, "B" => Blue, _ => ColorF.White };
        Assert.Equal(want, src.GetPixel(x, y));
    }

    [Fact]
    public void Enlarging_blends_between_texels_and_clamps_at_the_edges()
    {
        var src = Filled(2, 1, (x, _) => x == 0 ? ColorF.Black : ColorF.White);
        src.repeat = true;
        TextureScaler.scale(src, 8, 1, false, false, FilterMode.Bilinear);
        var row = src.GetPixels().Select(c => c.r).ToArray();
        // The outer pixels hold their texel's colour: the opposite edge is not wrapped in.
        Assert.Equal(0f, row[0]);
        Assert.Equal(1f, row[7]);
        for (int i = 1; i < 8; i++) Assert.True(row[i] >= row[i - 1]);
        Assert.InRange(row[3], 0.3f, 0.5f);
    }

    [Fact]
    public void Scale_keeps_the_texture_object_its_name_and_edge_mode()
    {
        var src = Filled(40, 20, (_, _) => Green, "__user");
        src.repeat = false;
        int version = src.version;
        TextureScaler.scale(src, 10, 30);
        Assert.Equal(("__user", false, 10, 30), (src.name, src.repeat, src.width, src.height));
        Assert.True(src.version > version);
        Assert.All(src.GetPixels(), c => Assert.Equal(Green, c));
    }
}

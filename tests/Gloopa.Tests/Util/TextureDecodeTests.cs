using Gloopa.Engine;

namespace Gloopa.Tests.Util;

/// <summary>
/// Textures and icons are decoded straight into their bottom-row-first pixels: the result must be the
/// picture the RGBA route gives, row for row, and refused where that route refuses.
/// </summary>
public sealed class TextureDecodeTests
{
    /// <summary>Every pixel its own colour, so a row out of place or a swapped channel shows.</summary>
    private static byte[] Distinct(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                rgba[i] = (byte)x; rgba[i + 1] = (byte)(x >> 8); rgba[i + 2] = (byte)(y * 37); rgba[i + 3] = (byte)(255 - y);
            }
        return rgba;
    }

    [Theory]
    [InlineData(5, 3)]     // odd height: the middle row stays
    [InlineData(4, 6)]
    [InlineData(1100, 4)]  // rows wider than the stack's row buffer
    [InlineData(1, 1)]
    public void A_texture_decoded_straight_matches_the_rgba_route_bottom_row_first(int w, int h)
    {
        var rgba = Distinct(w, h);
        var png = Pictures.EncodePng(rgba, w, h);
        var t = Pictures.DecodeTexture(png, 2048, "t");
        var viaRgba = Pictures.Decode(png, 2048, exact: true);
        var expected = Texture2D.FromRgba32TopDown(viaRgba.width, viaRgba.height, viaRgba.data, "e");
        Assert.Equal((w, h, "t"), (t.width, t.height, t.name));
        Assert.Equal(expected.pixelsUnsafe, t.pixelsUnsafe);
        // Bottom row first: the texture's first pixel is the picture's bottom-left one.
        var first = t.pixelsUnsafe[0];
        int bl = (h - 1) * w * 4;
        Assert.Equal(new Color32(rgba[bl], rgba[bl + 1], rgba[bl + 2], rgba[bl + 3]), first);
        Assert.Equal(0, t.version);
    }

    [Fact]
    public void A_texture_is_refused_where_the_rgba_route_refuses()
    {
        var png = Pictures.EncodePng(Distinct(64, 32), 64, 32);
        string Key(Action a) => Assert.Throws<PictureException>(a).key;
        // Larger than the side allowed: refused, not reduced.
        Assert.Equal("create.pick.huge", Key(() => Pictures.DecodeTexture(png, 48, "t")));
        Assert.Equal("create.pick.damaged", Key(() => Pictures.DecodeTexture(png[..(png.Length - 40)], 2048, "t")));
        Assert.Equal("create.pick.notimage", Key(() => Pictures.DecodeTexture("not a picture at all"u8.ToArray(), 2048, "t")));
        var jpeg = Pictures.EncodeJpeg(Distinct(16, 16), 16, 16, 90);
        Assert.Equal("create.pick.notimage", Key(() => Pictures.DecodeTexture(jpeg, 2048, "t", only: SkiaSharp.SKEncodedImageFormat.Png)));
        Assert.Equal(Key(() => Pictures.Decode(png[..(png.Length - 40)], 2048, exact: true)), Key(() => Pictures.DecodeTexture(png[..(png.Length - 40)], 2048, "t")));
    }
}

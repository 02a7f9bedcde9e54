using Gloopa.Engine;
using Xunit;

namespace Gloopa.Tests.Engine;

public class GlyphAtlasTests
{
    /// <summary>Gray + alpha bytes of a glyph picture, row by row.</summary>
    private static byte[] Glyph(params byte[] alphas)
    {
        var b = new byte[alphas.Length * 2];
        for (int i = 0; i < alphas.Length; i++) { b[2 * i] = 255; b[2 * i + 1] = alphas[i]; }
        return b;
    }

    private static (byte g, byte a) At(byte[] chain, int index) => (chain[2 * index], chain[2 * index + 1]);

    [Fact]
    public void Glyphs_land_in_their_rectangles_on_a_white_clear_atlas_and_every_level_follows()
    {
        var atlas = new GlyphAtlas(4, 2);
        // A 2 x 1 glyph at (2, 1) and a 1 x 1 glyph at (0, 0).
        atlas.Paste(2, 1, 2, 1, Glyph(200, 100));
        atlas.Paste(0, 0, 1, 1, Glyph(80));
        var chain = atlas.GrayAlphaChain();
        Assert.Equal(3, atlas.levels);
        Assert.Equal((4 * 2 + 2 * 1 + 1) * 2, chain.Length);
        // Level 0, row by row: the glyphs' alpha where they were put, clear white everywhere else.
        byte[] alpha0 = { 80, 0, 0, 0, 0, 0, 200, 100 };
        for (int i = 0; i < 8; i++) Assert.Equal(((byte)255, alpha0[i]), At(chain, i));
        // Level 1: 2 x 2 averages, rounded: (80 + 0 + 0 + 0) / 4 = 20, (200 + 100) / 4 = 75.
        Assert.Equal(((byte)255, (byte)20), At(chain, 8));
        Assert.Equal(((byte)255, (byte)75), At(chain, 9));
        // Level 2: (20 + 75) / 2 = 47.5, rounded up.
        Assert.Equal(((byte)255, (byte)48), At(chain, 10));
    }

    [Fact]
    public void A_glyph_reaching_past_the_edge_is_cut_and_a_short_picture_is_refused()
    {
        var atlas = new GlyphAtlas(2, 2);
        atlas.Paste(1, 1, 2, 2, Glyph(10, 20, 30, 40));
        var chain = atlas.GrayAlphaChain();
        Assert.Equal(((byte)255, (byte)10), At(chain, 3));
        Assert.Equal(((byte)255, (byte)0), At(chain, 0));
        Assert.Throws<ArgumentException>(() => atlas.Paste(0, 0, 2, 2, Glyph(1, 2, 3)));
        Assert.Throws<ArgumentException>(() => new GlyphAtlas(0, 4));
    }
}

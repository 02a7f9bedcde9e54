namespace Gloopa.Engine;

/// <summary>
/// A font atlas rebuilt on the CPU from its glyphs' pictures, with its whole mip chain, as gray + alpha
/// bytes (two a pixel, every level back to back): white everywhere, each glyph's coverage as alpha in
/// its rectangle. Asking GL for the levels instead waits, under a software GL, for the whole picture
/// queued before it, which made the first frame of a panel with a new text size 20-25 ms longer.
/// </summary>
public sealed class GlyphAtlas
{
    private readonly Color32[] _level0;
    public int width { get; }
    public int height { get; }

    public GlyphAtlas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Atlas size must be positive: {width}x{height}");
        this.width = width;
        this.height = height;
        _level0 = new Color32[width * height];
        Array.Fill(_level0, new Color32(255, 255, 255, 0));
    }

    /// <summary>
    /// Puts one glyph's picture (gray + alpha, <paramref name="w"/> × <paramref name="h"/>, top row
    /// first like the atlas) at (<paramref name="x"/>, <paramref name="y"/>); what falls outside the
    /// atlas is left out.
    /// </summary>
    public void Paste(int x, int y, int w, int h, ReadOnlySpan<byte> grayAlpha)
    {
        if (grayAlpha.Length < w * h * 2) throw new ArgumentException($"A {w}x{h} glyph needs {w * h * 2} bytes, not {grayAlpha.Length}");
        for (int row = 0; row < h; row++)
        {
            int ay = y + row;
            if (ay < 0 || ay >= height) continue;
            for (int col = 0; col < w; col++)
            {
                int ax = x + col;
                if (ax < 0 || ax >= width) continue;
                int s = (row * w + col) * 2;
                byte g = grayAlpha[s];
                _level0[ay * width + ax] = new Color32(g, g, g, grayAlpha[s + 1]);
            }
        }
    }

    /// <summary>Levels from full size down to 1 × 1.</summary>
    public int levels => MipChain.LevelCount(width, height);

    /// <summary>Every level's gray and alpha, back to back, as a two-channel GL upload of several levels reads them.</summary>
    public byte[] GrayAlphaChain()
    {
        var chain = new Color32[MipChain.PixelCount(width, height)];
        MipChain.Build(_level0, width, height, chain);
        var bytes = new byte[chain.Length * 2];
        for (int i = 0; i < chain.Length; i++)
        {
            bytes[2 * i] = chain[i].r;
            bytes[2 * i + 1] = chain[i].a;
        }
        return bytes;
    }
}

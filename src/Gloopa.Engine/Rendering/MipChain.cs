using System.Runtime.CompilerServices;

namespace Gloopa.Engine;

/// <summary>
/// A texture's whole mip chain worked out on the CPU, each level the 2 × 2 average of the one above,
/// all levels back to back (the layout a GL upload of several levels reads). Asking GL to make the
/// levels instead is a draw of its own: a software GL first finishes everything queued before it,
/// which in the frame a new slime appears is the whole previous picture.
/// </summary>
public static class MipChain
{
    /// <summary>The size of the level below: halved, rounded down, never under 1 (as GL counts levels).</summary>
    public static int Half(int side) => Math.Max(1, side / 2);

    /// <summary>Levels from full size down to 1 × 1.</summary>
    public static int LevelCount(int width, int height)
    {
        int n = 1;
        while (width > 1 || height > 1)
        {
            width = Half(width);
            height = Half(height);
            n++;
        }
        return n;
    }

    /// <summary>Pixels of every level together.</summary>
    public static long PixelCount(int width, int height)
    {
        long sum = (long)width * height;
        while (width > 1 || height > 1)
        {
            width = Half(width);
            height = Half(height);
            sum += (long)width * height;
        }
        return sum;
    }

    /// <summary>
    /// Writes level 0 (the pixels as given) and every smaller level into <paramref name="into"/>, which
    /// must hold <see cref="PixelCount"/> pixels. A side already down to 1 averages with itself; the
    /// odd last row or column of a side that is not a power of two is left out, as halving rounds down.
    /// </summary>
    /// <remarks>
    /// Compiled optimised from its first call: it runs a few times a switch over a quarter of a million
    /// pixels, and in first-tier code the runtime stopped its loops for an optimised copy (4–6 ms uploads).
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Build(ReadOnlySpan<Color32> level0, int width, int height, Span<Color32> into)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture size must be positive: {width}x{height}");
        if (level0.Length != width * height) throw new ArgumentException($"Pixel count {level0.Length} does not match {width}x{height}");
        long need = PixelCount(width, height);
        if (into.Length < need) throw new ArgumentException($"Room for {into.Length} pixels, the chain needs {need}");
        level0.CopyTo(into);
        int offset = 0, w = width, h = height;
        while (w > 1 || h > 1)
        {
            int nw = Half(w), nh = Half(h);
            var src = into.Slice(offset, w * h);
            var dst = into.Slice(offset + w * h, nw * nh);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1) * w, y1 = Math.Min(2 * y + 1, h - 1) * w;
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    Color32 a = src[y0 + x0], b = src[y0 + x1], c = src[y1 + x0], d = src[y1 + x1];
                    dst[y * nw + x] = new Color32(
                        (byte)((a.r + b.r + c.r + d.r + 2) >> 2),
                        (byte)((a.g + b.g + c.g + d.g + 2) >> 2),
                        (byte)((a.b + b.b + c.b + d.b + 2) >> 2),
                        (byte)((a.a + b.a + c.a + d.a + 2) >> 2));
                }
            }
            offset += w * h;
            w = nw;
            h = nh;
        }
    }
}

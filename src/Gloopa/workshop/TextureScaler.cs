using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// Resizes textures the way a graphics card would draw them into a smaller or larger target: a
/// mipmap chain of box averages first, so a photo shrunk to an eighth averages its pixels instead
/// of picking every eighth one, then bilinear or trilinear sampling. Our textures live on the CPU,
/// so this runs there, deterministically (same pixels in, same pixels out, on every machine).
/// </summary>
public static class TextureScaler
{
    /// <summary>
    /// Replaces the texture's content by itself resampled to <paramref name="width"/> x
    /// <paramref name="height"/>, mirrored left-right when <paramref name="flipX"/> and top-bottom
    /// when <paramref name="flipY"/>. The texture keeps its name and edge mode and is marked for upload.
    /// </summary>
    public static void scale(Texture2D tx, int width, int height, bool flipX = false, bool flipY = false, FilterMode mode = FilterMode.Trilinear)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture size must be positive: {width}x{height}");
        var result = Resample(tx.GetPixels(), tx.width, tx.height, width, height, flipX, flipY, mode);
        var px = new Color32[result.Length];
        for (int i = 0; i < px.Length; i++) px[i] = result[i];
        tx.Reinitialize(width, height, px);
    }

    /// <summary>
    /// A new <paramref name="width"/> x <paramref name="height"/> texture showing the largest centred
    /// block of <paramref name="tx"/> with that aspect ratio; the source is left as it is.
    /// </summary>
    public static Texture2D CropAndScale(Texture2D tx, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture size must be positive: {width}x{height}");
        var (left, bottom, cw, ch) = CropRect(tx.width, tx.height, width, height);
        var block = new Texture2D(cw, ch, tx.name) { repeat = tx.repeat };
        var src = tx.pixelsUnsafe;
        var dst = block.pixelsUnsafe;
        for (int y = 0; y < ch; y++)
            Array.Copy(src, (bottom + y) * tx.width + left, dst, y * cw, cw);
        scale(block, width, height, false, false, FilterMode.Trilinear);
        return block;
    }

    /// <summary>The centred block of a w x h source that has the aspect ratio of width x height.</summary>
    public static (int left, int bottom, int cropWidth, int cropHeight) CropRect(int w, int h, int width, int height)
    {
        double a = (double)width / height;
        int cw, ch;
        if (a <= (double)w / h)
        {
            ch = h;
            cw = Math.Clamp((int)Math.Round(a * h, MidpointRounding.AwayFromZero), 1, w);
        }
        else
        {
            cw = w;
            ch = Math.Clamp((int)Math.Round(w / a, MidpointRounding.AwayFromZero), 1, h);
        }
        return ((w - cw) / 2, (h - ch) / 2, cw, ch);
    }

    /// <summary>Resamples a pixel array (row 0 at the bottom) into a new array of the target size.</summary>
    public static ColorF[] Resample(ColorF[] src, int w, int h, int width, int height, bool flipX, bool flipY, FilterMode mode)
    {
        if (src.Length != w * h) throw new ArgumentException($"Pixel count {src.Length} does not match {w}x{h}");
        var result = new ColorF[width * height];
        if (w == width && h == height && mode != FilterMode.Point)
        {
            // Same size: sampling lands on the texel centres, so this is a copy (mirrored or not).
            for (int y = 0; y < height; y++)
            {
                int sy = flipY ? h - 1 - y : y;
                for (int x = 0; x < width; x++)
                    result[y * width + x] = src[sy * w + (flipX ? w - 1 - x : x)];
            }
            return result;
        }

        // The card picks its mipmap level from how many source texels one target pixel covers.
        float rho = MathF.Max((float)w / width, (float)h / height);
        float lod = rho <= 1f ? 0f : MathF.Log2(rho);
        int lo, hi;
        float blend;
        switch (mode)
        {
            case FilterMode.Trilinear:
                lo = (int)MathF.Floor(lod);
                hi = lo + 1;
                blend = lod - lo;
                break;
            default:
                // Nearest level, as GL rounds it: up to half a level stays on the finer one.
                lo = hi = lod <= 0.5f ? 0 : (int)MathF.Ceiling(lod + 0.5f) - 1;
                blend = 0;
                break;
        }
        var levels = BuildLevels(src, w, h, hi);
        lo = Math.Min(lo, levels.Count - 1);
        hi = Math.Min(hi, levels.Count - 1);
        if (lo == hi) blend = 0;
        bool nearest = mode == FilterMode.Point;

        var a = levels[lo];
        var b = levels[hi];
        for (int y = 0; y < height; y++)
        {
            float v = (y + 0.5f) / height;
            if (flipY) v = 1f - v;
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width;
                if (flipX) u = 1f - u;
                var c = Sample(a, u, v, nearest);
                if (blend > 0)
                    c = ColorF.Lerp(c, Sample(b, u, v, nearest), blend);
                result[y * width + x] = c;
            }
        }
        return result;
    }

    private readonly record struct Level(ColorF[] px, int w, int h);

    private static List<Level> BuildLevels(ColorF[] src, int w, int h, int upTo)
    {
        var levels = new List<Level> { new(src, w, h) };
        while (levels.Count <= upTo)
        {
            var last = levels[^1];
            if (last.w == 1 && last.h == 1) break;
            int nw = Math.Max(1, last.w / 2), nh = Math.Max(1, last.h / 2);
            levels.Add(new Level(BoxReduce(last.px, last.w, last.h, nw, nh), nw, nh));
        }
        return levels;
    }

    /// <summary>
    /// Area average from w0 x h0 down to w1 x h1: every target texel is the mean of the source area it
    /// covers, partial texels weighted by how much of them falls inside (odd sizes lose nothing).
    /// </summary>
    private static ColorF[] BoxReduce(ColorF[] src, int w0, int h0, int w1, int h1)
    {
        var (xi, xw) = Weights(w0, w1);
        var (yi, yw) = Weights(h0, h1);
        var rows = new ColorF[w1 * h0];
        for (int y = 0; y < h0; y++)
        {
            int row = y * w0;
            for (int x = 0; x < w1; x++)
            {
                float r = 0, g = 0, bl = 0, al = 0;
                for (int k = xi[x]; k < xi[x + 1]; k++)
                {
                    var c = src[row + xw[k].index];
                    float wt = xw[k].weight;
                    r += c.r * wt; g += c.g * wt; bl += c.b * wt; al += c.a * wt;
                }
                rows[y * w1 + x] = new ColorF(r, g, bl, al);
            }
        }
        var dst = new ColorF[w1 * h1];
        for (int y = 0; y < h1; y++)
        {
            for (int x = 0; x < w1; x++)
            {
                float r = 0, g = 0, bl = 0, al = 0;
                for (int k = yi[y]; k < yi[y + 1]; k++)
                {
                    var c = rows[yw[k].index * w1 + x];
                    float wt = yw[k].weight;
                    r += c.r * wt; g += c.g * wt; bl += c.b * wt; al += c.a * wt;
                }
                dst[y * w1 + x] = new ColorF(r, g, bl, al);
            }
        }
        return dst;
    }

    /// <summary>For each target index, the source indices it covers with their normalised weights.</summary>
    private static (int[] start, (int index, float weight)[] taps) Weights(int n0, int n1)
    {
        var start = new int[n1 + 1];
        var taps = new List<(int, float)>();
        double ratio = (double)n0 / n1;
        for (int i = 0; i < n1; i++)
        {
            start[i] = taps.Count;
            double a = i * ratio, b = (i + 1) * ratio;
            for (int s = (int)Math.Floor(a); s < Math.Min(n0, (int)Math.Ceiling(b)); s++)
            {
                double cover = Math.Min(b, s + 1) - Math.Max(a, s);
                if (cover > 1e-9) taps.Add((s, (float)(cover / ratio)));
            }
        }
        start[n1] = taps.Count;
        return (start, taps.ToArray());
    }

    private static ColorF Sample(Level l, float u, float v, bool nearest)
    {
        if (nearest)
        {
            int nx = Math.Clamp((int)MathF.Floor(u * l.w), 0, l.w - 1);
            int ny = Math.Clamp((int)MathF.Floor(v * l.h), 0, l.h - 1);
            return l.px[ny * l.w + nx];
        }
        // Clamped at the edges: a drawn quad never wraps the opposite border in.
        float fx = u * l.w - 0.5f, fy = v * l.h - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        int xa = Math.Clamp(x0, 0, l.w - 1), xb = Math.Clamp(x0 + 1, 0, l.w - 1);
        int ya = Math.Clamp(y0, 0, l.h - 1), yb = Math.Clamp(y0 + 1, 0, l.h - 1);
        var c00 = l.px[ya * l.w + xa];
        var c10 = l.px[ya * l.w + xb];
        var c01 = l.px[yb * l.w + xa];
        var c11 = l.px[yb * l.w + xb];
        float w00 = (1 - tx) * (1 - ty), w10 = tx * (1 - ty), w01 = (1 - tx) * ty, w11 = tx * ty;
        return new ColorF(
            c00.r * w00 + c10.r * w10 + c01.r * w01 + c11.r * w11,
            c00.g * w00 + c10.g * w10 + c01.g * w01 + c11.g * w11,
            c00.b * w00 + c10.b * w10 + c01.b * w01 + c11.b * w11,
            c00.a * w00 + c10.a * w10 + c01.a * w01 + c11.a * w11);
    }
}

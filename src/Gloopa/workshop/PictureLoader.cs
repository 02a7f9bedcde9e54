using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// Reads a picture the player chose: PNG, JPEG, BMP, WebP or the first frame of a GIF, turned upright
/// by its EXIF origin and reduced to at most <see cref="MAX_SIDE"/> pixels per side. Only regular
/// files of at most 50 MB are read, and the decode itself is bounded (<see cref="Pictures"/>).
/// </summary>
public static class PictureLoader
{
    public const int MAX_SIDE = 2048;
    public const long MAX_FILE_BYTES = Pictures.MAX_FILE_BYTES;

    public static Texture2D Load(string path, int maxSide = MAX_SIDE) => Decode(Pictures.ReadRegularFile(path), maxSide);

    public static Texture2D Decode(byte[] bytes, int maxSide = MAX_SIDE)
    {
        var p = Pictures.Decode(bytes, maxSide);
        return Texture2D.FromRgba32TopDown(p.width, p.height, p.data, "picture");
    }

    /// <summary>Box-averages blocks of f x f pixels, f the smallest whole factor that fits the longer side.</summary>
    public static (byte[] data, int w, int h) Reduce(byte[] rgba, int w, int h, int maxSide)
    {
        int f = (Math.Max(w, h) + maxSide - 1) / maxSide;
        if (f <= 1) return (rgba, w, h);
        int nw = (w + f - 1) / f, nh = (h + f - 1) / f;
        var outp = new byte[nw * nh * 4];
        var sum = new int[nw * 4];
        var count = new int[nw];
        for (int oy = 0; oy < nh; oy++)
        {
            Array.Clear(sum);
            Array.Clear(count);
            int y1 = Math.Min(h, (oy + 1) * f);
            for (int y = oy * f; y < y1; y++)
            {
                int row = y * w * 4;
                for (int x = 0; x < w; x++)
                {
                    int ox = x / f, s = row + x * 4, d = ox * 4;
                    sum[d] += rgba[s]; sum[d + 1] += rgba[s + 1]; sum[d + 2] += rgba[s + 2]; sum[d + 3] += rgba[s + 3];
                    count[ox]++;
                }
            }
            for (int ox = 0; ox < nw; ox++)
            {
                int n = count[ox], d = (oy * nw + ox) * 4;
                for (int c = 0; c < 4; c++) outp[d + c] = (byte)((sum[ox * 4 + c] + n / 2) / n);
            }
        }
        return (outp, nw, nh);
    }

    /// <summary>Turns top-down RGBA pixels upright for an EXIF orientation (1 to 8; anything else is upright).</summary>
    public static (byte[] data, int w, int h) Orient(byte[] rgba, int w, int h, int orientation)
    {
        if (orientation is < 2 or > 8) return (rgba, w, h);
        bool swap = orientation >= 5;
        int ow = swap ? h : w, oh = swap ? w : h;
        var outp = new byte[rgba.Length];
        for (int y = 0; y < oh; y++)
            for (int x = 0; x < ow; x++)
            {
                var (sx, sy) = orientation switch
                {
                    2 => (w - 1 - x, y),
                    3 => (w - 1 - x, h - 1 - y),
                    4 => (x, h - 1 - y),
                    5 => (y, x),
                    6 => (y, h - 1 - x),
                    7 => (w - 1 - y, h - 1 - x),
                    _ => (w - 1 - y, x),
                };
                Buffer.BlockCopy(rgba, (sy * w + sx) * 4, outp, (y * ow + x) * 4, 4);
            }
        return (outp, ow, oh);
    }
}

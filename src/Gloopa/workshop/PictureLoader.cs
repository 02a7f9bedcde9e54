using Gloopa.Engine;
using StbImageSharp;

namespace Gloopa;

/// <summary>A file that cannot become a photo slime; the message is for the player.</summary>
public sealed class PictureException(string message, string key) : Exception(message)
{
    /// <summary>The language-table key of the player's message.</summary>
    public string key { get; } = key;
}

/// <summary>
/// Reads a picture the player chose: PNG, JPEG, BMP, TGA or the first frame of a GIF, turned upright
/// by its EXIF orientation and reduced to at most <see cref="MAX_SIDE"/> pixels per side. Files over
/// 50 MB or 64 megapixels are refused before they are decoded, so a hostile file cannot take the
/// memory with it.
/// </summary>
public static class PictureLoader
{
    public const int MAX_SIDE = 2048;
    public const long MAX_FILE_BYTES = 50L * 1024 * 1024;
    public const long MAX_PIXELS = 64L * 1000 * 1000;

    public static Texture2D Load(string path, int maxSide = MAX_SIDE)
    {
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (!info.Exists) throw new PictureException("The picture file does not exist: " + path, "create.pick.missing");
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or UnauthorizedAccessException)
        {
            throw new PictureException("Not a file that can be read: " + path, "create.pick.missing");
        }
        if (info.Length > MAX_FILE_BYTES)
            throw new PictureException($"The picture is too big ({info.Length / (1024 * 1024)} MB, at most 50 MB)", "create.pick.huge");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PictureException("The picture could not be read: " + e.Message, "create.pick.unreadable");
        }
        return Decode(bytes, maxSide);
    }

    public static Texture2D Decode(byte[] bytes, int maxSide = MAX_SIDE)
    {
        if (bytes.Length > MAX_FILE_BYTES)
            throw new PictureException("The picture is too big (at most 50 MB)", "create.pick.huge");
        ImageInfo? header;
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            header = ImageInfo.FromStream(ms);
        }
        catch (Exception e) when (IsDecoderFault(e))
        {
            header = null;
        }
        if (header is not { } h || h.Width <= 0 || h.Height <= 0)
            throw new PictureException("This file is not a picture the game can read (PNG, JPEG, BMP, TGA or GIF)", "create.pick.notimage");
        if ((long)h.Width * h.Height > MAX_PIXELS)
            throw new PictureException($"The picture is too big ({h.Width} x {h.Height}, at most 64 megapixels)", "create.pick.huge");

        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (IsDecoderFault(e))
        {
            throw new PictureException("The picture is damaged: " + e.Message, "create.pick.damaged");
        }
        if (img.Data == null || img.Width <= 0 || img.Height <= 0 || img.Data.Length < (long)img.Width * img.Height * 4)
            throw new PictureException("The picture is damaged", "create.pick.damaged");

        var (data, w, ht) = Reduce(img.Data, img.Width, img.Height, maxSide);
        int orientation = ExifOrientation(bytes);
        (data, w, ht) = Orient(data, w, ht, orientation);
        return Texture2D.FromRgba32TopDown(w, ht, data, "picture");
    }

    /// <summary>Decoders of untrusted bytes fail in these ways; anything else is our own fault and is not hidden.</summary>
    private static bool IsDecoderFault(Exception e) =>
        e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or OverflowException or EndOfStreamException or NotSupportedException or IOException;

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

    /// <summary>The orientation tag (0x0112) of a JPEG's EXIF block; 1 when there is none or it cannot be read.</summary>
    public static int ExifOrientation(byte[] b)
    {
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8) return 1;
        int p = 2;
        while (p + 4 <= b.Length && b[p] == 0xFF)
        {
            int marker = b[p + 1];
            if (marker == 0xD9 || marker == 0xDA) break;
            int len = (b[p + 2] << 8) | b[p + 3];
            if (len < 2 || p + 2 + len > b.Length) break;
            if (marker == 0xE1 && len >= 16 && b[p + 4] == 'E' && b[p + 5] == 'x' && b[p + 6] == 'i' && b[p + 7] == 'f' && b[p + 8] == 0 && b[p + 9] == 0)
                return TiffOrientation(b.AsSpan(p + 10, len - 8).ToArray());
            p += 2 + len;
        }
        return 1;
    }

    private static int TiffOrientation(byte[] t)
    {
        if (t.Length < 8) return 1;
        bool le = t[0] == 'I' && t[1] == 'I';
        if (!le && !(t[0] == 'M' && t[1] == 'M')) return 1;
        int U16(int o) => o + 2 > t.Length ? -1 : le ? t[o] | (t[o + 1] << 8) : (t[o] << 8) | t[o + 1];
        long U32(int o) => o + 4 > t.Length ? -1 : le ? (uint)(t[o] | (t[o + 1] << 8) | (t[o + 2] << 16) | (t[o + 3] << 24)) : (uint)((t[o] << 24) | (t[o + 1] << 16) | (t[o + 2] << 8) | t[o + 3]);
        long ifd = U32(4);
        if (ifd < 8 || ifd + 2 > t.Length) return 1;
        int n = U16((int)ifd);
        for (int k = 0; k < n; k++)
        {
            int e = (int)ifd + 2 + k * 12;
            if (e + 12 > t.Length) break;
            if (U16(e) == 0x0112)
            {
                int v = U16(e + 8);
                return v is >= 1 and <= 8 ? v : 1;
            }
        }
        return 1;
    }
}

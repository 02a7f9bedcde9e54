using Gloopa.Engine;
using StbImageSharp;
using StbImageWriteSharp;

namespace Gloopa;

/// <summary>PNG in and out for the player's picture that travels inside a recipe.</summary>
internal static class RecipeTextures
{
    /// <summary>
    /// The picker never hands out larger pictures than this per side; a recipe claiming more is not one
    /// of ours, and decoding it would cost hundreds of megabytes.
    /// </summary>
    public const int MaxPictureSide = 2048;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] EncodePng(Texture2D texture)
    {
        var rgba = texture.ToRgba32TopDown();
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, texture.width, texture.height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Decodes a picture into a new clamped texture. The PNG's structure is checked before the decoder
    /// sees it: its size, that every chunk fits in the data, and that its pixel data inflates to no more
    /// than an image of that size needs. The decoder itself would believe a chunk claiming a gigabyte,
    /// or inflate a compression bomb to the end, both in memory. Refusals are <see cref="FormatException"/>s.
    /// </summary>
    public static Texture2D DecodePng(byte[] png, string name)
    {
        var (w, h) = CheckPng(png);
        ImageInfo? info;
        try
        {
            using var ms = new MemoryStream(png, writable: false);
            info = ImageInfo.FromStream(ms);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or IndexOutOfRangeException or ArgumentException)
        {
            throw new FormatException("The slime's picture is damaged", e);
        }
        // The decoder must see the picture as the check did; anything else is not a picture we checked.
        if (info == null || info.Value.Width != w || info.Value.Height != h)
            throw new FormatException("The slime's picture is damaged");
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            throw new FormatException("The slime's picture is damaged", e);
        }
        if (img == null || img.Width != w || img.Height != h || img.Data == null || img.Data.Length < w * h * 4)
            throw new FormatException("The slime's picture is damaged");
        var t = Texture2D.FromRgba32TopDown(w, h, img.Data, name);
        t.repeat = false;
        t.Apply();
        return t;
    }

    /// <summary>Width and height of a PNG whose structure is sound and whose size is allowed.</summary>
    internal static (int w, int h) CheckPng(byte[] png)
    {
        if (png.Length < PngSignature.Length + 25 || !png.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature))
            throw new FormatException("The slime's picture is not a PNG image");
        int pos = PngSignature.Length;
        int w = 0, h = 0, bitDepth = 0, colourType = 0, interlace = 0;
        long idatBytes = 0;
        var idat = new List<(int offset, int length)>();
        bool first = true;
        while (pos + 12 <= png.Length)
        {
            uint len = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            if (len > (uint)(png.Length - pos - 12))
                throw new FormatException("The slime's picture is damaged (a chunk runs past the end)");
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            int data = pos + 8;
            if (first)
            {
                if (type != "IHDR" || len != 13) throw new FormatException("The slime's picture is damaged (no header chunk)");
                w = (int)Math.Min(System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(data)), int.MaxValue);
                h = (int)Math.Min(System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(data + 4)), int.MaxValue);
                bitDepth = png[data + 8];
                colourType = png[data + 9];
                interlace = png[data + 12];
                if (w <= 0 || h <= 0 || w > MaxPictureSide || h > MaxPictureSide)
                    throw new FormatException($"The slime's picture is too large ({w}x{h}, at most {MaxPictureSide}x{MaxPictureSide})");
                first = false;
            }
            else if (type == "IDAT")
            {
                idat.Add((data, (int)len));
                idatBytes += len;
            }
            else if (type == "IEND") break;
            pos = data + (int)len + 4;
        }
        if (first) throw new FormatException("The slime's picture is damaged (no header chunk)");
        if (idat.Count == 0 || idatBytes < 2) throw new FormatException("The slime's picture has no pixel data");

        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || bitDepth is not (1 or 2 or 4 or 8 or 16))
            throw new FormatException("The slime's picture has an unknown pixel format");
        long rowBytes = ((long)w * channels * bitDepth + 7) / 8;
        // Filter bytes per row; interlaced images have up to seven passes of shorter rows.
        long expected = (rowBytes + 1) * h + (interlace != 0 ? 7L * (h + 1) * 2 : 0);

        var joined = new byte[idatBytes];
        int at = 0;
        foreach (var (offset, length) in idat)
        {
            Buffer.BlockCopy(png, offset, joined, at, length);
            at += length;
        }
        try
        {
            // Skip the two-byte zlib header; the rest is raw DEFLATE.
            SlimeStorage.Inflate(joined.AsSpan(2).ToArray(), (int)Math.Min(expected + 1024, int.MaxValue));
        }
        catch (InvalidDataException e)
        {
            throw new FormatException("The slime's picture is damaged (" + e.Message + ")", e);
        }
        return (w, h);
    }
}

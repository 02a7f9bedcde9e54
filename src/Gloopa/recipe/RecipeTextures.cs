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
    /// Decodes a picture into a new clamped texture. The size is checked from the PNG header before any
    /// pixel is decoded. Refusals are <see cref="FormatException"/>s.
    /// </summary>
    public static Texture2D DecodePng(byte[] png, string name)
    {
        if (png.Length < PngSignature.Length || !png.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature))
            throw new FormatException("The slime's picture is not a PNG image");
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
        if (info == null) throw new FormatException("The slime's picture is damaged");
        int w = info.Value.Width, h = info.Value.Height;
        if (w <= 0 || h <= 0 || w > MaxPictureSide || h > MaxPictureSide)
            throw new FormatException($"The slime's picture is too large ({w}x{h}, at most {MaxPictureSide}x{MaxPictureSide})");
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
}

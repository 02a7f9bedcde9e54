using Gloopa.Engine;

namespace Gloopa;

/// <summary>PNG in and out for the player's picture that travels inside a recipe.</summary>
internal static class RecipeTextures
{
    /// <summary>
    /// The picker never hands out larger pictures than this per side; a recipe claiming more is not one
    /// of ours, and decoding it would cost hundreds of megabytes.
    /// </summary>
    public const int MaxPictureSide = 2048;

    public static byte[] EncodePng(Texture2D texture) => Pictures.EncodePng(texture.ToRgba32TopDown(), texture.width, texture.height);

    /// <summary>
    /// Decodes the picture a recipe carries into a new clamped texture. It must be a PNG of at most
    /// <see cref="MaxPictureSide"/> a side (the header says so before anything is decoded); libpng reads
    /// only as much pixel data as that size needs, so a compression bomb costs nothing. Refusals are
    /// <see cref="FormatException"/>s.
    /// </summary>
    public static Texture2D DecodePng(byte[] png, string name)
    {
        Rgba p;
        try
        {
            p = Pictures.Decode(png, MaxPictureSide, exact: true, only: SkiaSharp.SKEncodedImageFormat.Png);
        }
        catch (PictureException e)
        {
            throw new FormatException(e.key switch
            {
                "create.pick.huge" => "The slime's picture is too large (" + e.Message + ")",
                "create.pick.notimage" => "The slime's picture is not a PNG image",
                _ => "The slime's picture is damaged (" + e.Message + ")",
            }, e);
        }
        var t = Texture2D.FromRgba32TopDown(p.width, p.height, p.data, name);
        t.repeat = false;
        t.Apply();
        return t;
    }
}

/*
 * Keeps the file patterns offered by the desktop picture chooser in step with what the decoder can
 * read. It makes one small sample for each file ending, compares the endings with the offered
 * patterns, and then decodes the samples.
 */
using Gloopa.Platform;
using SkiaSharp;

namespace Gloopa.Tests.Platform;

public class ImagePickerPatternTests
{
    private static byte[] Encoded(SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(4, 3);
        bitmap.Erase(new SKColor(0xFF, 0x8F, 0xC7));
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    // A 2 x 1 BMP, 24 bits, and a 1 x 1 GIF: formats Skia reads but does not write.
    private static readonly byte[] Bmp =
    {
        0x42, 0x4D, 0x3E, 0, 0, 0, 0, 0, 0, 0, 0x36, 0, 0, 0, 0x28, 0, 0, 0, 2, 0, 0, 0, 1, 0, 0, 0, 1, 0, 24, 0,
        0, 0, 0, 0, 8, 0, 0, 0, 0x13, 0x0B, 0, 0, 0x13, 0x0B, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        0xC7, 0x8F, 0xFF, 0xC7, 0x8F, 0xFF, 0, 0,
    };
    private static readonly byte[] Gif = Convert.FromBase64String("R0lGODlhAQABAIAAAP///wAAACH5BAEAAAAALAAAAAABAAEAAAICRAEAOw==");

    [Fact]
    public void The_chooser_offers_exactly_the_pictures_the_decoder_reads()
    {
        var samples = new Dictionary<string, byte[]>
        {
            [".png"] = Encoded(SKEncodedImageFormat.Png),
            [".jpg"] = Encoded(SKEncodedImageFormat.Jpeg),
            [".jpeg"] = Encoded(SKEncodedImageFormat.Jpeg),
            [".webp"] = Encoded(SKEncodedImageFormat.Webp),
            [".bmp"] = Bmp,
            [".gif"] = Gif,
        };
        // Patterns that differ only in case count once: "*.PNG" and "*.png" would both become
        // ".png".
        var offered = DesktopImagePicker.ImagePatterns.Select(p => p.TrimStart('*').ToLowerInvariant()).Distinct().ToList();
        // Equality works both ways: a new pattern without a sample fails here, and so does a
        // sample whose ending is not offered. Sorting makes the order irrelevant.
        Assert.Equal(samples.Keys.OrderBy(k => k), offered.OrderBy(k => k));
        foreach (var (ext, bytes) in samples)
        {
            var texture = PictureLoader.Decode(bytes);
            Assert.True(texture.width > 0 && texture.height > 0, ext);
        }
    }
}

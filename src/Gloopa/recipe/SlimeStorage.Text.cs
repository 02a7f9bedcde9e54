using System.IO.Compression;
using Gloopa.Engine;

namespace Gloopa;

public static partial class SlimeStorage
{
    /// <summary>The compressed slime text of a recipe, without a file in between.</summary>
    public static string ToBase64Compressed(SlimeData data) => GameUtils.Base64UriSafeEncode(Deflate(ToBytes(data)));

    /// <summary>
    /// Rebuilds a recipe from compressed slime text. The text comes from a link anyone can make, so the
    /// decoded and the inflated sizes are both capped; inflating stops as soon as the cap is passed.
    /// Errors: <see cref="FormatException"/> for bad Base64 or a bad slime file,
    /// <see cref="InvalidDataException"/> for bad or oversized DEFLATE data.
    /// </summary>
    public static SlimeData ReadBase64Compressed(string text) => CreateSlimeDataFromBytes(InflateBase64Compressed(text), "");

    /// <summary>The slime file inside compressed slime text, not yet read.</summary>
    public static byte[] InflateBase64Compressed(string text)
    {
        // Base64 carries 3 bytes in 4 characters; DEFLATE never grows data by more than a few bytes per block.
        if (text.Length > (MAX_SLIME_DATA_BYTES / 3 + 1) * 4 + 64)
            throw new FormatException($"Slime text is too long ({text.Length} characters)");
        var compressed = GameUtils.Base64UriSafeDecode(text);
        return Inflate(compressed, MAX_SLIME_DATA_BYTES);
    }

    internal static byte[] Deflate(byte[] bytes)
    {
        using var ms = new MemoryStream();
        using (var z = new DeflateStream(ms, new ZLibCompressionOptions { CompressionLevel = 6 }, leaveOpen: true))
            z.Write(bytes);
        return ms.ToArray();
    }

    /// <summary>Inflates raw DEFLATE data in chunks, refusing output beyond <paramref name="maxBytes"/>.</summary>
    internal static byte[] Inflate(byte[] compressed, int maxBytes)
    {
        using var input = new MemoryStream(compressed, writable: false);
        using var z = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = z.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (output.Length + n > maxBytes)
                throw new InvalidDataException($"Inflated slime data exceeds {maxBytes} bytes");
            output.Write(chunk, 0, n);
        }
        return output.ToArray();
    }
}

using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace Gloopa;

/// <summary>
/// A quick reader for the common PNG a frame is: 8 bits per channel, RGB or RGBA, not interlaced. The
/// image data is inflated by the system's zlib, several times faster than a managed inflater, which is
/// most of what reading twenty frames costs. Anything else (palettes, 16 bits, interlacing) is left
/// to the general decoder: <see cref="TryRead"/> answers false and reads nothing.
/// </summary>
public static class PngFrames
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The picture as RGBA, bottom row first, when it is a PNG of the common kind; false when it is
    /// another kind. A PNG of the common kind that is damaged fails with an <see cref="InvalidDataException"/>.
    /// </summary>
    public static bool TryRead(byte[] file, int maxSide, out GifFrame frame)
    {
        frame = null!;
        if (file.Length < 33 || !file.AsSpan(0, 8).SequenceEqual(Signature)) return false;
        int p = 8;
        int w = 0, h = 0, channels = 0;
        using var idat = new MemoryStream();
        bool sawHeader = false, sawEnd = false;
        while (p + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(p));
            if (len < 0 || p + 12L + len > file.Length) throw new InvalidDataException("a chunk runs past the end of the file");
            var type = file.AsSpan(p + 4, 4);
            var data = file.AsSpan(p + 8, len);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len < 13) throw new InvalidDataException("short header");
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colour = data[9], interlace = data[12];
                if (depth != 8 || (colour != 2 && colour != 6) || interlace != 0 || data[10] != 0 || data[11] != 0) return false;
                if (w <= 0 || h <= 0 || w > maxSide || h > maxSide) return false;
                channels = colour == 2 ? 3 : 4;
                sawHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (!sawHeader) throw new InvalidDataException("image data before the header");
                idat.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                sawEnd = true;
                break;
            }
            p += 12 + len;
        }
        if (!sawHeader) return false;
        if (!sawEnd || idat.Length == 0) throw new InvalidDataException("the image data is cut short");

        int stride = w * channels;
        var raw = new byte[(long)(stride + 1) * h];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int got = 0;
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) throw new InvalidDataException("the image data is cut short");
                got += n;
            }
        }
        frame = new GifFrame { Width = w, Height = h, Data = Unfilter(raw, w, h, channels) };
        return true;
    }

    /// <summary>Undoes the per-row filters and gives RGBA, bottom row first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static byte[] Unfilter(byte[] raw, int w, int h, int channels)
    {
        int stride = w * channels;
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int src = y * (stride + 1);
            byte filter = raw[src];
            Buffer.BlockCopy(raw, src + 1, cur, 0, stride);
            switch (filter)
            {
                case 0: break;
                case 1:
                    for (int i = channels; i < stride; i++) cur[i] += cur[i - channels];
                    break;
                case 2:
                    for (int i = 0; i < stride; i++) cur[i] += prev[i];
                    break;
                case 3:
                    for (int i = 0; i < stride; i++)
                        cur[i] += (byte)(((i >= channels ? cur[i - channels] : 0) + prev[i]) >> 1);
                    break;
                case 4:
                    for (int i = 0; i < stride; i++)
                    {
                        int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                        int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - 2 * c);
                        cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                    }
                    break;
                default:
                    throw new InvalidDataException($"row {y} has an unknown filter {filter}");
            }
            int dst = (h - 1 - y) * w * 4;
            if (channels == 4) Buffer.BlockCopy(cur, 0, rgba, dst, stride);
            else
                for (int x = 0, s = 0; x < w; x++, s += 3, dst += 4)
                {
                    rgba[dst] = cur[s]; rgba[dst + 1] = cur[s + 1]; rgba[dst + 2] = cur[s + 2]; rgba[dst + 3] = 255;
                }
            (prev, cur) = (cur, prev);
        }
        return rgba;
    }
}

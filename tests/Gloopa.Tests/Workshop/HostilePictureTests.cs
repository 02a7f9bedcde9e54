using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Gloopa.Tests.Workshop;

/// <summary>
/// Pictures made to hurt the reader: files that never end, headers that lie about their size, data
/// that inflates to a gigabyte, pictures cut short. Each is refused (or read small) before it costs
/// memory, with the message the player sees. How long these take is measured in bench/
/// (HostileInputBenchmarks), not here.
/// </summary>
public sealed class HostilePictureTests : IDisposable
{
    private readonly string _dir = TempFolder.Make("hostile");

    public void Dispose()
    {
        TempFolder.Remove(_dir);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    internal static string Fifo(string dir, string name)
    {
        var p = Path.Combine(dir, name);
        Assert.Equal(0, mkfifo(p, 0x180));
        return p;
    }

    /// <summary>A JPEG whose first marker segment claims 16 bytes and has 8: the old decoder spun on it for ever.</summary>
    internal static readonly byte[] HangingJpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01];

    /// <summary>An 8000 × 8000 GIF in 41 bytes: one image of two colours, its data a single clear and end code.</summary>
    internal static byte[] HugeGif()
    {
        var b = new List<byte>("GIF89a"u8.ToArray());
        b.AddRange([0x40, 0x1F, 0x40, 0x1F, 0x80, 0, 0]);           // 8000 x 8000, a global table of 2
        b.AddRange([0, 0, 0, 255, 255, 255]);
        b.AddRange([0x2C, 0, 0, 0, 0, 0x40, 0x1F, 0x40, 0x1F, 0]); // one image, the whole canvas
        b.AddRange([2, 2, 0x44, 0x01, 0, 0x3B]);
        return b.ToArray();
    }

    /// <summary>A 1 × 1 PNG of 16-bit RGBA whose pixel data inflates to <paramref name="inflated"/> bytes.</summary>
    internal static byte[] InflatingPng(long inflated)
    {
        var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (long n = 0; n < inflated; n += zeros.Length) z.Write(zeros, 0, (int)Math.Min(zeros.Length, inflated - n));
        }
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", [0, 0, 0, 1, 0, 0, 0, 1, 16, 6, 0, 0, 0]);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        Span<byte> len = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(t);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        foreach (var b in t.Concat(data))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        crc ^= 0xFFFFFFFF;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    /// <summary>A JPEG of w × h: left half red, right half blue.</summary>
    internal static byte[] Jpeg(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                rgba[i] = (byte)(x < w / 2 ? 255 : 0); rgba[i + 2] = (byte)(x < w / 2 ? 0 : 255); rgba[i + 3] = 255;
            }
        return Pictures.EncodeJpeg(rgba, w, h, 90);
    }

    /// <summary>
    /// The refusal, and what this thread allocated on the way to it (the reading and decoding are
    /// synchronous; other tests allocate on their own threads). Pixel buffers are managed arrays, so a
    /// reader that read a device to its end or decoded a lying header whole shows here.
    /// </summary>
    private static PictureException Refused(Func<object> read, long maxBytes)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<PictureException>(read);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(spent < maxBytes, $"refused after allocating {spent >> 10} KB");
        return e;
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "hanging jpeg", "create.pick.damaged" },
        { "jpeg cut to 300 bytes", "create.pick.damaged" },
        { "psd", "create.pick.notimage" },
        { "hdr", "create.pick.notimage" },
        { "dev zero", "create.pick.unreadable" },
        { "fifo", "create.pick.unreadable" },
        { "folder", "create.pick.missing" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Hostile_files_are_refused_at_once_with_the_players_message(string kind, string key)
    {
        string path = kind switch
        {
            "dev zero" => "/dev/zero",
            "fifo" => Fifo(_dir, "pipe.png"),
            "folder" => _dir,
            _ => Path.Combine(_dir, "picture"),
        };
        switch (kind)
        {
            case "hanging jpeg": File.WriteAllBytes(path, HangingJpeg); break;
            case "jpeg cut to 300 bytes": File.WriteAllBytes(path, Jpeg(640, 480)[..300]); break;
            case "psd": File.WriteAllBytes(path, [.. "8BPS"u8, 0, 1, 0, 0, 0, 0, 0, 0, 0, 3, 0, 0, 0, 4, 0, 0, 0, 4, 0, 8, 0, 3, .. new byte[64]]); break;
            case "hdr": File.WriteAllText(path, "#?RADIANCE\nFORMAT=32-bit_rle_rgbe\n\n-Y 4 +X 4\n" + new string('\x01', 64)); break;
        }
        // None of these is worth a pixel buffer: the largest honest cost is the cut JPEG's 640 x 480 (1.2 MB).
        var e = Refused(() => PictureLoader.Load(path), 2L << 20);
        Assert.Equal(key, e.key);
        // The same file as a frame of "gloopa gif" is refused as well, with the command's own words.
        Assert.Throws<GifCommand.GifCommandException>(() => GifCommand.LoadFrame(path));
    }

    [Fact]
    public void Pictures_that_cost_a_gigabyte_to_decode_are_read_small_or_refused()
    {
        // The 8000 x 8000 GIF (a whole one is 256 MB): sampled at a quarter (16 MB), its missing pixel data found.
        var gif = Path.Combine(_dir, "huge.gif");
        File.WriteAllBytes(gif, HugeGif());
        Assert.Equal("create.pick.damaged", Refused(() => PictureLoader.Load(gif), 32L << 20).key);

        // The PNG whose one pixel inflates to 256 MiB: libpng reads what one pixel needs and stops.
        var png = Path.Combine(_dir, "bomb.png");
        File.WriteAllBytes(png, InflatingPng(256L << 20));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var t = PictureLoader.Load(png);
        Assert.Equal((1, 1), (t.width, t.height));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8 << 20);
        // Inflating happens inside libpng, out of the managed heap's sight: that it stops at the one row
        // shows in the same file cut to its first 64 KB of pixel data (a quarter of it), which a reader of the
        // whole stream would find cut short, and which reads as the same picture.
        var cut = InflatingPng(256L << 20);
        int idat = cut.AsSpan().IndexOf("IDAT"u8) + 4;
        var head = cut[..(idat + (64 << 10))];
        var shortPng = new MemoryStream();
        shortPng.Write(cut.AsSpan(0, 8));
        Chunk(shortPng, "IHDR", cut[16..29]);
        Chunk(shortPng, "IDAT", head[idat..]);
        Chunk(shortPng, "IEND", []);
        File.WriteAllBytes(png, shortPng.ToArray());
        var small = PictureLoader.Load(png);
        Assert.Equal((1, 1), (small.width, small.height));
    }

    [Fact]
    public void A_large_photo_is_decoded_at_a_reduced_scale_and_stays_recognisable()
    {
        var path = Path.Combine(_dir, "photo.jpg");
        File.WriteAllBytes(path, Jpeg(6000, 4000));
        var t = PictureLoader.Load(path);
        Assert.Equal((1500, 1000), (t.width, t.height));
        var px = t.ToRgba32TopDown();
        int Red(int x, int y) => px[(y * t.width + x) * 4];
        Assert.InRange(Red(100, 600), 230, 255);
        Assert.InRange(Red(1400, 600), 0, 25);
    }

    [Theory]
    [InlineData(1, 40, 20)]
    [InlineData(6, 20, 40)]
    [InlineData(8, 20, 40)]
    public void A_jpegs_exif_origin_turns_the_picture_upright(int origin, int w, int h)
    {
        // The EXIF block goes right after the start marker, as cameras write it.
        var jpeg = Jpeg(40, 20);
        var tiff = new List<byte> { (byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, 0, 1, 0x01, 0x12, 0, 3, 0, 0, 0, 1, 0, (byte)origin, 0, 0, 0, 0, 0, 0 };
        var app1 = new List<byte>("Exif\0\0"u8.ToArray());
        app1.AddRange(tiff);
        var file = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE1, (byte)((app1.Count + 2) >> 8), (byte)(app1.Count + 2) };
        file.AddRange(app1);
        file.AddRange(jpeg.Skip(2));
        var path = Path.Combine(_dir, "turned.jpg");
        File.WriteAllBytes(path, file.ToArray());
        var t = PictureLoader.Load(path);
        Assert.Equal((w, h), (t.width, t.height));
        var px = t.ToRgba32TopDown();
        // Red was on the left; turned a quarter clockwise (6) it is on top, anticlockwise (8) at the bottom.
        int Red(int x, int y) => px[(y * t.width + x) * 4];
        var (rx, ry) = origin switch { 6 => (w / 2, 2), 8 => (w / 2, h - 3), _ => (2, h / 2) };
        Assert.InRange(Red(rx, ry), 200, 255);
    }
}

using System.Buffers.Binary;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Gloopa.Bench.Campaigns;
using Gloopa.Engine;

namespace Gloopa.Bench;

/// <summary>
/// How long the readers take to turn away input made to hurt them: recipes that are small on the wire
/// and huge once decoded, and pictures whose headers lie or whose data inflates to hundreds of MB. The
/// player waits on each of these with nothing else happening, so the target is well under a second
/// apiece (the tests hold that they are refused, and at what memory cost; this holds how fast).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class HostileInputBenchmarks
{
    private byte[] _nullsFile = null!, _nestedFile = null!;
    private string _nullsLink = null!;
    private string _dir = null!, _hugeGif = null!, _inflatingPng = null!, _hangingJpeg = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        var good = SlimeStorage.ToBytes(SlimeStorage.CreateSlimeDataFromBytes(
            File.ReadAllBytes(Path.Combine(Repository.Root, "assets", "Slimes", "_default.slm")), "bench"));
        if (good[^1] != 11) throw new InvalidOperationException("a recipe ends with its closing record");
        byte[] WithExtra(byte[] records) => [.. good.AsSpan(0, good.Length - 1), .. records, 11];

        // Sixteen million one-byte null records in one array: 300 MB of objects to a decoder.
        var nulls = new byte[9 + 16_000_000];
        nulls[0] = 16;
        BinaryPrimitives.WriteInt32LittleEndian(nulls.AsSpan(1), 900_001);
        BinaryPrimitives.WriteInt32LittleEndian(nulls.AsSpan(5), 16_000_000);
        nulls.AsSpan(9).Fill(10);
        _nullsFile = WithExtra(nulls);
        _nullsLink = GiftLinks.ComposeGiftLink("https://g.test", "", new ColorF(1, 0, 0), new ColorF(0, 1, 0),
            GameUtils.Base64UriSafeEncode(SlimeStorage.Deflate(_nullsFile)));

        // Arrays of one element, each holding the next, 200 000 deep.
        const int depth = 200_000;
        var nested = new byte[depth * 9 + 1];
        for (int i = 0; i < depth; i++)
        {
            nested[i * 9] = 16;
            BinaryPrimitives.WriteInt32LittleEndian(nested.AsSpan(i * 9 + 1), 900_001 + i);
            BinaryPrimitives.WriteInt32LittleEndian(nested.AsSpan(i * 9 + 5), 1);
        }
        nested[^1] = 10;
        _nestedFile = WithExtra(nested);

        _dir = Directory.CreateTempSubdirectory("gloopa-hostilebench").FullName;
        // An 8000 x 8000 GIF in 41 bytes (256 MB whole), its pixel data missing.
        _hugeGif = Path.Combine(_dir, "huge.gif");
        File.WriteAllBytes(_hugeGif, [.. "GIF89a"u8, 0x40, 0x1F, 0x40, 0x1F, 0x80, 0, 0, 0, 0, 0, 255, 255, 255,
            0x2C, 0, 0, 0, 0, 0x40, 0x1F, 0x40, 0x1F, 0, 2, 2, 0x44, 0x01, 0, 0x3B]);
        // A 1 x 1 PNG whose pixel data inflates to 256 MiB.
        _inflatingPng = Path.Combine(_dir, "bomb.png");
        File.WriteAllBytes(_inflatingPng, InflatingPng(256L << 20));
        // A JPEG whose first segment claims 16 bytes and has 8.
        _hangingJpeg = Path.Combine(_dir, "hanging.jpg");
        File.WriteAllBytes(_hangingJpeg, [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01]);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark]
    public string SixteenMillionNullsAsAFile() => Refused(() => SlimeStorage.CreateSlimeDataFromBytes(_nullsFile, "hostile"));

    [Benchmark]
    public string SixteenMillionNullsAsALink() => Refused(() => GiftChecks.ReadGiftLink(_nullsLink, BuildSettings.DEFAULT_GIFT_BASE));

    [Benchmark]
    public string ArraysNestedDeep() => Refused(() => SlimeStorage.CreateSlimeDataFromBytes(_nestedFile, "hostile"));

    [Benchmark]
    public string HugeGif() => Refused(() => PictureLoader.Load(_hugeGif));

    [Benchmark]
    public int InflatingPng() => PictureLoader.Load(_inflatingPng).width;

    [Benchmark]
    public string HangingJpeg() => Refused(() => PictureLoader.Load(_hangingJpeg));

    private static string Refused(Func<object> read)
    {
        try
        {
            read();
        }
        catch (Exception e) when (e is FormatException or PictureException)
        {
            return e.Message;
        }
        throw new InvalidOperationException("the hostile input was taken");
    }

    private static byte[] InflatingPng(long inflated)
    {
        var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (long n = 0; n < inflated; n += zeros.Length) z.Write(zeros, 0, (int)Math.Min(zeros.Length, inflated - n));
        }
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        HostileCampaign.Chunk(png, "IHDR", [0, 0, 0, 1, 0, 0, 0, 1, 16, 6, 0, 0, 0]);
        HostileCampaign.Chunk(png, "IDAT", idat.ToArray());
        HostileCampaign.Chunk(png, "IEND", []);
        return png.ToArray();
    }
}

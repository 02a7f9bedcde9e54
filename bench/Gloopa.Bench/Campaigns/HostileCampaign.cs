/*
 * Builds malformed pictures, recipe files and gift links from a seeded random generator, feeds
 * them to the game's readers in this same process, and counts how they end. Run takes the four
 * kinds in rotation: a builder (Picture, Recipe or Link) returns the input with a short name for
 * its defect, a reader gets it, and the outcome goes into that kind's Tally. An exception the
 * reader is expected to throw counts as a refusal, while one that escapes to the outer catch
 * counts as unexpected. Recipe and Link start from one valid file made before the loop, which they
 * copy and must not write to. The exit code is 0 only when nothing was unexpected or slow.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using Gloopa.Engine;
using Gloopa.Platform;

namespace Gloopa.Bench.Campaigns;

/// <summary>
/// Inputs made to hurt the readers, not mutations of good files: pictures whose headers lie about
/// their size, whose segments run past the end or whose data inflates without end; frames that are
/// such pictures; recipe bodies written record by record from the format's own grammar (null runs,
/// nesting, member counts, lengths and references chosen to cost the most); and gift links put
/// together from all of these with odd keys, versions, colours and labels. Every input must be
/// refused (or read) with one of the readers' own errors, within 2 s.
///
///   dotnet run -c Release --project bench/Gloopa.Bench -- hostile [--cases N] [--seed S]
/// </summary>
public static class HostileCampaign
{
    /// <summary>
    /// Counts for one kind of input. Accepted plus refused need not equal inputs: an unexpected
    /// exception may leave an input in neither, and some pictures go through two readers and are
    /// counted twice.
    /// </summary>
    private sealed class Tally
    {
        public long inputs, accepted, refused, unexpected, slow;
        public double slowestMs;
        public string slowest = "";
        public readonly Dictionary<string, long> refusals = new();
    }

    public static int Run(string[] args)
    {
        int cases = IntArg(args, "--cases", 100_000);
        int seed = IntArg(args, "--seed", 2026);
        Log.ConsoleEnabled = false;
        // All builders draw from this one generator, so case i depends on every draw before it. To
        // replay a case, use the same seed and at least i + 1 cases; adding or removing a draw in
        // a builder changes all the cases that follow.
        var rng = new Random(seed);
        var dir = Directory.CreateTempSubdirectory("gloopa-hostile-").FullName;
        var kinds = new[] { "picture", "frame", "recipe", "link" };
        var tallies = kinds.ToDictionary(k => k, _ => new Tally());
        var faults = new List<string>();
        var good = SlimeStorage.ToBytes(GoodRecipe());
        var sw = Stopwatch.StartNew();
        var one = new Stopwatch();
        for (int i = 0; i < cases; i++)
        {
            string kind = kinds[i % kinds.Length];
            var t = tallies[kind];
            string what = "";
            // The clock also covers building the input, so a costly builder counts towards the 2 s
            // limit as much as a slow reader does.
            one.Restart();
            try
            {
                switch (kind)
                {
                    case "picture":
                    {
                        var (bytes, name) = Picture(rng);
                        what = name;
                        try { Pictures.Decode(bytes, 2048); t.accepted++; }
                        catch (PictureException e) { Refuse(t, e.key); }
                        // Pictures fall on i = 0, 4, 8, 12, so this sends every fourth one through
                        // the recipe's own picture reader as well. It is skipped when the first
                        // reader failed unexpectedly.
                        if (i % 16 == 0)
                        {
                            try { RecipeTextures.DecodePng(bytes, "__user"); t.accepted++; }
                            catch (FormatException) { Refuse(t, "recipe picture"); }
                        }
                        break;
                    }
                    case "frame":
                    {
                        var (bytes, name) = Picture(rng);
                        what = name;
                        // Seven file names are reused in turn and overwritten, so the directory
                        // stays small however many cases run.
                        var path = Path.Combine(dir, "frame" + (i % 7) + ".png");
                        File.WriteAllBytes(path, bytes);
                        // Refusals are grouped by words in the message. A reworded message moves
                        // to "other" without failing the run.
                        try { GifCommand.LoadFrame(path); t.accepted++; }
                        catch (GifCommand.GifCommandException e) { Refuse(t, e.Message.Contains("damaged") ? "damaged" : e.Message.Contains("not a picture") ? "not a picture" : "other"); }
                        break;
                    }
                    case "recipe":
                    {
                        var (bytes, name) = Recipe(rng, good);
                        what = name;
                        // Only FormatException is a proper refusal here; an InvalidDataException,
                        // which is accepted for links below, would count as unexpected.
                        try { SlimeStorage.CreateSlimeDataFromBytes(bytes, "hostile"); t.accepted++; }
                        catch (FormatException e) { Refuse(t, Short(e.Message)); }
                        break;
                    }
                    case "link":
                    {
                        var (link, name) = Link(rng, good);
                        what = name;
                        try { GiftChecks.ReadGiftLink(link, BuildSettings.DEFAULT_GIFT_BASE); t.accepted++; }
                        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException) { Refuse(t, Short(e.Message)); }
                        // Links fall on i % 4 == 3, so i = 3, 23, 43 is every fifth link. It is
                        // read again through the command line with its output discarded; an exit
                        // code other than 0 or 1 is thrown to the outer catch, although the link
                        // was already counted as read or refused.
                        if (i % 20 == 3)
                        {
                            int code = SlimeCli.Run(["gift", "decode", link], TextWriter.Null, TextWriter.Null);
                            if (code is not (0 or 1)) throw new InvalidOperationException("gift decode exit code " + code);
                        }
                        break;
                    }
                }
            }
            catch (Exception e)
            {
                t.unexpected++;
                // Only the first twenty descriptions are kept, over all kinds together; the count
                // above has no such cap, so the exit code still sees every failure.
                if (faults.Count < 20) faults.Add($"{kind} {what} (case {i}): {e.GetType().Name}: {e.Message}");
            }
            one.Stop();
            t.inputs++;
            double ms = one.Elapsed.TotalMilliseconds;
            if (ms > t.slowestMs) (t.slowestMs, t.slowest) = (ms, $"{what} (case {i})");
            if (ms > 2000) t.slow++;
        }
        // The peak is that of the whole process, so it includes the buffers the builders allocate,
        // not just what the readers use.
        using var me = Process.GetCurrentProcess();
        Console.WriteLine($"hostile campaign: {cases} inputs in {sw.Elapsed.TotalSeconds:0} s (seed {seed}); peak working set {me.PeakWorkingSet64 / (1024.0 * 1024):0} MB");
        foreach (var (k, t) in tallies)
        {
            Console.WriteLine($"  {k}: {t.inputs} inputs, read {t.accepted}, refused {t.refused}, unexpected {t.unexpected}, over 2 s {t.slow}, slowest {t.slowestMs:0.0} ms ({t.slowest})");
            Console.WriteLine("    refusals: " + string.Join(", ", t.refusals.OrderByDescending(kv => kv.Value).Take(8).Select(kv => $"{kv.Key} {kv.Value}")));
        }
        foreach (var f in faults) Console.WriteLine("  " + f);
        Directory.Delete(dir, true);
        return tallies.Values.Sum(t => t.unexpected + t.slow) == 0 ? 0 : 1;
    }

    /// <summary>
    /// Raises the total and the count under its key together, which keeps refused equal to the sum
    /// of the refusals.
    /// </summary>
    private static void Refuse(Tally t, string key)
    {
        t.refused++;
        t.refusals[key] = t.refusals.GetValueOrDefault(key) + 1;
    }

    /// <summary>
    /// Turns a message into a grouping key by dropping the detail after the first bracket, colon or
    /// quote, so messages that differ only in a number share one key: "Too many nulls (812)"
    /// becomes "Too many nulls". A mark within the first nine characters is ignored, since too
    /// little text would be left, and the key is capped at 60 characters.
    /// </summary>
    private static string Short(string m)
    {
        int cut = m.IndexOfAny(['(', ':', '"']);
        var s = cut > 8 ? m[..cut].Trim() : m;
        return s.Length > 60 ? s[..60] : s;
    }

    private static SlimeData GoodRecipe()
    {
        var res = new ResourceStore(Repository.Assets);
        var file = res.FindFile(SlimeStorage.SLIME_PATH + "_default") ?? throw new InvalidOperationException("no _default slime in " + Repository.Assets);
        var d = SlimeStorage.CreateSlimeDataFromBytes(File.ReadAllBytes(file), "_default");
        // A gift carries its slime's identity; without one every link would stop at that check.
        d.slimeUUID = "q3Zk1m0vS9i0c1xq2R4hXw";
        return d;
    }

    // ---------------------------------------------------------------- pictures

    private static (byte[], string) Picture(Random rng)
    {
        // Width and height are drawn separately: three times in four from 1 to 64, otherwise from
        // 1 to 600. They are drawn even for kinds that ignore them.
        int w = 1 + rng.Next(rng.Next(4) == 0 ? 600 : 64), h = 1 + rng.Next(rng.Next(4) == 0 ? 600 : 64);
        // Kinds 0 to 12 have their own case and 13 falls to the default, a valid picture, so the
        // accepting path is exercised too. A new case needs a larger bound here, or it takes the
        // valid picture's place.
        int kind = rng.Next(14);
        switch (kind)
        {
            case 0: return (Cut(rng, Encoded(rng, w, h, jpeg: true)), "jpeg cut short");
            case 1: return (Cut(rng, Encoded(rng, w, h, jpeg: false)), "png cut short");
            case 2: return (Flip(rng, Encoded(rng, w, h, jpeg: rng.Next(2) == 0)), "flipped bytes");
            case 3: return (LyingPngSize(rng, Encoded(rng, w, h, jpeg: false)), "png with a lying size");
            case 4: return (LyingJpegSize(rng, Encoded(rng, w, h, jpeg: true)), "jpeg with a lying size");
            case 5: return (SegmentPastEnd(rng), "jpeg segment past the end");
            case 6: return (Gif(rng), "gif of a huge canvas");
            case 7: return (Bmp(rng), "bmp header");
            case 8: return (InflatingPng(rng), "inflating png");
            case 9: return (Webp(rng), "webp of lying chunks");
            case 10: return (PngOf(rng, 1 + rng.Next(40000), 1 + rng.Next(40000), bitDepth: rng.Next(2) == 0 ? 16 : 8, interlace: rng.Next(2)), "png large, 16-bit or interlaced");
            case 11: return (ExtraChunks(rng, Encoded(rng, w, h, jpeg: false)), "png with chunks inserted");
            case 12: return (Foreign(rng), "another format");
            default: return (Encoded(rng, w, h, jpeg: rng.Next(2) == 0), "valid picture");
        }
    }

    /// <summary>
    /// The pixels are random noise, four bytes each, which compresses badly and so leaves a long
    /// body for the cuts and flips to land in.
    /// </summary>
    private static byte[] Encoded(Random rng, int w, int h, bool jpeg)
    {
        var px = new byte[w * h * 4];
        rng.NextBytes(px);
        return jpeg ? Pictures.EncodeJpeg(px, w, h, 30 + rng.Next(70)) : Pictures.EncodePng(px, w, h);
    }

    /// <summary>
    /// Keeps at least one byte and, for an input of two bytes or more, drops at least one.
    /// </summary>
    private static byte[] Cut(Random rng, byte[] b) => b[..rng.Next(1, b.Length)];

    /// <summary>
    /// Overwrites 1 to 16 random positions in a copy. A position can be hit twice or receive the
    /// value it already had.
    /// </summary>
    private static byte[] Flip(Random rng, byte[] b)
    {
        var c = (byte[])b.Clone();
        int n = 1 + rng.Next(16);
        for (int k = 0; k < n; k++) c[rng.Next(c.Length)] = (byte)rng.Next(256);
        return c;
    }

    /// <summary>
    /// Sizes chosen to upset arithmetic: uint.MaxValue reads as -1 when taken as signed, and
    /// 0x7FFFFFFF overflows 32 bits as soon as it is doubled.
    /// </summary>
    private static uint Lie(Random rng) => rng.Next(5) switch
    {
        0 => 0,
        1 => uint.MaxValue,
        2 => (uint)rng.Next(8000, 70000),
        3 => 0x7FFFFFFF,
        _ => (uint)rng.Next(1, 100_000),
    };

    private static byte[] LyingPngSize(Random rng, byte[] png)
    {
        var c = (byte[])png.Clone();
        // The signature takes 8 bytes and the chunk's length and type 4 each, so width is at 16
        // and height at 20. The checksum follows the 13 data bytes at 29 and covers type and data,
        // 17 bytes from 12.
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(16), Lie(rng));
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(20), Lie(rng));
        // A lie with a right checksum gets past libpng's first look.
        if (rng.Next(2) == 0) BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(29), Crc(c.AsSpan(12, 17)));
        return c;
    }

    private static byte[] LyingJpegSize(Random rng, byte[] jpeg)
    {
        var c = (byte[])jpeg.Clone();
        // Looks past the opening marker for a baseline (C0) or progressive (C2) frame header.
        // After the marker come two length bytes and one of precision, so height is at p + 5 and
        // width at p + 7; the loop bound keeps both inside the array. Without a match the picture
        // is returned unchanged.
        for (int p = 2; p + 9 < c.Length; p++)
            if (c[p] == 0xFF && c[p + 1] is 0xC0 or 0xC2)
            {
                ushort v = (ushort)rng.Next(65536), u = (ushort)rng.Next(65536);
                BinaryPrimitives.WriteUInt16BigEndian(c.AsSpan(p + 5), v);
                BinaryPrimitives.WriteUInt16BigEndian(c.AsSpan(p + 7), u);
                break;
            }
        return c;
    }

    private static byte[] SegmentPastEnd(Random rng)
    {
        var b = new List<byte> { 0xFF, 0xD8 };
        int segments = rng.Next(1, 4);
        for (int s = 0; s < segments; s++)
        {
            byte marker = (byte)(rng.Next(3) switch { 0 => 0xE0 + rng.Next(16), 1 => 0xDB, _ => 0xC0 + rng.Next(4) });
            // The claimed length goes out high byte first, 40000 as 9C 40, but at most 63 bytes
            // follow it. No end marker is written either, so a reader that trusts the length runs
            // off the data.
            int claimed = rng.Next(2, 65536);
            b.AddRange([0xFF, marker, (byte)(claimed >> 8), (byte)claimed]);
            int have = rng.Next(0, Math.Min(claimed, 64));
            for (int k = 0; k < have; k++) b.Add((byte)rng.Next(256));
        }
        return b.ToArray();
    }

    private static byte[] Gif(Random rng)
    {
        ushort w = (ushort)rng.Next(1, 65536), h = (ushort)rng.Next(1, 65536);
        var b = new List<byte>("GIF89a"u8.ToArray());
        // Canvas size with the low byte first, then 0x80, which announces a colour table of two
        // entries: black and white. The frames below each claim the full canvas, up to 65535 by
        // 65535, from a few hundred bytes of random data.
        b.AddRange([(byte)w, (byte)(w >> 8), (byte)h, (byte)(h >> 8), 0x80, 0, 0, 0, 0, 0, 255, 255, 255]);
        int frames = rng.Next(1, 4);
        for (int f = 0; f < frames; f++)
        {
            b.AddRange([0x2C, 0, 0, 0, 0, (byte)w, (byte)(w >> 8), (byte)h, (byte)(h >> 8), (byte)(rng.Next(2) * 0x40), 2]);
            int blocks = rng.Next(0, 4);
            for (int k = 0; k < blocks; k++)
            {
                int n = rng.Next(1, 255);
                b.Add((byte)n);
                for (int j = 0; j < n; j++) b.Add((byte)rng.Next(256));
            }
            b.Add(0);
        }
        if (rng.Next(2) == 0) b.Add(0x3B);
        return b.ToArray();
    }

    private static byte[] Bmp(Random rng)
    {
        var b = new byte[54 + rng.Next(256)];
        rng.NextBytes(b.AsSpan(54));
        b[0] = (byte)'B'; b[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), b.Length);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        // The cast makes uint.MaxValue -1, and the random sign can turn it into 1. A negative
        // height is legal in a BMP and means rows stored from the top; a negative width is not.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), (int)Lie(rng) * (rng.Next(2) == 0 ? -1 : 1));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), (int)Lie(rng) * (rng.Next(2) == 0 ? -1 : 1));
        b[26] = 1;
        b[28] = (byte)new[] { 1, 4, 8, 16, 24, 32, 0, 64 }[rng.Next(8)];
        b[30] = (byte)rng.Next(7);
        return b;
    }

    private static byte[] InflatingPng(Random rng)
    {
        // From 1 KB to 64 MB of zeros, which deflate shrinks up to about a thousandfold. The
        // picture is at most 4 by 4 with 8 bytes a pixel, so it needs no more than 4 * (1 + 32) =
        // 132 bytes of them.
        long inflated = 1L << rng.Next(10, 27);
        var idat = new MemoryStream();
        // Closing the zlib stream writes its last block and checksum, so idat may only be read
        // after this block ends.
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            var zeros = new byte[1 << 16];
            for (long n = 0; n < inflated; n += zeros.Length) z.Write(zeros, 0, (int)Math.Min(zeros.Length, inflated - n));
        }
        return PngFromParts(1 + rng.Next(4), 1 + rng.Next(4), 16, 6, 0, idat.ToArray());
    }

    private static byte[] PngOf(Random rng, int w, int h, int bitDepth, int interlace)
    {
        // A full 16-bit row is one filter byte and 8 bytes a pixel. The product is taken as long
        // because 40000 rows of 320001 bytes exceed an int; the cap of 64 KB then leaves large
        // pictures far short of their data.
        var raw = new byte[Math.Min(1 << 16, (long)h * (1 + w * 8))];
        rng.NextBytes(raw);
        var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return PngFromParts(w, h, bitDepth, 6, interlace, idat.ToArray());
    }

    private static byte[] ExtraChunks(Random rng, byte[] png)
    {
        var ms = new MemoryStream();
        // 33 bytes are the signature (8) and the whole header chunk (4 + 4 + 13 + 4), so the new
        // chunks land between the header and the rest. An inserted IDAT puts random bytes ahead of
        // the real pixel data.
        ms.Write(png, 0, 33);
        int n = rng.Next(1, 6);
        for (int k = 0; k < n; k++)
        {
            var type = rng.Next(4) switch { 0 => "tEXt", 1 => "iCCP", 2 => "zTXt", _ => "IDAT" };
            var data = new byte[rng.Next(0, 300)];
            rng.NextBytes(data);
            Chunk(ms, type, data, rng.Next(8) == 0 ? (uint)rng.Next() : null);
        }
        ms.Write(png, 33, png.Length - 33);
        return ms.ToArray();
    }

    /// <summary>
    /// Both size fields are random and unrelated to the 4 to 199 bytes that follow.
    /// </summary>
    private static byte[] Webp(Random rng)
    {
        var b = new List<byte>("RIFF"u8.ToArray());
        b.AddRange(BitConverter.GetBytes(rng.Next()));
        b.AddRange("WEBP"u8.ToArray());
        b.AddRange(rng.Next(3) switch { 0 => "VP8 "u8.ToArray(), 1 => "VP8L"u8.ToArray(), _ => "VP8X"u8.ToArray() });
        b.AddRange(BitConverter.GetBytes(rng.Next()));
        var body = new byte[rng.Next(4, 200)];
        rng.NextBytes(body);
        b.AddRange(body);
        return b.ToArray();
    }

    private static byte[] Foreign(Random rng)
    {
        // The last head is empty, so the result can be plain random bytes or, with an empty tail,
        // no bytes at all.
        var heads = new[] { "8BPS"u8.ToArray(), "#?RADIANCE\n"u8.ToArray(), "II*\0"u8.ToArray(), "\0\0\x01\0"u8.ToArray(), "%PDF-1.4"u8.ToArray(), "qoif"u8.ToArray(), Array.Empty<byte>() };
        var tail = new byte[rng.Next(0, 200)];
        rng.NextBytes(tail);
        return [.. heads[rng.Next(heads.Length)], .. tail];
    }

    private static byte[] PngFromParts(int w, int h, int depth, int colour, int interlace, byte[] idat)
    {
        var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bytes 10 and 11, compression and filter method, stay 0, the only values PNG defines.
        // With correct checksums from Chunk, a reader gets as far as the claimed size and the
        // data.
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colour; ihdr[12] = (byte)interlace;
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", idat);
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>One PNG chunk: length, type, data and its CRC (or <paramref name="crc"/>, a wrong one on purpose).</summary>
    internal static void Chunk(Stream s, string type, byte[] data, uint? crc = null)
    {
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        s.Write(t);
        s.Write(data);
        // The checksum covers type and data but not the length, and like the length it is written
        // high byte first.
        BinaryPrimitives.WriteUInt32BigEndian(four, crc ?? Crc([.. t, .. data]));
        s.Write(four);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit: it starts from all ones, uses the reflected
    /// polynomial and inverts the result. The four bytes "IEND" give AE426082, the ending of
    /// ordinary PNG files.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> b)
    {
        uint c = 0xFFFFFFFF;
        foreach (var x in b)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320 : c >> 1;
        }
        return ~c;
    }

    // ---------------------------------------------------------------- recipes

    /// <summary>A slime file whose body is written record by record, or a good one with such records put in.</summary>
    private static (byte[], string) Recipe(Random rng, byte[] good)
    {
        // The first 11 bytes are the file's header and the body follows. A body ends with a record
        // of type 11, so the cases that insert records drop the last byte and write it again after
        // them.
        var head = good.AsSpan(0, 11).ToArray();
        switch (rng.Next(6))
        {
            case 0: return ([.. good, .. Records(rng, rng.Next(1, 6))], "trailing records");
            case 1: return ([.. good.AsSpan(0, good.Length - 1), .. Records(rng, rng.Next(1, 40)), 11], "records before the end");
            case 2: return ([.. head, .. Grammar(rng)], "body from the grammar");
            case 3: return ([.. good.AsSpan(0, good.Length - 1), .. NullFlood(rng), 11], "a flood of nulls");
            case 4: return ([.. good.AsSpan(0, good.Length - 1), .. Nesting(rng), 11], "deep nesting");
            default:
                var c = (byte[])good.Clone();
                // A length or count somewhere in the body set to a costly value.
                int p = 11 + rng.Next(c.Length - 15);
                // p is at most Length - 5, so the four bytes stop short of the last one and the
                // end record survives.
                BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(p), rng.Next(3) switch { 0 => int.MaxValue, 1 => rng.Next(1 << 24), _ => -rng.Next(1000) });
                return (c, "a costly length");
        }
    }

    private static byte[] Grammar(Random rng)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The stream header: record type 0, root object 1, header -1, version 1.0. BinaryWriter's
        // little-endian integers and length-prefixed strings match what the format stores.
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(2); w.Write("Gloopa");
        // The root: a SlimeData class of a few typed members, then whatever the grammar gives.
        w.Write((byte)5); w.Write(1); w.Write("SlimeData");
        int n = rng.Next(0, 6);
        w.Write(n);
        for (int i = 0; i < n; i++) w.Write("m" + i);
        var kinds = new byte[n];
        for (int i = 0; i < n; i++) { kinds[i] = (byte)rng.Next(0, 8); w.Write(kinds[i]); }
        // The format wants all the type bytes first and only then their details, in member order,
        // hence the separate loops. Kinds 0 and 7 need a primitive type, 3 a class name, 4 a class
        // name and library id; the others need nothing.
        for (int i = 0; i < n; i++)
            switch (kinds[i])
            {
                case 0 or 7: w.Write((byte)rng.Next(1, 19)); break;
                case 3: w.Write("System.Int32"); break;
                case 4: w.Write("MaterialData"); w.Write(2); break;
            }
        w.Write(2);
        for (int i = 0; i < n; i++)
        {
            // A primitive gets four bytes whatever type was declared, so a one-byte or eight-byte
            // member shifts everything after it. Other members get one record of a random type,
            // which need not match the declaration.
            if (kinds[i] == 0) { w.Write(rng.Next()); continue; }
            w.Write(Records(rng, 1));
        }
        w.Write(Records(rng, rng.Next(0, 20)));
        // One body in four has no end record, so the reader meets the end of the data instead.
        if (rng.Next(4) != 0) w.Write((byte)11);
        return ms.ToArray();
    }

    private static byte[] Records(Random rng, int count)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        for (int k = 0; k < count; k++)
        {
            // Ids start at 3, clear of the root's 1 and the library's 2 in Grammar, but two
            // records may draw the same one.
            int id = rng.Next(3, 100000);
            switch (rng.Next(12))
            {
                case 0: w.Write((byte)6); w.Write(id); w.Write(new string('x', rng.Next(0, 300))); break;
                // A reference to an id that may be negative or belong to no object.
                case 1: w.Write((byte)9); w.Write(rng.Next(-5, 100000)); break;
                case 2: w.Write((byte)10); break;
                case 3: w.Write((byte)13); w.Write((byte)rng.Next(256)); break;
                // A run of up to about two billion nulls claimed in five bytes.
                case 4: w.Write((byte)14); w.Write(rng.Next()); break;
                // A byte array whose data is drawn apart from its length: it can be short, or up
                // to three bytes too long.
                case 5: w.Write((byte)15); w.Write(id); int l = rng.Next(0, 64); w.Write(l); w.Write((byte)2); w.Write(new byte[rng.Next(0, l + 4)]); break;
                case 6: w.Write((byte)16); w.Write(id); w.Write(rng.Next(0, 8)); for (int j = rng.Next(0, 8); j > 0; j--) w.Write((byte)10); break;
                // A general array with 0 to 3 dimensions; element type 8 lies just past the
                // defined ones.
                case 7: w.Write((byte)7); w.Write(id); w.Write((byte)rng.Next(6)); int r = rng.Next(0, 4); w.Write(r); for (int j = 0; j < r; j++) w.Write(rng.Next(0, 5000)); w.Write((byte)rng.Next(9)); break;
                case 8: w.Write((byte)1); w.Write(id); w.Write(rng.Next(1, 200)); break;
                case 9: w.Write((byte)12); w.Write(id); w.Write("Lib" + id); break;
                case 10: w.Write((byte)rng.Next(18, 256)); break;
                // A class that claims from -2 to about a million members, with none of their names
                // following.
                default: w.Write((byte)4); w.Write(id); w.Write("System.Object"); w.Write(rng.Next(-2, 1 << 20)); break;
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// An object array whose count is honest: 9 bytes of type, id and length, then one null byte
    /// for each of 1024 to 8388608 elements. The cost lies in real records, unlike the short null
    /// runs in Records.
    /// </summary>
    private static byte[] NullFlood(Random rng)
    {
        int n = 1 << rng.Next(10, 24);
        var b = new byte[9 + n];
        b[0] = 16;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(1), 777_777);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(5), n);
        b.AsSpan(9).Fill(10);
        return b;
    }

    /// <summary>
    /// Arrays of one element, each holding the next, 8 to 1048576 deep at 9 bytes a level, with a
    /// null in the innermost. A reader that recursed for each level could exhaust the stack, which
    /// .NET cannot catch: the process would end without a report.
    /// </summary>
    private static byte[] Nesting(Random rng)
    {
        int depth = 1 << rng.Next(3, 21);
        var b = new byte[depth * 9 + 1];
        for (int i = 0; i < depth; i++)
        {
            b[i * 9] = 16;
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(i * 9 + 1), 800_000 + i);
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(i * 9 + 5), 1);
        }
        b[^1] = 10;
        return b;
    }

    // ---------------------------------------------------------------- links

    private static (string, string) Link(Random rng, byte[] good)
    {
        var (file, name) = rng.Next(3) == 0 ? (good, "good recipe") : Recipe(rng, good);
        var ms = new MemoryStream();
        using (var z = new DeflateStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(file);
        string d = GameUtils.Base64UriSafeEncode(ms.ToArray());
        // The cut can leave nothing at all, so an empty data value is among the cases.
        if (rng.Next(8) == 0) d = d[..rng.Next(d.Length)];
        if (rng.Next(16) == 0) d += "%00";
        string v = rng.Next(16) switch { 0 => "2.0.0", 1 => "9.9.9", 2 => "2.1.0.0", 3 => "x", _ => "2.1.0" };
        // The odd labels carry a terminal escape sequence, excess length, a right-to-left
        // override, or a carriage return and a NUL. They are percent-encoded below, so the reader
        // meets these characters only after decoding.
        string label = rng.Next(16) switch
        {
            0 => "\u001b]0;t\u0007",
            1 => new string('a', rng.Next(100, 400)),
            2 => "\u202Egift",
            3 => "a\rb\0c",
            _ => "Blub " + rng.Next(100),
        };
        // One colour in five starts with GG, which is not hexadecimal; the rest are six valid
        // digits.
        string Hex() => rng.Next(5) == 0 ? "GG" + rng.Next(9999) : rng.Next(1 << 24).ToString("X6");
        var keys = new List<string> { $"v={v}", "t=gift", "l=" + Uri.EscapeDataString(label), "m=", "cb=" + Hex(), "cr=" + Hex(), "d=" + d };
        // Three independent changes: a key missing, a key repeated with the same value, and the
        // order shuffled. Removal comes first, so the repeated key is one that is still present.
        if (rng.Next(12) == 0) keys.RemoveAt(rng.Next(keys.Count));
        if (rng.Next(6) == 0) keys.Add(keys[rng.Next(keys.Count)]);
        if (rng.Next(4) == 0) keys = keys.OrderBy(_ => rng.Next()).ToList();
        string start = rng.Next(16) switch { 0 => "not a link ", 1 => "https://g.test/other?", 2 => "https://g.test/slime??", _ => "https://g.test/slime?" };
        return (start + string.Join("&", keys), "link of " + name);
    }

    /// <summary>
    /// Gives the fallback when the name is absent, has nothing after it or is followed by something
    /// that is not an integer, so "--cases 1e5" quietly runs the default number. The first
    /// occurrence of a repeated name wins.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}

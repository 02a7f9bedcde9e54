/*
 * Tests the threaded GIF encoder by its bytes, its decoded pictures, its progress and its errors.
 * GifKit makes repeatable pictures, runs a whole encoding, and reads the result in two ways: Walk
 * steps through the GIF blocks and Decode uses stb_image's reader. The encoder is driven in one of
 * two orders: Start, AddFrame for each frame, RenderFramesAsync, wait for IsDone, Finish; or
 * Start, RenderFramesIndexed, PutFrame in any order, wait, Finish. Source frames are bottom row
 * first and decoded ones top row first, so comparisons flip the rows.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using StbImageSharp;

namespace Gloopa.Tests.Recording;

/// <summary>Test pictures and a reader of GIF blocks, independent of the encoder's own writer.</summary>
internal static class GifKit
{
    /// <summary>A slime-like picture: a soft dome of colour with a highlight that moves with the phase, plus a few glitter dots.</summary>
    public static GifFrame Slimy(int w, int h, int phase)
    {
        var data = new byte[w * h * 4];
        // Seeding with the phase makes the glitter repeatable: the same size and phase give the
        // same bytes, which the byte-for-byte comparisons need.
        var rnd = new Random(phase);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Coordinates run from -1 to just under 1: with w = 64, x = 0 gives -1 and x = 63
            // gives 0.96875.
            double dx = (x - w / 2.0) / (w / 2.0), dy = (y - h / 2.0) / (h / 2.0);
            // The dome is 1 at the centre and falls to 0 at the edge of the ellipse; Math.Max
            // keeps the corners, where the squares add up to more than 1, at 0.
            double z = Math.Max(0, 1 - (dx * dx + dy * dy));
            // The highlight peaks at dy = 0.4, above the centre because rows count from the
            // bottom, and its dx sways between -0.4 and -0.2 with the phase. The factor 16 brings
            // it down to 1/e at a distance of 0.25.
            double hl = Math.Exp(-(Math.Pow(dx + 0.3 + 0.1 * Math.Sin(phase), 2) + Math.Pow(dy - 0.4, 2)) * 16);
            int i = (y * w + x) * 4;
            // Dome and highlight together pass 1: at phase 0 the peak has z = 0.75, so red is 0.3
            // + 0.45 + 1 = 1.75, or 446 of 255. Without Math.Min the value would not fit the byte.
            data[i] = (byte)Math.Min(255, (0.3 + 0.6 * z + hl) * 255);
            data[i + 1] = (byte)Math.Min(255, (0.1 + 0.8 * z + hl) * 255);
            data[i + 2] = (byte)Math.Min(255, (0.55 + 0.4 * z + hl * 0.5) * 255);
            data[i + 3] = 255;
        }
        // One dot per 400 pixels, rounded down: 36 draws for 120x120 and none below 400 pixels.
        // Two draws may hit the same pixel, and alpha stays 255.
        for (int k = 0; k < w * h / 400; k++)
        {
            int i = rnd.Next(w * h) * 4;
            data[i] = 255; data[i + 1] = 235; data[i + 2] = 150;
        }
        return new GifFrame { Width = w, Height = h, Data = data };
    }

    /// <summary>Noise of 16 colours: the string table fills many times, so clear codes and 12-bit codes are exercised.</summary>
    public static GifFrame Noise(int w, int h, int seed)
    {
        var rnd = new Random(seed);
        var data = new byte[w * h * 4];
        for (int i = 0; i < data.Length; i += 4)
        {
            // The channels are fixed by c, so there are at most 16 colours: c = 5 gives 85, 265 &
            // 255 = 9, and 255 - 65 = 190.
            int c = rnd.Next(16);
            data[i] = (byte)(c * 17); data[i + 1] = (byte)((c * 53) & 255); data[i + 2] = (byte)(255 - c * 13); data[i + 3] = 255;
        }
        return new GifFrame { Width = w, Height = h, Data = data };
    }

    /// <summary>
    /// Smooth shading with far more colours than a palette holds: red and blue ramps across, green
    /// down, as a lit slime's gloss fades into its body colour.
    /// </summary>
    public static GifFrame Ramp(int w, int h)
    {
        // Width and height must be at least 2, because the ramps divide by w - 1 and h - 1.
        var data = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Integer arithmetic hits both ends exactly: red goes from 60 to 210, green from
                // 40 to 160 and blue from 200 down to 110, so no channel leaves the byte range.
                data[i] = (byte)(60 + 150 * x / (w - 1));
                data[i + 1] = (byte)(40 + 120 * y / (h - 1));
                data[i + 2] = (byte)(200 - 90 * x / (w - 1));
                data[i + 3] = 255;
            }
        return new GifFrame { Width = w, Height = h, Data = data };
    }

    /// <summary>
    /// The mean error of the picture's local averages (blocks of n x n, each channel), in levels: what
    /// the eye sees from a little way off. Bands show as blocks whose mean is off; dither keeps means right.
    /// </summary>
    public static double BlockMeanError(GifFrame src, byte[] decodedTopDown, int n)
    {
        // Despite its name, blocks counts each channel of a block: 256x128 with n = 8 gives 32 *
        // 16 * 3 = 1536. Strips at the edges narrower than n are left out, and a picture smaller
        // than one block gives NaN.
        int w = src.Width, h = src.Height, blocks = 0;
        double sum = 0;
        for (int by = 0; by + n <= h; by += n)
            for (int bx = 0; bx + n <= w; bx += n)
                for (int c = 0; c < 3; c++)
                {
                    double diff = 0;
                    // Differences keep their sign inside a block, so errors of +4 and -4 cancel as
                    // the eye would average them; only the block's total is made absolute. The
                    // source row is h - 1 - y because the source is stored bottom row first.
                    for (int y = by; y < by + n; y++)
                        for (int x = bx; x < bx + n; x++)
                            diff += decodedTopDown[(y * w + x) * 4 + c] - src.Data[((h - 1 - y) * w + x) * 4 + c];
                    sum += Math.Abs(diff) / (n * n);
                    blocks++;
                }
        return sum / blocks;
    }

    /// <summary>
    /// With one colour throughout, row order makes no difference, so tests can compare decoded
    /// pixels without flipping.
    /// </summary>
    public static GifFrame Solid(int w, int h, byte r, byte g, byte b)
    {
        var data = new byte[w * h * 4];
        for (int i = 0; i < data.Length; i += 4) { data[i] = r; data[i + 1] = g; data[i + 2] = b; data[i + 3] = 255; }
        return new GifFrame { Width = w, Height = h, Data = data };
    }

    /// <summary>
    /// Runs the AddFrame route from start to end in memory and returns the file's bytes. The
    /// defaults (four workers, quality 100, 200 ms, endless loop, no dither) are what tests rely on
    /// when they compare these bytes with another run.
    /// </summary>
    public static byte[] Encode(IReadOnlyList<GifFrame> frames, int workers = 4, int quality = 100, int delayMs = 200, int repeat = 0,
        Action<FrameData>? hook = null, bool dither = false)
    {
        using var ms = new MemoryStream();
        using var enc = new GifEncoderThreaded(repeat, quality) { maxThreads = workers, dither = dither };
        // Hook and delay are set before Start, so they are in place before a worker takes up the
        // first frame.
        enc.afterFrameEncoded = hook;
        enc.SetDelay(delayMs);
        enc.Start(ms);
        foreach (var f in frames) enc.AddFrame(f);
        enc.RenderFramesAsync();
        // Finish throws while workers are still busy, so the wait must come first.
        WaitDone(enc);
        enc.Finish();
        return ms.ToArray();
    }

    /// <summary>
    /// Polls until the workers are done. RenderFramesAsync or RenderFramesIndexed must have been
    /// called, or IsDone throws; the time limit turns a stuck encoder into a failed test instead of
    /// a run that hangs.
    /// </summary>
    public static void WaitDone(GifEncoderThreaded enc)
    {
        var sw = Stopwatch.StartNew();
        while (!enc.IsDone)
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("encoder never finished");
            Thread.Sleep(1);
        }
    }

    /// <summary>What the blocks of a GIF say, read by walking them.</summary>
    public sealed record Blocks(string header, int width, int height, int lsdPacked, int globalTableBytes, int? loopCount,
        List<int> delays, List<int> imagePacked, List<int> localTableBytes, int trailerAt, int length);

    /// <summary>
    /// Reads from front to back with one cursor, p, which the local function SkipSubBlocks moves as
    /// well. It collects what tests compare and asserts what must hold for every frame. The trailer
    /// byte is the way out; a file cut short runs off the array and throws.
    /// </summary>
    public static Blocks Walk(byte[] g)
    {
        int p = 0;
        string header = System.Text.Encoding.ASCII.GetString(g, 0, 6); p = 6;
        // GIF numbers are little-endian: the bytes 78 00 (hex) are 120.
        int U16(int at) => g[at] | (g[at + 1] << 8);
        int w = U16(p), h = U16(p + 2), packed = g[p + 4]; p += 7;
        // Bit 7 says a table follows and the low three bits give its size as a power of two: 0xF7
        // has low bits 7, so 3 * (1 << 8) = 768 bytes.
        int gct = (packed & 0x80) != 0 ? 3 * (1 << ((packed & 7) + 1)) : 0;
        p += gct;
        // Stays null when no loop block is found, which keeps "no looping asked for" apart from a
        // count of 0, which loops forever.
        int? loop = null;
        var delays = new List<int>(); var imagePacked = new List<int>(); var local = new List<int>();
        // Each sub-block is a length byte and that many data bytes, and a zero length ends the
        // chain: 03 a b c 00 moves p by 5.
        void SkipSubBlocks() { while (g[p] != 0) p += g[p] + 1; p++; }
        while (true)
        {
            int b = g[p++];
            // p has already passed the trailer byte, so p - 1 is its position. It equals length -
            // 1 when nothing follows the trailer.
            if (b == 0x3B) return new Blocks(header, w, h, packed, gct, loop, delays, imagePacked, local, p - 1, g.Length);
            if (b == 0x21)
            {
                int label = g[p++];
                // p stands on the size byte. Flags come next, then the delay at p + 2, the
                // transparent index and a closing zero, six bytes in all, so the zero is at p - 1
                // after the step.
                if (label == 0xF9) { Assert.Equal(4, g[p]); delays.Add(U16(p + 2)); p += 6; Assert.Equal(0, g[p - 1]); }
                else if (label == 0xFF)
                {
                    var app = System.Text.Encoding.ASCII.GetString(g, p + 1, 11);
                    // Passes the size byte and the 11 characters of the application name, leaving
                    // p on the first sub-block. The loop count is only peeked at, so SkipSubBlocks
                    // still starts from the right place.
                    p += 12;
                    if (app == "NETSCAPE2.0") { Assert.Equal(3, g[p]); Assert.Equal(1, g[p + 1]); loop = U16(p + 2); }
                    SkipSubBlocks();
                }
                else SkipSubBlocks();
            }
            else if (b == 0x2C)
            {
                // Every image must cover the whole canvas from the top left corner: an encoder
                // that wrote only changed areas would fail here.
                Assert.Equal(0, U16(p)); Assert.Equal(0, U16(p + 2));
                Assert.Equal(w, U16(p + 4)); Assert.Equal(h, U16(p + 6));
                int ip = g[p + 8]; p += 9;
                imagePacked.Add(ip);
                // The same rule as for the global table: 0x87 means a local table of 768 bytes,
                // and 0 means the frame uses the global one.
                int lct = (ip & 0x80) != 0 ? 3 * (1 << ((ip & 7) + 1)) : 0;
                local.Add(lct);
                p += lct;
                // The p++ inside the assertion also steps over this byte, and the walk would lose
                // its place without it.
                Assert.Equal(8, g[p++]); // LZW minimum code size
                SkipSubBlocks();
            }
            else throw new Xunit.Sdk.XunitException($"unexpected block 0x{b:X2} at {p - 1}");
        }
    }

    /// <summary>The frames as an independent decoder (stb_image's) reads them: RGBA, top row first, with their delays.</summary>
    public static List<(byte[] rgba, int delayMs)> Decode(byte[] gif)
    {
        // Each frame's pixels are cloned so that the list does not depend on what the enumerator
        // does with its array when it moves on.
        var list = new List<(byte[], int)>();
        using var ms = new MemoryStream(gif);
        foreach (var f in ImageResult.AnimatedGifFramesFromStream(ms, ColorComponents.RedGreenBlueAlpha))
            list.Add(((byte[])f.Data.Clone(), f.DelayInMs));
        return list;
    }

    /// <summary>Peak signal-to-noise ratio (dB) of RGB, the decoded top-down picture against the bottom-up source.</summary>
    public static double Psnr(GifFrame src, byte[] decodedTopDown)
    {
        double se = 0;
        int w = src.Width, h = src.Height;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // s and d address the same pixel in the two row orders. Alpha is left out of the
            // error.
            int s = ((h - 1 - y) * w + x) * 4, d = (y * w + x) * 4;
            for (int c = 0; c < 3; c++) { double e = src.Data[s + c] - decodedTopDown[d + c]; se += e * e; }
        }
        double mse = se / (w * h * 3);
        // Equal pictures would give an infinite ratio, so 99 stands for them. An error of one
        // level everywhere is about 48 dB, and 30 dB is a mean squared error of about 65.
        return mse == 0 ? 99 : 10 * Math.Log10(255.0 * 255.0 / mse);
    }
}

public sealed class GifEncoderTests
{
    /// <summary>
    /// Square frames with phases 0 to n - 1. Repeated calls give the same pictures, since nothing
    /// in them depends on time or on an unseeded generator.
    /// </summary>
    private static List<GifFrame> Recording(int n = 20, int size = 120) => Enumerable.Range(0, n).Select(i => GifKit.Slimy(size, size, i)).ToList();

    [Fact]
    public void A_recording_of_twenty_frames_loops_forever_at_twenty_hundredths_with_a_global_then_local_tables()
    {
        var gif = GifKit.Encode(Recording(), delayMs: 200, repeat: 0);
        var b = GifKit.Walk(gif);
        Assert.Equal("GIF89a", b.header);
        Assert.Equal((120, 120), (b.width, b.height));
        // 0xF7 announces a global table of 256 colours. The first frame uses it (packed byte 0),
        // and each of the 19 others brings its own 768 bytes (0x87).
        Assert.Equal(0xF7, b.lsdPacked);
        Assert.Equal(768, b.globalTableBytes);
        Assert.Equal(0, b.loopCount);
        Assert.Equal(Enumerable.Repeat(20, 20), b.delays);
        Assert.Equal(0, b.imagePacked[0]);
        Assert.All(b.imagePacked.Skip(1), p => Assert.Equal(0x87, p));
        Assert.Equal(new[] { 0 }.Concat(Enumerable.Repeat(768, 19)), b.localTableBytes);
        // The trailer is the last byte, so nothing was written after it.
        Assert.Equal(b.length - 1, b.trailerAt);
    }

    [Fact]
    public void The_gif_reads_back_in_an_independent_decoder_close_to_its_sources()
    {
        var frames = Recording();
        var decoded = GifKit.Decode(GifKit.Encode(frames, quality: 100));
        Assert.Equal(20, decoded.Count);
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(200, decoded[i].delayMs);
            // 256 colours for smooth shading and glitter: 30 dB is what a good palette gives at the coarsest sampling.
            double psnr = GifKit.Psnr(frames[i], decoded[i].rgba);
            Assert.True(psnr > 30, $"frame {i}: PSNR {psnr:F1} dB");
        }
    }

    [Theory]
    [InlineData(1, 1, 1, 35)]
    // 21 pixels are all the network learns from: a coarser palette, but a picture still.
    [InlineData(7, 3, 10, 20)]
    [InlineData(300, 200, 1, 35)]  // noise: the string table fills and clears many times
    [InlineData(300, 200, 100, 35)]
    public void Odd_sizes_and_full_string_tables_decode_within_the_error_of_their_palette(int w, int h, int quality, double minPsnr)
    {
        // Two frames bring both kinds of colour table into the test: the first frame's global one
        // and the second's local one.
        var frames = new[] { GifKit.Noise(w, h, 1), GifKit.Noise(w, h, 2) };
        var decoded = GifKit.Decode(GifKit.Encode(frames, workers: 2, quality: quality));
        Assert.Equal(2, decoded.Count);
        // 16 colours in a 256-entry palette: every one has a neuron of its own, all but exactly.
        for (int i = 0; i < 2; i++) Assert.True(GifKit.Psnr(frames[i], decoded[i].rgba) > minPsnr, $"frame {i}: {GifKit.Psnr(frames[i], decoded[i].rgba):F1} dB");
    }

    [Fact]
    public void One_to_four_workers_write_the_same_bytes()
    {
        var frames = Recording(20, 96);
        var one = GifKit.Encode(frames, workers: 1);
        // The output may not depend on how frames are shared out among threads, so the
        // single-worker file is the reference for the other counts.
        for (int n = 2; n <= 4; n++) Assert.Equal(one, GifKit.Encode(frames, workers: n));
        // Another sampling factor is another palette, but again the same for every worker count.
        Assert.Equal(GifKit.Encode(frames, workers: 1, quality: 10), GifKit.Encode(frames, workers: 3, quality: 10));
        // Dithered (as recordings are), each frame is still its own work: the same bytes again.
        var dithered = GifKit.Encode(frames, workers: 1, dither: true);
        // Shows that dithering changed the file at all; otherwise the loop below would only repeat
        // the undithered comparison.
        Assert.NotEqual(one, dithered);
        for (int n = 2; n <= 4; n++) Assert.Equal(dithered, GifKit.Encode(frames, workers: n, dither: true));
    }

    [Theory]
    // the order frames are put in: a recording's (the first four last, once dissolved), backwards
    [InlineData("4-19,0-3")]
    [InlineData("19-0")]
    public void Frames_put_in_their_places_in_any_order_write_the_same_bytes_for_one_to_four_workers(string order)
    {
        var frames = Recording(20, 64);
        // The reference comes from the AddFrame route with the same quality, delay, loop count and
        // dither, so the indexed route must match it and not merely itself.
        var expected = GifKit.Encode(frames, workers: 1, dither: true);
        var indices = order.Split(',').SelectMany(r =>
        {
            // A range may run either way: "4-19,0-3" gives 4 to 19 and then 0 to 3, while "19-0"
            // has step -1 and counts down through all 20 places.
            var ends = r.Split('-').Select(int.Parse).ToArray();
            int step = ends[1] >= ends[0] ? 1 : -1;
            return Enumerable.Range(0, Math.Abs(ends[1] - ends[0]) + 1).Select(k => ends[0] + k * step);
        }).ToList();
        for (int workers = 1; workers <= 4; workers++)
        {
            using var enc = new GifEncoderThreaded(0, 100) { dither = true, maxThreads = workers };
            enc.SetDelay(200);
            var ms = new MemoryStream();
            enc.Start(ms);
            // The number of frames is fixed here and the workers start at once, before a single
            // frame exists.
            enc.RenderFramesIndexed(frames.Count);
            // The workers wait for the frames: nothing is done before the first is put.
            Assert.False(enc.IsDone);
            Assert.Equal(0f, enc.Progress);
            foreach (var i in indices)
            {
                enc.PutFrame(i, frames[i]);
                // Not done until the last frame is in, whatever the workers finished meanwhile.
                if (i != indices[^1]) Assert.False(enc.IsDone);
            }
            Assert.True(SpinWait.SpinUntil(() => enc.IsDone, TimeSpan.FromSeconds(30)), "the workers never finished");
            Assert.Equal(1f, enc.Progress);
            enc.Finish();
            // A plain true or false keeps the failure message down to the worker count and the
            // order, instead of a dump of two byte arrays.
            Assert.True(expected.AsSpan().SequenceEqual(ms.ToArray()), $"{workers} workers, order {order}");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Workers_below_the_game_run_ten_nicer_than_it_and_the_others_as_it(bool belowGame)
    {
        // Niceness is read from /proc, so on other systems the test passes without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        // Field 19 of a thread's stat line, after the name in brackets: its niceness.
        static int Nice(string path)
        {
            var stat = File.ReadAllText(path);
            // The name in brackets may itself hold spaces or brackets, so the split starts two
            // characters after the last ')'. Field 3 is then index 0, which puts field 19 at index
            // 16.
            return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16]);
        }
        // Taken on the test's own thread, which stands for the game here.
        int game = Nice("/proc/thread-self/stat");
        var seen = new System.Collections.Concurrent.ConcurrentBag<int>();
        using var enc = new GifEncoderThreaded(0, 100) { belowGame = belowGame, maxThreads = 2 };
        // The hook must run on the worker's own thread, because /proc/thread-self means whichever
        // thread reads it. A ConcurrentBag is needed as two workers may add at once.
        enc.afterFrameEncoded = _ => seen.Add(Nice("/proc/thread-self/stat"));
        enc.Start(new MemoryStream());
        enc.RenderFramesIndexed(4);
        for (int i = 0; i < 4; i++) enc.PutFrame(i, GifKit.Solid(8, 8, 1, 2, (byte)i));
        Assert.True(SpinWait.SpinUntil(() => enc.IsDone, TimeSpan.FromSeconds(30)), "the workers never finished");
        enc.Finish();
        Assert.Equal(4, seen.Count);
        // Below the game whatever its own niceness (a player may start it niced), as far as 19 goes.
        Assert.All(seen, n => Assert.Equal(belowGame ? Math.Min(19, game + 10) : game, n));
    }

    [Fact]
    public void An_indexed_gif_given_up_halfway_lets_its_waiting_workers_go_and_leaves_no_file()
    {
        using var dir = new TempFolder("indexed-abort");
        var path = Path.Combine(dir.path, "share.gif");
        var enc = new GifEncoderThreaded(0, 100);
        enc.Start(path);
        enc.RenderFramesIndexed(5);
        // Only place 2 of five is filled, so the workers can never finish and have to be released
        // by Dispose.
        enc.PutFrame(2, GifKit.Solid(8, 8, 1, 2, 3));
        // Dispose runs on another thread so that, if it blocked, the wait below would fail after
        // ten seconds rather than hang the test run.
        var giveUp = Task.Run(enc.Dispose);
        Assert.True(giveUp.Wait(TimeSpan.FromSeconds(10)), "the workers kept waiting for frames");
        // Neither share.gif nor a temporary file may remain, because Finish was never reached.
        Assert.Empty(Directory.GetFiles(dir.path));
    }

    [Fact]
    public void Dithering_keeps_smooth_shading_free_of_bands_and_as_close_to_the_picture()
    {
        // 256 x 128 with about 19 000 colours: mapped to the nearest of 256, every region of equal
        // colour is a band whose mean is off by up to half a palette step.
        var ramp = GifKit.Ramp(256, 128);
        // Decode returns top row first, and both BlockMeanError and Psnr expect that of their
        // second picture.
        var plain = GifKit.Decode(GifKit.Encode(new[] { ramp }, workers: 1))[0].rgba;
        var dithered = GifKit.Decode(GifKit.Encode(new[] { ramp }, workers: 1, dither: true))[0].rgba;
        double plainBands = GifKit.BlockMeanError(ramp, plain, 8);
        double ditherBands = GifKit.BlockMeanError(ramp, dithered, 8);
        // Dither must at least halve the error of the 8x8 means, the measure in which bands show
        // up; single-pixel noise largely cancels out there.
        Assert.True(ditherBands < plainBands / 2, $"8x8 means off by {ditherBands:F2} levels dithered, {plainBands:F2} plain");
        // The refined palette pays for the dither's noise: pixel for pixel no further from the picture.
        Assert.True(GifKit.Psnr(ramp, dithered) > GifKit.Psnr(ramp, plain) - 0.5,
            $"{GifKit.Psnr(ramp, dithered):F1} dB dithered, {GifKit.Psnr(ramp, plain):F1} dB plain");
        // A picture the palette holds exactly is not disturbed by the dither.
        var solid = GifKit.Solid(40, 30, 200, 100, 50);
        var back = GifKit.Decode(GifKit.Encode(new[] { solid }, dither: true))[0].rgba;
        for (int i = 0; i < back.Length; i += 4) Assert.Equal((200, 100, 50), (back[i], back[i + 1], back[i + 2]));
    }

    [Fact]
    public void Frames_are_written_in_the_order_added_even_when_a_later_one_is_encoded_first()
    {
        // Each colour is strong in a different channel, so one decoded pixel is enough to tell
        // which frame it came from.
        var colours = new (byte, byte, byte)[] { (250, 20, 20), (20, 250, 20), (20, 20, 250) };
        var frames = colours.Select(c => GifKit.Solid(16, 16, c.Item1, c.Item2, c.Item3)).ToList();
        var completed = new ConcurrentQueue<int>();
        using var laterDone = new ManualResetEventSlim();
        // At least two workers are needed: a single one would hold frame 0 and wait for another
        // frame that nobody encodes, until the ten seconds ran out.
        var gif = GifKit.Encode(frames, workers: 3, hook: f =>
        {
            int i = frames.IndexOf(f.frame);
            // The first frame waits until another frame is completely encoded.
            if (i == 0) Assert.True(laterDone.Wait(TimeSpan.FromSeconds(10)));
            // The index is queued before the event is set. The other way round, frame 0 could wake
            // up and queue itself first, and the check on completed.First() would fail by chance.
            completed.Enqueue(i);
            if (i != 0) laterDone.Set();
        });
        Assert.NotEqual(0, completed.First());
        var decoded = GifKit.Decode(gif);
        for (int i = 0; i < 3; i++)
        {
            var px = decoded[i].rgba;
            // The palette may shift a colour slightly, so the three channel differences together
            // may reach 11; a frame in the wrong place would differ by hundreds.
            Assert.True(Math.Abs(px[0] - colours[i].Item1) + Math.Abs(px[1] - colours[i].Item2) + Math.Abs(px[2] - colours[i].Item3) < 12, $"frame {i}");
        }
        // Holding back the first frame must not show in the file: it equals a single-worker run
        // without a hook.
        Assert.Equal(GifKit.Encode(frames, workers: 1), gif);
    }

    [Fact]
    public void Progress_counts_finished_frames_and_the_workers_are_one_per_frame_up_to_four()
    {
        var frames = Recording(20, 32);
        // Declared before the encoder, so it is disposed after it, once no worker should need the
        // gate any more.
        using var gate = new ManualResetEventSlim();
        int entered = 0;
        using var ms = new MemoryStream();
        using var enc = new GifEncoderThreaded(0, 100);
        // The first five calls pass and later ones wait at the gate, so exactly 5 of 20 frames can
        // finish: a progress of 0.25. Workers share the counter, hence Interlocked.
        enc.afterFrameEncoded = _ => { if (Interlocked.Increment(ref entered) > 5) Assert.True(gate.Wait(TimeSpan.FromSeconds(20))); };
        enc.Start(ms);
        foreach (var f in frames) enc.AddFrame(f);
        enc.RenderFramesAsync();
        Assert.Equal(4, enc.workerCount);
        var sw = Stopwatch.StartNew();
        while (enc.Progress < 0.25f && sw.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(1);
        // Gives a frame that wrongly slipped past the gate time to be counted before the exact
        // comparison.
        Thread.Sleep(20);
        Assert.Equal(0.25f, enc.Progress);
        Assert.False(enc.IsDone);
        // A Finish that comes too early must throw without spoiling the encoder: the same object
        // is finished properly further down.
        var e = Assert.Throws<InvalidOperationException>(enc.Finish);
        Assert.Equal("Async process not completed", e.Message);
        gate.Set();
        GifKit.WaitDone(enc);
        Assert.Equal(1f, enc.Progress);
        enc.Finish();

        using var ms3 = new MemoryStream();
        using var three = new GifEncoderThreaded(0, 100);
        three.Start(ms3);
        // Fewer frames than the limit of four: three frames get three workers, so none is started
        // without work.
        foreach (var f in frames.Take(3)) three.AddFrame(f);
        three.RenderFramesAsync();
        Assert.Equal(3, three.workerCount);
        GifKit.WaitDone(three);
        three.Finish();
    }

    [Theory]
    [InlineData("start twice", "Can't restart gif operation")]
    [InlineData("start while the workers run", "Can't restart gif operation")]
    [InlineData("start on no stream", "Stream is null.")]
    [InlineData("add no frame", "Can't add a null frame to the gif.")]
    [InlineData("add before start", "Call Start() before adding frames to the gif.")]
    [InlineData("render twice", "Already started async")]
    [InlineData("progress before render", "RenderFramesAsync must be called prior")]
    [InlineData("done before render", "RenderFramesAsync must be called prior")]
    [InlineData("finish before start", "Can't finish a non-started gif.")]
    [InlineData("finish before render", "Async process not completed")]
    [InlineData("finish without frames", "No frames added to gif")]
    [InlineData("add a frame of another size", "Frame 2 is 8x9; the gif is 8x8.")]
    [InlineData("add a frame short of pixels", "The frame's pixels are fewer than 8x8 RGBA.")]
    [InlineData("put before the workers start", "Call RenderFramesIndexed() before putting frames.")]
    [InlineData("put a frame twice", "Frame 1 was put already.")]
    [InlineData("put past the last place", "Frame 2 of a gif of 2. (Parameter 'index')")]
    [InlineData("add to an indexed gif", "Frames of an indexed gif are put in their places with PutFrame.")]
    [InlineData("put a frame of another size", "Frame 2 is 9x8; the gif is 8x8.")]
    public void Misuse_fails_with_its_message(string misuse, string message)
    {
        using var enc = new GifEncoderThreaded(0, 100);
        var ms = new MemoryStream();
        var frame = GifKit.Solid(8, 8, 1, 2, 3);
        // Brings the encoder to the state after one added frame; Indexed brings it to two empty
        // places with the workers already waiting.
        void Started() { enc.Start(ms); enc.AddFrame(frame); }
        void Indexed() { enc.Start(ms); enc.RenderFramesIndexed(2); }
        // Each case is a short script whose last call should throw. An earlier call that threw
        // would be caught as well, but would show up through its different message.
        Action act = misuse switch
        {
            "start twice" => () => { enc.Start(ms); enc.Start(ms); },
            "start while the workers run" => () => { Started(); enc.RenderFramesAsync(); enc.Start(ms); },
            "start on no stream" => () => enc.Start((Stream)null!),
            "add no frame" => () => { enc.Start(ms); enc.AddFrame(null!); },
            "add before start" => () => enc.AddFrame(frame),
            "render twice" => () => { Started(); enc.RenderFramesAsync(); enc.RenderFramesAsync(); },
            "progress before render" => () => { Started(); _ = enc.Progress; },
            "done before render" => () => { Started(); _ = enc.IsDone; },
            "finish before start" => enc.Finish,
            "finish before render" => () => { Started(); enc.Finish(); },
            "finish without frames" => () => { enc.Start(ms); enc.RenderFramesAsync(); enc.Finish(); },
            "add a frame of another size" => () => { Started(); enc.AddFrame(GifKit.Solid(8, 9, 1, 2, 3)); },
            "add a frame short of pixels" => () => { enc.Start(ms); enc.AddFrame(new GifFrame { Width = 8, Height = 8, Data = new byte[10] }); },
            "put before the workers start" => () => { enc.Start(ms); enc.PutFrame(0, frame); },
            "put a frame twice" => () => { Indexed(); enc.PutFrame(1, frame); enc.PutFrame(1, frame); },
            "put past the last place" => () => { Indexed(); enc.PutFrame(2, frame); },
            "add to an indexed gif" => () => { Indexed(); enc.AddFrame(frame); },
            "put a frame of another size" => () => { Indexed(); enc.PutFrame(0, frame); enc.PutFrame(1, GifKit.Solid(9, 8, 1, 2, 3)); },
            _ => throw new ArgumentException(misuse),
        };
        var e = Record.Exception(act);
        Assert.NotNull(e);
        // The whole text is compared. Messages about size count frames from 1, so PutFrame(1, ...)
        // is "Frame 2", while those about places use the index itself, from 0.
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData(200, 20)]
    [InlineData(205, 20)] // 20.5 hundredths: halves go to the even one
    [InlineData(215, 22)]
    [InlineData(5, 0)]
    [InlineData(16, 2)]
    public void The_delay_is_kept_in_hundredths(int ms, int hundredths)
    {
        // SetDelay works before Start. Milliseconds are divided by ten and halves go to the even
        // number: 20.5 becomes 20, 21.5 becomes 22, 0.5 becomes 0, and 1.6 rounds to 2.
        var enc = new GifEncoderThreaded();
        enc.SetDelay(ms);
        Assert.Equal(hundredths, enc.frameDelay);
    }

    [Theory]
    [InlineData(0, 100, 0, 100)]
    [InlineData(3, 0, 3, 1)]
    [InlineData(-4, 101, -1, 100)]
    [InlineData(-1, 10, -1, 10)]
    public void Repeat_and_quality_are_taken_as_given_or_clamped(int repeat, int quality, int keptRepeat, int keptQuality)
    {
        var enc = new GifEncoderThreaded(repeat, quality);
        // A repeat below -1 is kept as -1, and quality is held within 1 to 100, so 0 becomes 1 and
        // 101 becomes 100.
        Assert.Equal((keptRepeat, keptQuality), (enc.repeat, enc.sampleInterval));
        var b = GifKit.Walk(GifKit.Encode(new[] { GifKit.Solid(4, 4, 9, 9, 9) }, repeat: repeat, quality: quality));
        // A negative repeat writes no loop block, which Walk reports as null; other values must
        // stand in the file as given.
        Assert.Equal(keptRepeat < 0 ? null : keptRepeat, b.loopCount);
    }

    [Fact]
    public void A_gif_file_is_written_whole_each_time_and_a_failed_one_leaves_the_last_in_place()
    {
        var dir = TempFolder.Make("gif");
        var path = Path.Combine(dir, "share.gif");
        void Record(int frames)
        {
            using var enc = new GifEncoderThreaded(0, 100);
            enc.SetDelay(200);
            enc.Start(path);
            foreach (var f in Recording(frames, 64)) enc.AddFrame(f);
            enc.RenderFramesAsync();
            GifKit.WaitDone(enc);
            enc.Finish();
        }
        Record(20);
        long longer = new FileInfo(path).Length;
        // Writing a much shorter recording over a longer one would leave the old tail behind if
        // the file were only overwritten from its start. The size and trailer checks below look
        // for that.
        Record(3);
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length < longer / 3);
        Assert.Equal(3, GifKit.Decode(bytes).Count);
        Assert.Equal(bytes.Length - 1, GifKit.Walk(bytes).trailerAt);

        // A recording that never finishes (the game closed, a render failed) leaves the last file alone.
        using (var enc = new GifEncoderThreaded(0, 100))
        {
            enc.Start(path);
            // The block ends here without RenderFramesAsync or Finish, so Dispose alone has to
            // drop the unfinished output.
            enc.AddFrame(GifKit.Solid(64, 64, 1, 2, 3));
        }
        Assert.Equal(bytes, File.ReadAllBytes(path));
        // An exact listing shows that the abandoned recording left no temporary file either.
        Assert.Equal(new[] { path }, Directory.GetFiles(dir));

        // The encoder is reusable after Finish, and a missing folder is a storage error from Start.
        Assert.ThrowsAny<IOException>(() => new GifEncoderThreaded().Start(Path.Combine(dir, "gone", "share.gif")));
        TempFolder.Remove(dir);
    }

    [Fact]
    public void Imagemagick_reads_the_same_twenty_frames_when_it_is_installed()
    {
        // CI installs ImageMagick; on a machine without it the stb decoder above is the independent reader.
        if (!File.Exists("/usr/bin/identify")) return;
        using var dir = new TempFolder("im");
        var path = Path.Combine(dir, "twenty.gif");
        File.WriteAllBytes(path, GifKit.Encode(Recording(20, 80)));
        var psi = new ProcessStartInfo("/usr/bin/identify") { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each item as it is, so the spaces and percent signs need no quoting.
        // The line break in the format gives one output line per frame.
        foreach (var a in new[] { "-format", "%w %h %T %[gif:loop]\n", path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Output is read to its end before WaitForExit; waiting first could block for good once
        // the child had filled the pipe.
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        Assert.Equal(20, lines.Length);
        // Width, height and the delay in hundredths of a second (200 ms is 20). The loop text
        // after them is not compared.
        Assert.All(lines, l => Assert.StartsWith("80 80 20", l));
    }
}

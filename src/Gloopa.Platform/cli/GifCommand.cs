using System.CommandLine;
using System.Diagnostics;
using Gloopa.Engine;

namespace Gloopa.Platform;

/// <summary>
/// "gloopa gif OUT.gif FRAME.png… [--workers N] [--quality Q] [--delay MS] [--dither]": the recording's encoder on
/// pictures from disk, for players who make their own frames and for comparing the encoder with other
/// tools. Every frame is read and checked before anything is written, and the output appears whole or
/// not at all.
/// </summary>
public static class GifCommand
{
    public const int Ok = 0, Failed = 1, Usage = 2;
    public const int DefaultWorkers = 4, DefaultQuality = 10, DefaultDelayMs = Slimer.GIF_FRAME_DELAY_MS;
    /// <summary>Larger pictures than this are refused rather than eating the machine's memory.</summary>
    public const int MaxSide = 8192;

    public sealed class GifCommandException(string message) : Exception(message);

    /// <summary>The "gif" command of the command line.</summary>
    public static Command Command()
    {
        var output = new Argument<string>("OUT.gif") { Description = "the GIF to write (replaced whole, or left as it was on failure)" };
        var frames = new Argument<string[]>("FRAME.png") { Description = "the frames in order, all of one size", Arity = ArgumentArity.OneOrMore };
        var workers = new Option<int>("--workers") { Description = "encoding threads, 1 to 4", HelpName = "N", DefaultValueFactory = _ => DefaultWorkers };
        var quality = new Option<int>("--quality") { Description = "colour sampling, 1 (best) to 100 (fastest; recordings use 100)", HelpName = "Q", DefaultValueFactory = _ => DefaultQuality };
        var delay = new Option<int>("--delay") { Description = "milliseconds per frame", HelpName = "MS", DefaultValueFactory = _ => DefaultDelayMs };
        var dither = new Option<bool>("--dither") { Description = "dither every frame over a refined palette, as recordings are: no bands in smooth shading" };
        var cmd = new Command("gif", "Encode pictures into a looping GIF with the recording's encoder.") { output, frames, workers, quality, delay, dither };
        cmd.SetAction(r => Run(r.GetRequiredValue(output), r.GetRequiredValue(frames), r.GetValue(workers), r.GetValue(quality), r.GetValue(delay),
            r.InvocationConfiguration.Output, r.InvocationConfiguration.Error, r.GetValue(dither)));
        return cmd;
    }

    /// <summary>Encodes the frames into <paramref name="outPath"/>; returns the exit code, errors on <paramref name="stderr"/>.</summary>
    public static int Run(string outPath, IReadOnlyList<string> framePaths, int workers, int quality, int delayMs, TextWriter stdout, TextWriter stderr, bool dither = false)
    {
        try
        {
            var sw = Stopwatch.StartNew();
            if (workers < 1 || workers > 4) throw new GifCommandException($"--workers is 1 to 4, not {workers}");
            if (quality < 1 || quality > 100) throw new GifCommandException($"--quality is 1 (best) to 100 (fastest), not {quality}");
            if (delayMs < 0 || delayMs > 655_350) throw new GifCommandException($"--delay is 0 to 655350 ms, not {delayMs}");
            if (framePaths.Count == 0) throw new GifCommandException("no frames given");
            if (framePaths.Count > MaxFrames) throw new GifCommandException($"{framePaths.Count} frames given; a gif is at most {MaxFrames} frames");
            if (string.IsNullOrWhiteSpace(outPath)) throw new GifCommandException("no output file given");
            var target = CheckOutput(outPath);
            var (count, first, bytes) = Encode(target, framePaths, workers, quality, delayMs, dither: dither);
            stdout.WriteLine($"{TerminalText.Line(outPath)}: {count} frames of {first.w}x{first.h}, {bytes / 1024} KB in {sw.Elapsed.TotalSeconds:F3} s");
            return Ok;
        }
        catch (GifCommandException e)
        {
            stderr.WriteLine("gloopa gif: " + TerminalText.Line(e.Message));
            return Failed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine(TerminalText.Line($"gloopa gif: cannot write {outPath}: {e.Message}"));
            return Failed;
        }
    }

    /// <summary>The most frames one gif takes.</summary>
    public const int MaxFrames = 5000;
    /// <summary>The most pixels one frame has: the encoder holds about ten bytes per pixel of every frame in work.</summary>
    public const long MaxFramePixels = 4L * 1024 * 1024;
    /// <summary>The most pixels of all frames together: past this a gif is hours of encoding and gigabytes of file.</summary>
    public const long MaxTotalPixels = 1L << 30;

    /// <summary>
    /// Where the gif goes: the path itself when it is a regular file or nothing yet; the file a symbolic
    /// link leads to when that is a regular file. A folder, a device, a FIFO, a socket or a link to
    /// anything else (or to nothing) is refused before anything is written.
    /// </summary>
    public static string CheckOutput(string outPath)
    {
        var full = Path.GetFullPath(outPath);
        var info = new FileInfo(full);
        if (info.LinkTarget != null)
        {
            FileSystemInfo? final;
            try { final = info.ResolveLinkTarget(returnFinalTarget: true); }
            catch (IOException e) { throw new GifCommandException($"{outPath} is a symbolic link that cannot be followed ({e.Message})"); }
            if (final == null || FileKinds.Of(final.FullName) != FileKind.Regular)
                throw new GifCommandException($"{outPath} is a symbolic link, and not to a regular file; refused");
            full = final.FullName;
        }
        switch (FileKinds.Of(full))
        {
            case FileKind.Directory: throw new GifCommandException($"{outPath} is a folder");
            case FileKind.Other: throw new GifCommandException($"{outPath} is not a regular file (a device, pipe or socket); refused");
        }
        var outDir = Path.GetDirectoryName(full);
        if (outDir != null && !Directory.Exists(outDir)) throw new GifCommandException($"no such folder for {outPath}: {outDir}");
        return full;
    }

    /// <summary>
    /// Reads the frames one after another while the workers encode them: a frame is read only when
    /// there is room for it, and written out and let go as soon as its turn in the file comes, so
    /// memory stays a few frames whatever their number. A frame that is refused ends the gif
    /// there; the file at the path stays as it was.
    /// </summary>
    public static (int count, (int w, int h) size, long bytes) Encode(string outPath, IReadOnlyList<string> framePaths, int workers, int quality, int delayMs,
        long maxTotalPixels = MaxTotalPixels, bool dither = false)
    {
        using var enc = new GifEncoderThreaded(0, quality) { maxThreads = workers, dither = dither };
        enc.SetDelay(delayMs);
        enc.Start(outPath);
        enc.RenderFramesStreaming(window: workers + 1);
        (int w, int h) first = default;
        long total = 0;
        // One frame read ahead, on another core, while this thread hands the last one over.
        var next = Task.Run(() => LoadFrame(framePaths[0]));
        for (int i = 0; i < framePaths.Count; i++)
        {
            GifFrame frame;
            try { frame = next.GetAwaiter().GetResult(); }
            catch (GifCommandException) { enc.Abort(); throw; }
            if (i + 1 < framePaths.Count)
            {
                var p = framePaths[i + 1];
                next = Task.Run(() => LoadFrame(p));
            }
            if (i == 0) first = (frame.Width, frame.Height);
            else if (frame.Width != first.w || frame.Height != first.h)
            {
                Drain(next);
                enc.Abort();
                throw new GifCommandException($"{framePaths[i]} is {frame.Width}x{frame.Height}, but the first frame ({framePaths[0]}) is {first.w}x{first.h}");
            }
            total += (long)frame.Width * frame.Height;
            if (total > maxTotalPixels)
            {
                Drain(next);
                enc.Abort();
                throw new GifCommandException($"the frames are more than {maxTotalPixels / (1024.0 * 1024):0.##} megapixels in all (at {framePaths[i]}, frame {i + 1}); refused");
            }
            enc.AddFrame(frame);
        }
        enc.CompleteAdding();
        // Nothing else to do on this thread: sleep in short steps rather than spin.
        while (!enc.IsDone) Thread.Sleep(1);
        enc.Finish();
        return (framePaths.Count, first, new FileInfo(outPath).Length);
    }

    private static void Drain(Task<GifFrame> t)
    {
        try { t.Wait(); } catch (AggregateException) { }
    }

    /// <summary>Encodes frames held in memory into a file the way a recording does; gives the file's length.</summary>
    public static long Encode(string outPath, IReadOnlyList<GifFrame> frames, int workers, int quality, int delayMs, bool dither = false)
    {
        using var enc = new GifEncoderThreaded(0, quality) { maxThreads = workers, dither = dither };
        enc.SetDelay(delayMs);
        enc.Start(outPath);
        foreach (var f in frames) enc.AddFrame(f);
        enc.RenderFramesAsync();
        while (!enc.IsDone) Thread.Sleep(1);
        enc.Finish();
        return new FileInfo(outPath).Length;
    }

    /// <summary>One picture file as a frame (RGBA, bottom row first, as the game's textures read).</summary>
    public static GifFrame LoadFrame(string path)
    {
        Rgba img;
        try
        {
            img = Pictures.Decode(Pictures.ReadRegularFile(path), MaxSide, exact: true, maxPixels: MaxFramePixels);
        }
        catch (PictureException e)
        {
            throw new GifCommandException(e.key switch
            {
                "create.pick.missing" when !File.Exists(path) && !Directory.Exists(path) => $"no such frame: {path}",
                "create.pick.missing" or "create.pick.unreadable" => $"cannot read {path}: {e.Message}",
                "create.pick.notimage" => $"{path} is not a picture ({Pictures.KINDS})",
                "create.pick.huge" => $"{path}: {e.Message}; frames are at most {MaxSide} a side and {MaxFramePixels / (1024 * 1024)} megapixels",
                _ => $"{path}: {e.Message}",
            });
        }
        int w = img.width, h = img.height, row = w * 4;
        var data = new byte[row * h];
        for (int y = 0; y < h; y++) Buffer.BlockCopy(img.data, y * row, data, (h - 1 - y) * row, row);
        return new GifFrame { Width = w, Height = h, Data = data };
    }
}

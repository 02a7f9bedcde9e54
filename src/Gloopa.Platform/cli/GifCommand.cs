using System.CommandLine;
using System.Diagnostics;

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
            if (string.IsNullOrWhiteSpace(outPath)) throw new GifCommandException("no output file given");
            var outDir = Path.GetDirectoryName(Path.GetFullPath(outPath));
            if (outDir != null && !Directory.Exists(outDir)) throw new GifCommandException($"no such folder for {outPath}: {outDir}");
            if (Directory.Exists(outPath)) throw new GifCommandException($"{outPath} is a folder");
            // Reading is not the encoder's work: every core may decode pictures.
            var frames = LoadFrames(framePaths, Math.Max(workers, Environment.ProcessorCount));
            var read = sw.Elapsed;
            long bytes = Encode(outPath, frames, workers, quality, delayMs, dither);
            stdout.WriteLine($"{TerminalText.Line(outPath)}: {frames.Length} frames of {frames[0].Width}x{frames[0].Height}, {bytes / 1024} KB; read in {read.TotalSeconds:F3} s, encoded in {(sw.Elapsed - read).TotalSeconds:F3} s");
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

    /// <summary>Encodes frames into a file the way a recording does; gives the file's length.</summary>
    public static long Encode(string outPath, IReadOnlyList<GifFrame> frames, int workers, int quality, int delayMs, bool dither = false)
    {
        using var enc = new GifEncoderThreaded(0, quality) { maxThreads = workers, dither = dither };
        enc.SetDelay(delayMs);
        enc.Start(outPath);
        foreach (var f in frames) enc.AddFrame(f);
        enc.RenderFramesAsync();
        // Nothing else to do on this thread: sleep in short steps rather than spin.
        while (!enc.IsDone) Thread.Sleep(1);
        enc.Finish();
        return new FileInfo(outPath).Length;
    }

    /// <summary>Reads every frame (on as many threads as the encoder will use) and checks they are one size.</summary>
    public static GifFrame[] LoadFrames(IReadOnlyList<string> paths, int threads)
    {
        var frames = new GifFrame[paths.Count];
        var errors = new string?[paths.Count];
        Parallel.For(0, paths.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) }, i =>
        {
            try { frames[i] = LoadFrame(paths[i]); }
            catch (GifCommandException e) { errors[i] = e.Message; }
        });
        foreach (var e in errors) if (e != null) throw new GifCommandException(e);
        for (int i = 1; i < frames.Length; i++)
            if (frames[i].Width != frames[0].Width || frames[i].Height != frames[0].Height)
                throw new GifCommandException($"{paths[i]} is {frames[i].Width}x{frames[i].Height}, but the first frame ({paths[0]}) is {frames[0].Width}x{frames[0].Height}");
        return frames;
    }

    /// <summary>One picture file as a frame (RGBA, bottom row first, as the game's textures read).</summary>
    public static GifFrame LoadFrame(string path)
    {
        Rgba img;
        try
        {
            img = Pictures.Decode(Pictures.ReadRegularFile(path), MaxSide, exact: true);
        }
        catch (PictureException e)
        {
            throw new GifCommandException(e.key switch
            {
                "create.pick.missing" when !File.Exists(path) && !Directory.Exists(path) => $"no such frame: {path}",
                "create.pick.missing" or "create.pick.unreadable" => $"cannot read {path}: {e.Message}",
                "create.pick.notimage" => $"{path} is not a picture ({Pictures.KINDS})",
                "create.pick.huge" => $"{path}: {e.Message}; frames are at most {MaxSide}x{MaxSide}",
                _ => $"{path} is damaged ({e.Message})",
            });
        }
        int w = img.width, h = img.height, row = w * 4;
        var data = new byte[row * h];
        for (int y = 0; y < h; y++) Buffer.BlockCopy(img.data, y * row, data, (h - 1 - y) * row, row);
        return new GifFrame { Width = w, Height = h, Data = data };
    }
}

/*
 * Runs the command that turns picture files into a GIF and checks its output, its refusals and
 * what it leaves on disk. Test frames are made in memory, written as PNG files into a folder of
 * the test's own, and passed to the command by path. Some tests go through the parsed command
 * line, some through Run with captured text, and some call Encode directly to compare bytes or set
 * a budget. Refusals are checked together with the folder's contents, so that an old output
 * survives and no temporary file stays behind.
 */
using System.Runtime.InteropServices;
using Gloopa.Tests.Recording;

namespace Gloopa.Tests.Platform;

public sealed class GifCommandTests : IDisposable
{
    /// <summary>
    /// Belongs to one test case, as the class is created anew for each, so exact listings of the
    /// folder are possible.
    /// </summary>
    private readonly string _dir = TempFolder.Make("gifcmd");

    public void Dispose() => TempFolder.Remove(_dir);

    private string Png(string name, GifFrame f)
    {
        var path = Path.Combine(_dir, name);
        // Frames are bottom row first; PNG files top row first.
        var top = new byte[f.Data.Length];
        int row = f.Width * 4;
        // Row y goes to row Height - 1 - y: with 3 rows, row 0 lands in row 2 and row 1 stays.
        // Without the flip the decoded GIF would be upside down against its source.
        for (int y = 0; y < f.Height; y++) Buffer.BlockCopy(f.Data, y * row, top, (f.Height - 1 - y) * row, row);
        File.WriteAllBytes(path, Pictures.EncodePng(top, f.Width, f.Height));
        return path;
    }

    /// <summary>
    /// Calls the command without parsing a command line and returns its exit code with the text of
    /// both streams. The defaults are valid settings, so a test changes only the one it is about.
    /// </summary>
    private (int code, string stdout, string stderr) Run(string output, IReadOnlyList<string> frames, int workers = 4, int quality = 10, int delay = 200)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = GifCommand.Run(output, frames, workers, quality, delay, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void The_dither_option_of_the_command_line_gives_the_recordings_dithered_encoding()
    {
        var source = GifKit.Ramp(96, 64);
        var path = Png("ramp.png", source);
        var plainOut = Path.Combine(_dir, "plain.gif");
        var ditherOut = Path.Combine(_dir, "dither.gif");
        var o = new StringWriter();
        var e = new StringWriter();
        var config = new System.CommandLine.InvocationConfiguration { Output = o, Error = e };
        // The two runs differ in dithering and also in workers, which the encoder's bytes do not
        // depend on. Comparing the plain and dithered files at the end proves that the option has
        // an effect at all.
        Assert.Equal(0, GifCommand.Command().Parse(new[] { plainOut, path, "--quality", "100" }).Invoke(config));
        Assert.Equal(0, GifCommand.Command().Parse(new[] { ditherOut, path, "--quality", "100", "--dither", "--workers", "1" }).Invoke(config));
        Assert.Equal("", e.ToString());
        // The file is what the recording's encoder writes dithered, byte for byte.
        var frame = GifCommand.LoadFrame(path);
        Assert.Equal(GifKit.Encode(new[] { frame }, quality: 100, dither: true), File.ReadAllBytes(ditherOut));
        Assert.NotEqual(File.ReadAllBytes(plainOut), File.ReadAllBytes(ditherOut));
    }

    [Fact]
    public void Frames_from_picture_files_become_a_gif_with_the_delay_asked_for()
    {
        var sources = Enumerable.Range(0, 5).Select(i => GifKit.Slimy(64, 48, i)).ToList();
        var paths = sources.Select((f, i) => Png($"f{i}.png", f)).ToList();
        var outPath = Path.Combine(_dir, "out.gif");
        var (code, stdout, stderr) = Run(outPath, paths, workers: 2, quality: 1, delay: 120);
        Assert.Equal((0, ""), (code, stderr));
        Assert.StartsWith(outPath + ": 5 frames of 64x48", stdout);
        var decoded = GifKit.Decode(File.ReadAllBytes(outPath));
        Assert.Equal(5, decoded.Count);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(120, decoded[i].delayMs);
            // GIF colours are limited to a palette, so the pixels are compared by signal-to-noise
            // ratio instead of for equality. The order matters too: each decoded frame must
            // resemble the source with the same index.
            Assert.True(GifKit.Psnr(sources[i], decoded[i].rgba) > 30);
        }
    }

    [Theory]
    [InlineData("missing", "no such frame: {dir}/gone.png")]
    [InlineData("damaged", "{dir}/broken.png: The picture is damaged")]
    [InlineData("not a picture", "{dir}/text.png is not a picture")]
    [InlineData("other size", "{dir}/small.png is 8x8, but the first frame ({dir}/a.png) is 16x16")]
    [InlineData("workers", "--workers is 1 to 4, not 5")]
    [InlineData("quality", "--quality is 1 (best) to 100 (fastest), not 0")]
    [InlineData("delay", "--delay is 0 to 655350 ms, not -1")]
    [InlineData("no folder", "no such folder for {dir}/none/out.gif")]
    public void Bad_frames_and_settings_are_refused_and_the_old_output_stays(string bad, string message)
    {
        var a = Png("a.png", GifKit.Solid(16, 16, 9, 9, 9));
        var small = Png("small.png", GifKit.Solid(8, 8, 9, 9, 9));
        var broken = Path.Combine(_dir, "broken.png");
        var whole = File.ReadAllBytes(Png("big.png", GifKit.Slimy(64, 64, 1)));
        // Half of a real PNG keeps a valid start, so the file is recognised as a picture and fails
        // as damaged, unlike the text file, which is refused as no picture at all.
        File.WriteAllBytes(broken, whole[..(whole.Length / 2)]);
        var text = Path.Combine(_dir, "text.png");
        File.WriteAllText(text, "hello");
        var outPath = Path.Combine(_dir, "out.gif");
        // An output from an earlier run stands ready, so that a refusal which had already opened
        // or replaced it would show.
        File.WriteAllText(outPath, "the old gif");
        var (code, stdout, stderr) = bad switch
        {
            "missing" => Run(outPath, [a, Path.Combine(_dir, "gone.png")]),
            "damaged" => Run(outPath, [a, broken]),
            "not a picture" => Run(outPath, [text]),
            "other size" => Run(outPath, [a, small]),
            "workers" => Run(outPath, [a], workers: 5),
            "quality" => Run(outPath, [a], quality: 0),
            "delay" => Run(outPath, [a], delay: -1),
            "no folder" => Run(Path.Combine(_dir, "none", "out.gif"), [a]),
            _ => throw new ArgumentException(bad),
        };
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.StartsWith("gloopa gif: " + message.Replace("{dir}", _dir), stderr);
        Assert.Equal("the old gif", File.ReadAllText(outPath));
        // The complete list of files is compared, so a leftover temporary file or a newly made
        // output fails the test whatever its name.
        Assert.Equal(new[] { a, Path.Combine(_dir, "big.png"), broken, outPath, small, text }.Order(), Directory.GetFiles(_dir).Order());
    }

    /// <summary>
    /// Makes a named pipe, for which .NET has no call of its own; it returns 0 on success. The mode
    /// 0x180 used below is octal 600, read and write for the owner.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Fact]
    public void Streamed_frames_give_the_same_bytes_as_frames_held_in_memory_whatever_the_workers()
    {
        // 23 frames cannot be shared evenly among 2 or 4 workers, so the frame order must hold
        // even when the work is uneven.
        var sources = Enumerable.Range(0, 23).Select(i => GifKit.Slimy(40, 30, i)).ToList();
        var paths = sources.Select((f, i) => Png($"s{i}.png", f)).ToList();
        var held = Path.Combine(_dir, "held.gif");
        // The reference passes frames already loaded, while Run below passes paths that are read
        // along the way. Both use the same quality and delay, so the files must match exactly.
        GifCommand.Encode(held, paths.Select(GifCommand.LoadFrame).ToList(), 4, 10, 200);
        foreach (int workers in new[] { 1, 2, 4 })
        {
            var streamed = Path.Combine(_dir, $"streamed{workers}.gif");
            var (code, _, stderr) = Run(streamed, paths, workers: workers);
            Assert.True(code == 0, stderr);
            Assert.Equal(File.ReadAllBytes(held), File.ReadAllBytes(streamed));
        }
    }

    [Fact]
    public void Past_the_total_budget_the_gif_is_refused_and_the_old_file_stays_with_no_leftovers()
    {
        var paths = Enumerable.Range(0, 6).Select(i => Png($"b{i}.png", GifKit.Slimy(32, 32, i))).ToList();
        var outPath = Path.Combine(_dir, "out.gif");
        File.WriteAllText(outPath, "the old gif");
        // The budget is 4 x 32 x 32 = 4096 pixels and each frame takes 1024. Four frames fit
        // exactly, and the fifth would bring the total to 5120, so the message names frame 5 of
        // the 6.
        var e = Assert.Throws<GifCommand.GifCommandException>(() => GifCommand.Encode(outPath, paths, 2, 10, 200, maxTotalPixels: 4 * 32 * 32));
        Assert.StartsWith("the frames are more than", e.Message);
        Assert.Contains("frame 5", e.Message);
        Assert.Equal("the old gif", File.ReadAllText(outPath));
        Assert.DoesNotContain(Directory.GetFiles(_dir), f => f.EndsWith(".tmp"));
    }

    [Theory]
    [InlineData("fifo", "is not a regular file")]
    [InlineData("device", "is not a regular file")]
    [InlineData("link to a device", "is a symbolic link, and not to a regular file")]
    [InlineData("dangling link", "is a symbolic link, and not to a regular file")]
    [InlineData("folder", "is a folder")]
    public void An_output_that_is_not_a_regular_file_is_refused_before_anything_is_written(string kind, string message)
    {
        var frame = Png("a.png", GifKit.Solid(8, 8, 1, 2, 3));
        var outPath = Path.Combine(_dir, "out.gif");
        switch (kind)
        {
            case "fifo": Assert.Equal(0, mkfifo(outPath, 0x180)); break;
            // Device paths lie outside the test's folder. Writing to /dev/full fails with a full
            // disk, so reaching it would give another message than the one expected.
            case "device": outPath = "/dev/full"; break;
            case "link to a device": File.CreateSymbolicLink(outPath, "/dev/null"); break;
            case "dangling link": File.CreateSymbolicLink(outPath, Path.Combine(_dir, "nowhere.gif")); break;
            case "folder": Directory.CreateDirectory(outPath); break;
        }
        // A second frame that does not exist: the output is refused before any frame is read (one read
        // first would be refused for that frame instead), so nothing waits on the FIFO or fills /dev/full.
        var (code, stdout, stderr) = Run(outPath, [frame, Path.Combine(_dir, "missing.png")]);
        Assert.Equal((1, ""), (code, stdout));
        Assert.Contains(message, stderr);
        Assert.DoesNotContain("missing.png", stderr);
        // The dangling link's target is looked for as well: writing through the link would have
        // created nowhere.gif.
        Assert.DoesNotContain(Directory.GetFiles(_dir), f => f.EndsWith(".tmp") || f.EndsWith("nowhere.gif"));
        // The pipe and the link must themselves survive the refusal, neither deleted nor replaced
        // by a regular file.
        if (kind == "fifo") Assert.Equal(FileKind.Other, FileKinds.Of(outPath));
        if (kind == "dangling link") Assert.NotNull(new FileInfo(outPath).LinkTarget);
    }

    [Fact]
    public void A_link_to_a_regular_file_writes_that_file_and_stays_a_link()
    {
        var frame = Png("a.png", GifKit.Solid(8, 8, 1, 2, 3));
        var real = Path.Combine(_dir, "real.gif");
        File.WriteAllText(real, "old");
        var link = Path.Combine(_dir, "link.gif");
        File.CreateSymbolicLink(link, real);
        var (code, _, stderr) = Run(link, [frame]);
        Assert.True(code == 0, stderr);
        // Replacing the file at the link's own path would turn the link into a plain file and
        // leave the old text in real.gif. Both halves are checked: the link still points there,
        // and the target now starts with a GIF header.
        Assert.Equal(real, new FileInfo(link).LinkTarget);
        Assert.StartsWith("GIF89a", File.ReadAllText(real));
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("fifo")]
    public void A_frame_that_never_ends_is_refused_at_once(string frame)
    {
        // The word "fifo" stands for a pipe made in this test's folder, since its path is not
        // known when the cases are declared; the variable then holds the real path.
        if (frame == "fifo")
        {
            frame = Path.Combine(_dir, "pipe.png");
            Assert.Equal(0, mkfifo(frame, 0x180));
        }
        var outPath = Path.Combine(_dir, "out.gif");
        // A good frame comes first, so the refusal has to work for a later frame as well, after
        // encoding could have begun.
        var (code, _, stderr) = Run(outPath, [Png("a.png", GifKit.Solid(8, 8, 1, 2, 3)), frame]);
        Assert.Equal(1, code);
        Assert.Contains("Not a regular file", stderr);
        // Refused by its kind before a byte is read: a reader of /dev/zero would fill its buffer up to the
        // size limit first (and one of the FIFO would wait for a writer).
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<PictureException>(() => Pictures.ReadRegularFile(frame));
        // The limit is 64 << 10, or 65,536 bytes, allocated on this thread. That leaves room for
        // the exception and its message but not for a large read buffer.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 10);
        Assert.False(File.Exists(outPath));
        Assert.DoesNotContain(Directory.GetFiles(_dir), f => f.EndsWith(".tmp"));
    }
}

/*
 * Tests the command that turns picture files into a GIF, both through its parser
 * (GifCommand.Command) and by calling GifCommand.Run directly. Png writes test frames as files
 * into a folder made for the single test case, and Run captures the exit code and both text
 * outputs. The finished file is then decoded, or compared with what GifKit.Encode gives for the
 * same frame. Refused input must leave an existing output file and the folder's contents
 * unchanged.
 */
namespace Gloopa.Tests.Recording;

public sealed class GifCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gloopa-gifcmd").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Saves a frame as a PNG in the test folder and returns its path, ready to be passed to the
    /// command.
    /// </summary>
    private string Png(string name, GifFrame f)
    {
        var path = Path.Combine(_dir, name);
        // Frames are bottom row first; PNG files top row first.
        var top = new byte[f.Data.Length];
        int row = f.Width * 4;
        // Copies row y to row Height - 1 - y: in an 8x8 frame a row is 32 bytes, so row 0 lands at
        // offset 224.
        for (int y = 0; y < f.Height; y++) Buffer.BlockCopy(f.Data, y * row, top, (f.Height - 1 - y) * row, row);
        File.WriteAllBytes(path, Pictures.EncodePng(top, f.Width, f.Height));
        return path;
    }

    /// <summary>
    /// The defaults are all within the accepted ranges, so a test that changes one argument is
    /// refused for that argument alone.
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
        // A ramp has more colours than a palette holds, so dithering has something to change; a
        // plain picture would make the NotEqual below fail.
        var source = GifKit.Ramp(96, 64);
        var path = Png("ramp.png", source);
        var plainOut = Path.Combine(_dir, "plain.gif");
        var ditherOut = Path.Combine(_dir, "dither.gif");
        var o = new StringWriter();
        var e = new StringWriter();
        var config = new System.CommandLine.InvocationConfiguration { Output = o, Error = e };
        Assert.Equal(0, GifCommand.Command().Parse(new[] { plainOut, path, "--quality", "100" }).Invoke(config));
        Assert.Equal(0, GifCommand.Command().Parse(new[] { ditherOut, path, "--quality", "100", "--dither", "--workers", "1" }).Invoke(config));
        Assert.Equal("", e.ToString());
        // The file is what the recording's encoder writes dithered, byte for byte.
        var frame = GifCommand.LoadFrame(path);
        // Encode uses four workers and a 200 ms delay by default, so this also relies on the bytes
        // not depending on the worker count and on the command's own default delay being 200.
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
        // Comparing the pair puts the error text into the failure message when the exit code is
        // wrong.
        Assert.Equal((0, ""), (code, stderr));
        Assert.StartsWith(outPath + ": 5 frames of 64x48", stdout);
        var decoded = GifKit.Decode(File.ReadAllBytes(outPath));
        Assert.Equal(5, decoded.Count);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(120, decoded[i].delayMs);
            // Psnr flips the source against the decoded picture, so a frame that came through
            // upside down would score far below 30 dB.
            Assert.True(GifKit.Psnr(sources[i], decoded[i].rgba) > 30);
        }
    }

    [Theory]
    [InlineData("missing", "no such frame: {dir}/gone.png")]
    [InlineData("damaged", "{dir}/broken.png is damaged")]
    [InlineData("not a picture", "{dir}/text.png is not a picture")]
    [InlineData("other size", "{dir}/small.png is 8x8, but the first frame ({dir}/a.png) is 16x16")]
    [InlineData("workers", "--workers is 1 to 4, not 5")]
    [InlineData("quality", "--quality is 1 (best) to 100 (fastest), not 0")]
    [InlineData("delay", "--delay is 0 to 655350 ms, not -1")]
    [InlineData("no folder", "no such folder for {dir}/none/out.gif")]
    public void Bad_frames_and_settings_are_refused_and_the_old_output_stays(string bad, string message)
    {
        // Every case creates all the input files, used or not, so that one expected listing at the
        // end fits them all.
        var a = Png("a.png", GifKit.Solid(16, 16, 9, 9, 9));
        var small = Png("small.png", GifKit.Solid(8, 8, 9, 9, 9));
        var broken = Path.Combine(_dir, "broken.png");
        var whole = File.ReadAllBytes(Png("big.png", GifKit.Slimy(64, 64, 1)));
        // Half of a valid PNG keeps a proper beginning, so it is reported as damaged, unlike
        // text.png, which is not a picture at all.
        File.WriteAllBytes(broken, whole[..(whole.Length / 2)]);
        var text = Path.Combine(_dir, "text.png");
        File.WriteAllText(text, "hello");
        var outPath = Path.Combine(_dir, "out.gif");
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
        // Attribute arguments must be constants, so the messages carry {dir} and the real folder
        // is filled in here.
        Assert.StartsWith("gloopa gif: " + message.Replace("{dir}", _dir), stderr);
        Assert.Equal("the old gif", File.ReadAllText(outPath));
        // An exact listing also catches a temporary file or a partial output left behind by a
        // refused run.
        Assert.Equal(new[] { a, Path.Combine(_dir, "big.png"), broken, outPath, small, text }.Order(), Directory.GetFiles(_dir).Order());
    }
}

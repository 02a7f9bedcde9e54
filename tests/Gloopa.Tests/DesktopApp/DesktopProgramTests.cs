extern alias desktop;
using System.Runtime.InteropServices;
using desktop::Gloopa.Desktop;
using Gloopa.Engine;

namespace Gloopa.Tests.DesktopApp;

public class DesktopProgramTests
{
    [Theory]
    [InlineData("--fps 0", 2, "--fps wants a whole number from 1 to 240")]
    [InlineData("--fps 241", 2, "--fps wants a whole number from 1 to 240")]
    [InlineData("--fps -3", 2, "--fps wants a whole number from 1 to 240")]
    [InlineData("--fps fast", 2, "--fps wants a whole number from 1 to 240")]
    [InlineData("--frames 0", 2, "--frames wants a whole number of frames, 1 or more")]
    [InlineData("--frames -5", 2, "--frames wants a whole number of frames, 1 or more")]
    [InlineData("--fps 1 --frames 1", 0, "")]
    [InlineData("--fps 240 --frames 3", 0, "")]
    public void Frame_options_out_of_range_are_refused_as_usage_mistakes(string args, int code, string message)
    {
        Launch? played = null;
        var root = new GloopaCommandLine().Build(l => { played = l; return 0; });
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(code, CliRunner.Invoke(root, args.Split(' '), stdout, stderr));
        if (code == 0)
        {
            Assert.NotNull(played);
            var parts = args.Split(' ');
            Assert.Equal(int.Parse(parts[1]), played!.host.fps);
            Assert.Equal(int.Parse(parts[3]), played.host.frames);
            Assert.Equal("", stderr.ToString());
        }
        else
        {
            Assert.Null(played);
            Assert.StartsWith("gloopa: " + message, stderr.ToString());
            Assert.Equal("", stdout.ToString());
        }
    }

    [Theory]
    [InlineData(false, "[ERROR] c\n")]
    [InlineData(true, "[INFO] a\n[WARN] b\n[ERROR] c\n")]
    public void The_log_never_writes_standard_output_and_echoes_errors_or_everything_with_verbose(bool verbose, string echoed)
    {
        // Standard error is this test's own writer; standard output is the process's, which other
        // tests may use meanwhile, so it is only searched for this test's lines.
        var outWas = Console.Out;
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        Console.SetOut(stdout);
        try
        {
            using (Log.EchoTo(stderr, verbose))
            {
                Log.Message("a");
                Log.Warning("b");
                Log.Error("c");
            }
        }
        finally
        {
            Console.SetOut(outWas);
        }
        Assert.DoesNotContain("] a", stdout.ToString());
        Assert.DoesNotContain("] c", stdout.ToString());
        Assert.Equal(echoed, stderr.ToString());
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Whether this process was started with the signal ignored (nohup, or a background job of a script).</summary>
    private static bool StartedIgnoring(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:"));
        return line != null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT
    [InlineData(1)]  // SIGHUP
    public void Quit_signals_end_the_frame_loop_instead_of_the_process(int signal)
    {
        // A game started under nohup, or in the background of a script, keeps ignoring what it was told to
        // ignore; it must then neither quit nor die.
        bool ignored = StartedIgnoring(signal);
        var ctx = new EngineContext(EmptyResources.Root);
        using (new QuitSignals(() => ctx.quitRequested = true))
        {
            Assert.Equal(0, kill(Environment.ProcessId, signal));
            var until = DateTime.UtcNow.AddSeconds(ignored ? 1 : 10);
            while (!ctx.quitRequested && DateTime.UtcNow < until) Thread.Sleep(10);
        }
        Assert.Equal(!ignored, ctx.quitRequested);
    }
}

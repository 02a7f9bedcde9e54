using Gloopa.Engine;
using Xunit.Abstractions;

namespace Gloopa.Tests.Shell;

/// <summary>The log on a full or read-only disk, and text from outside on its way into the log.</summary>
[Collection(GameStatics.Name)]
public sealed class LogFaultTests(ITestOutputHelper output)
{
    [Fact]
    public void A_full_disk_drops_and_counts_lines_then_the_log_goes_on_and_says_how_many_were_lost()
    {
        using var disk = TinyDisk.Mount(256, output);
        if (disk == null) return;
        var path = Path.Combine(disk.root, "gloopa.log");
        var failures = new List<string>();
        void OnFailed(string why) => failures.Add(why);
        Log.FileFailed += OnFailed;
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            Log.retryMilliseconds = 0;
            Assert.True(Log.OpenFile(path));
            Log.Message("before the disk filled");
            disk.Fill();
            long dropped = Log.droppedLines;
            // The file's last page may still have room: enough lines to be sure it runs out.
            for (int i = 0; i < 500; i++) Log.Warning("while the disk is full, line " + i);
            long lost = Log.droppedLines - dropped;
            Assert.InRange(lost, 400, 500);
            // One run of failures is reported once, not fifty times.
            Assert.Single(failures);

            disk.Free();
            Log.Message("after room returned");
            var lines = File.ReadAllLines(path);
            Assert.Contains(lines, l => l.EndsWith("[INFO] before the disk filled"));
            // Other tests log at the same time, so the count is at least this test's own lines.
            var said = lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"\[WARN\] (\d+) log lines were lost while the log could not be written$"))
                .Where(m => m.Success).Select(m => long.Parse(m.Groups[1].Value)).ToList();
            Assert.InRange(Assert.Single(said), lost, lost + 1000);
            Assert.Contains(lines, l => l.EndsWith("[INFO] after room returned"));
        }
        finally
        {
            Log.retryMilliseconds = Log.RETRY_MILLISECONDS;
            Log.FileFailed -= OnFailed;
            Log.ConsoleEnabled = console;
            Log.CloseFile();
        }
    }

    [Fact]
    public void A_log_that_cannot_be_opened_is_no_reason_to_stop()
    {
        var dir = TempFolder.Make("log");
        try
        {
            var notAFolder = Path.Combine(dir, "data");
            File.WriteAllText(notAFolder, "x");
            bool console = Log.ConsoleEnabled;
            Log.ConsoleEnabled = false;
            try
            {
                Assert.False(Log.OpenFile(Path.Combine(notAFolder, "gloopa.log")));
                Log.Error("still logging");
            }
            finally
            {
                Log.ConsoleEnabled = console;
                Log.CloseFile();
            }
        }
        finally
        {
            TempFolder.Remove(dir);
        }
    }

    [Theory]
    [InlineData("Blub\u001b]0;owned\u0007\u001b[2J", @"Blub\x1B]0;owned\x07\x1B[2J")]
    [InlineData("a\r2026-12-25T00:00:00Z [ERROR] forged", @"a\x0D2026-12-25T00:00:00Z [ERROR] forged")]
    [InlineData("nul\0here", @"nul\x00here")]
    [InlineData("\u202Eevil", @"\u202Eevil")]
    [InlineData("two\n[ERROR] lines", "two\n    [ERROR] lines")]
    public void Text_from_outside_is_escaped_in_the_log_file_and_on_the_console(string label, string written)
    {
        var dir = TempFolder.Make("log");
        var path = Path.Combine(dir, "gloopa.log");
        // The console is standard error, and messages reach it with --verbose.
        var console = new StringWriter();
        var kept = Console.Error;
        bool verbose = Log.Verbose;
        Console.SetError(console);
        Log.Verbose = true;
        try
        {
            Log.OpenFile(path);
            Log.Message("Opening gift: " + label);
            Log.CloseFile();
            Assert.EndsWith("[INFO] Opening gift: " + written + "\n", File.ReadAllText(path));
            if (Log.ConsoleEnabled) Assert.Contains("[INFO] Opening gift: " + written, console.ToString());
        }
        finally
        {
            Log.Verbose = verbose;
            Console.SetError(kept);
            TempFolder.Remove(dir);
        }
    }
}

/*
 * Covers two duties of the log: a write that fails must not stop the game, and outside text must
 * not disturb the log's layout. The disk tests write through a LogFile and compare its
 * droppedLines count with what reaches the file or the Failed event. The text test needs no disk:
 * it compares the line built by Log.FileLine with the one echoed to a console writer.
 */
using Gloopa.Engine;
using Xunit.Abstractions;

namespace Gloopa.Tests.Shell;

/// <summary>The log on a full or read-only disk, and text from outside on its way into the log.</summary>
public sealed class LogFaultTests(ITestOutputHelper output)
{
    [Fact]
    public void A_full_disk_drops_and_counts_lines_then_the_log_goes_on_and_says_how_many_were_lost()
    {
        using var disk = TinyDisk.Mount(256, output);
        // Without a small disk to mount there is nothing to fill, and the test ends here without
        // checking anything.
        if (disk == null) return;
        var path = Path.Combine(disk.root, "gloopa.log");
        var failures = new List<string>();
        // No waiting time between attempts, so the write after disk.Free() can succeed at once
        // instead of being dropped too.
        using var file = new LogFile(path, retryMilliseconds: 0);
        file.Failed += failures.Add;
        Assert.Null(file.openFailure);
        file.Write(Log.FileLine(LogLevel.Message, "before the disk filled"));
        disk.Fill();
        // The file's last page may still have room: enough lines to be sure it runs out.
        for (int i = 0; i < 500; i++) file.Write(Log.FileLine(LogLevel.Warning, "while the disk is full, line " + i));
        // Read before room returns, to be compared with the number the log itself reports later.
        // Up to 100 of the 500 lines may still fit into the space left over.
        long lost = file.droppedLines;
        Assert.InRange(lost, 400, 500);
        // One run of failures is reported once, not fifty times.
        Assert.Single(failures);

        disk.Free();
        file.Write(Log.FileLine(LogLevel.Message, "after room returned"));
        var lines = File.ReadAllLines(path);
        Assert.Contains(lines, l => l.EndsWith("[INFO] before the disk filled"));
        // Picks the count out of the warning the log writes about itself. Exactly one such line
        // must exist, and its number must equal the drops counted above.
        var said = lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"\[WARN\] (\d+) log lines were lost while the log could not be written$"))
            .Where(m => m.Success).Select(m => long.Parse(m.Groups[1].Value)).ToList();
        Assert.Equal(lost, Assert.Single(said));
        Assert.Contains(lines, l => l.EndsWith("[INFO] after room returned"));
    }

    [Fact]
    public void A_log_that_cannot_be_opened_is_no_reason_to_stop()
    {
        using var dir = new TempFolder("log");
        var notAFolder = Path.Combine(dir, "data");
        // An ordinary file stands where the path needs a folder, so opening the log below it has
        // to fail.
        File.WriteAllText(notAFolder, "x");
        using var file = new LogFile(Path.Combine(notAFolder, "gloopa.log"), retryMilliseconds: 0);
        Assert.NotNull(file.openFailure);
        file.Write(Log.FileLine(LogLevel.Error, "still logging"));
        Assert.Equal(1, file.droppedLines);
    }

    [Theory]
    [InlineData("Blub\u001b]0;owned\u0007\u001b[2J", @"Blub\x1B]0;owned\x07\x1B[2J")]
    [InlineData("a\r2026-12-25T00:00:00Z [ERROR] forged", @"a\x0D2026-12-25T00:00:00Z [ERROR] forged")]
    [InlineData("nul\0here", @"nul\x00here")]
    [InlineData("\u202Eevil", @"\u202Eevil")]
    [InlineData("two\n[ERROR] lines", "two\n    [ERROR] lines")]
    public void Text_from_outside_is_escaped_in_the_log_file_and_on_the_console(string label, string written)
    {
        Assert.EndsWith("[INFO] Opening gift: " + written + "\n", Log.FileLine(LogLevel.Message, "Opening gift: " + label));
        // The console is standard error, and messages reach it with --verbose.
        var console = new StringWriter();
        using (Log.EchoTo(console, verbose: true)) Log.Message("Opening gift: " + label);
        Assert.Contains("[INFO] Opening gift: " + written, console.ToString());
    }
}

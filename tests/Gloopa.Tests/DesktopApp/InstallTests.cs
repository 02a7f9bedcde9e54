extern alias desktop;
using System.Diagnostics;
using desktop::Gloopa.Desktop;
using Gloopa.Platform;

namespace Gloopa.Tests.DesktopApp;

/// <summary>
/// The real install into a home folder of its own: a self-contained publish (about a minute), so the
/// everyday run leaves it out; .ci/run runs it with the other slow checks (Category=Install).
/// </summary>
[Trait("Category", "Install")]
public class InstallTests
{
    [Fact]
    public void Install_runs_without_dotnet_and_the_clone_and_uninstall_leaves_nothing_of_it()
    {
        using var home = new TempFolder("home");
        var xdg = new XdgDirs(n => n == "HOME" ? home.path : null);
        // Somebody else's defaults, before and after ours, must survive the uninstall.
        var config = Path.Combine(home, ".config");
        Directory.CreateDirectory(config);
        var mimeapps = Path.Combine(config, "mimeapps.list");
        File.WriteAllText(mimeapps, "[Default Applications]\ntext/plain=editor.desktop\n");

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.True(Installer.Install(Repository.Root, xdg, stdout, stderr, runTools: false) == 0, stderr.ToString());

        var app = Installer.AppFolder(xdg);
        var exe = Path.Combine(app, Installer.EXECUTABLE);
        var entry = File.ReadAllText(DesktopEntry.EntryPath(xdg.dataHome));
        Assert.Contains("Exec=" + exe + "\n", entry);
        Assert.Contains("TryExec=" + exe + "\n", entry);
        Assert.Contains("StartupWMClass=Gloopa\n", entry);
        Assert.Contains("Name[zh_CN]=", entry);
        Assert.Contains("gift open %u", File.ReadAllText(DesktopEntry.GiftEntryPath(xdg.dataHome)));
        foreach (var size in new[] { 48, 256 })
        {
            var png = File.ReadAllBytes(DesktopEntry.IconPath(xdg.dataHome, size));
            Assert.Equal((size, size), (Pictures.Header(png)!.Value.w, Pictures.Header(png)!.Value.h));
        }
        Assert.True(File.Exists(Path.Combine(app, "assets", "SlimeList.txt")));

        // The installed game needs neither the SDK on PATH nor the clone's files.
        var psi = new ProcessStartInfo(exe, "--version") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = home };
        psi.Environment.Clear();
        psi.Environment["HOME"] = home;
        psi.Environment["PATH"] = string.Join(':', (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Where(d => d.Length > 0 && !File.Exists(Path.Combine(d, "dotnet"))).DefaultIfEmpty("/nonexistent"));
        using (var p = Process.Start(psi)!)
        {
            var version = p.StandardOutput.ReadToEnd();
            var err = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60_000));
            Assert.True(p.ExitCode == 0, err);
            Assert.Matches(@"^\d+\.\d+\.\d+", version);
        }

        using (var play = new TempFolder("play")) QuitSignalClosesLikeTheWindow(exe, play);

        // What xdg-mime default writes when the desktop's tools run.
        File.AppendAllText(mimeapps, "x-scheme-handler/gloopa=gloopa-gift.desktop\napplication/x-gloopa-slime=other.desktop;gloopa-gift.desktop;\n");
        Assert.Equal(0, Installer.Uninstall(xdg, stdout, stderr, runTools: false));
        Assert.False(Directory.Exists(app));
        var left = Directory.EnumerateFiles(home, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(home, f)).ToList();
        Assert.Equal(new[] { Path.Combine(".config", "mimeapps.list") }, left);
        Assert.Equal("[Default Applications]\ntext/plain=editor.desktop\napplication/x-gloopa-slime=other.desktop;\n", File.ReadAllText(mimeapps));
    }

    /// <summary>
    /// The installed game in a window under Xvfb, ended with SIGTERM as a logout ends it: it exits 0,
    /// stores the session's end as a closed window does, and takes its hand-off socket away.
    /// </summary>
    private static void QuitSignalClosesLikeTheWindow(string exe, string data)
    {
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", exe, "--frames", "1000000", "--data-dir", data, "--no-desktop" })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("XDG_RUNTIME_DIR");
        using var run = Process.Start(psi)!;
        var socket = Path.Combine(data, GiftHandoff.SOCKET_NAME);
        int? game = null;
        var until = DateTime.UtcNow.AddSeconds(90);
        while (DateTime.UtcNow < until && !run.HasExited && (game == null || !File.Exists(socket)))
        {
            Thread.Sleep(200);
            game ??= ProcessRunning(exe, data);
        }
        Assert.True(game != null && File.Exists(socket), "the game did not come up: " + (run.HasExited ? run.StandardError.ReadToEnd() : "still starting"));
        // A few frames in, so the game has started and has a session to close.
        Thread.Sleep(3000);
        Assert.Equal(0, kill(game!.Value, 15));
        Assert.True(run.WaitForExit(60_000), "the game did not end on SIGTERM");
        Assert.Equal(0, run.ExitCode);
        Assert.False(File.Exists(socket));
        using var settings = new Gloopa.Engine.SqliteSettings(Path.Combine(data, "settings.db"));
        Assert.True(settings.HasKey("lastSessionTime"));
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int kill(int pid, int signal);

    /// <summary>The process running this program on this data folder (xvfb-run starts it as its child).</summary>
    private static int? ProcessRunning(string exe, string data)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var args = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
                if (args.Length > 0 && args[0] == exe && args.Contains(data)) return pid;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }
}

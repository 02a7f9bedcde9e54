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

        // What xdg-mime default writes when the desktop's tools run.
        File.AppendAllText(mimeapps, "x-scheme-handler/gloopa=gloopa-gift.desktop\napplication/x-gloopa-slime=other.desktop;gloopa-gift.desktop;\n");
        Assert.Equal(0, Installer.Uninstall(xdg, stdout, stderr, runTools: false));
        Assert.False(Directory.Exists(app));
        var left = Directory.EnumerateFiles(home, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(home, f)).ToList();
        Assert.Equal(new[] { Path.Combine(".config", "mimeapps.list") }, left);
        Assert.Equal("[Default Applications]\ntext/plain=editor.desktop\napplication/x-gloopa-slime=other.desktop;\n", File.ReadAllText(mimeapps));
    }
}

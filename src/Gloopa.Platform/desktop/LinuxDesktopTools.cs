using System.Diagnostics;
using Gloopa.Engine;

namespace Gloopa.Platform;

/// <summary>
/// The freedesktop tools: xdg-open, wl-copy on Wayland or xclip on X, xdg-user-dir. Programs are started
/// with an argument list, never through a shell, so a path or address is only ever one argument.
/// </summary>
public sealed class LinuxDesktopTools : IDesktopTools
{
    /// <summary>Set to false (the --no-desktop flag) to answer every request as "no such tool", for scripted runs.</summary>
    public bool enabled = true;

    public bool Open(string pathOrAddress)
    {
        if (!enabled || FindTool("xdg-open") is not { } tool) return false;
        try
        {
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(pathOrAddress);
            using var p = Process.Start(psi);
            if (p == null) return false;
            // xdg-open hands over to the viewer and returns; a non-zero code means nothing could open it.
            if (!p.WaitForExit(5000)) return true;
            return p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("xdg-open failed: " + e.Message);
            return false;
        }
    }

    public bool CopyToClipboard(byte[] data, string mimeType)
    {
        if (!enabled) return false;
        ProcessStartInfo? psi = null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && FindTool("wl-copy") is { } wl)
        {
            psi = new ProcessStartInfo(wl);
            psi.ArgumentList.Add("--type");
            psi.ArgumentList.Add(mimeType);
        }
        else if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && FindTool("xclip") is { } xc)
        {
            psi = new ProcessStartInfo(xc);
            foreach (var a in new[] { "-selection", "clipboard", "-t", mimeType.Split(';')[0], "-i" }) psi.ArgumentList.Add(a);
        }
        if (psi == null) return false;
        psi.UseShellExecute = false;
        psi.RedirectStandardInput = true;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return false;
            p.StandardInput.BaseStream.Write(data);
            p.StandardInput.Close();
            // Both tools stay behind to serve the clipboard; a quick exit with an error is a failure.
            if (p.WaitForExit(1000)) return p.ExitCode == 0;
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning("clipboard copy failed: " + e.Message);
            return false;
        }
    }

    public string PicturesFolder() => UserDir("PICTURES", "Pictures");

    public string DownloadFolder() => UserDir("DOWNLOAD", "Downloads");

    private string UserDir(string kind, string fallback)
    {
        if (enabled && FindTool("xdg-user-dir") is { } tool)
        {
            try
            {
                var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                psi.ArgumentList.Add(kind);
                using var p = Process.Start(psi);
                if (p != null)
                {
                    var outText = p.StandardOutput.ReadToEnd().Trim();
                    p.WaitForExit(2000);
                    var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                    // xdg-user-dir answers the home folder itself when no such folder is configured.
                    if (outText.Length > 0 && Path.IsPathRooted(outText) && Path.GetFullPath(outText) != Path.GetFullPath(home)) return outText;
                }
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                Log.Warning("xdg-user-dir failed: " + e.Message);
            }
        }
        // Without the tool (or with the desktop's programs off) the file it reads says the same.
        var xdg = new XdgDirs();
        return xdg.UserDir(kind) ?? Path.Combine(xdg.home, fallback);
    }

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? FindTool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

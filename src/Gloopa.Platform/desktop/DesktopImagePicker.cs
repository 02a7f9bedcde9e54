using System.Diagnostics;
using Gloopa.Engine;

namespace Gloopa.Platform;

/// <summary>
/// The Linux desktop's chooser, in the order a desktop user expects: a path given with
/// `--pick-image` (scripted runs) answers first; then the desktop portal's file chooser over the
/// session bus (what sandboxed and plain apps alike use, and what shows the desktop's own dialog);
/// then zenity or kdialog when installed. With none of them the request is unavailable, and the game
/// waits for a picture dropped onto its window instead.
/// </summary>
public sealed class DesktopImagePicker : IImagePicker
{
    /// <summary>Paths that answer the next requests, in order (`--pick-image`).</summary>
    public readonly Queue<string> scriptedAnswers = new();

    // What the picture decoder reads: offering a file it refuses would only end in "not a picture".
    public static readonly string[] ImagePatterns = { "*.png", "*.jpg", "*.jpeg", "*.webp", "*.bmp", "*.gif", "*.PNG", "*.JPG", "*.JPEG", "*.WEBP" };

    private readonly LinuxDesktopTools _tools;

    public DesktopImagePicker(LinuxDesktopTools tools) => _tools = tools;

    public async Task<PickResult> PickAsync(string title, CancellationToken cancel)
    {
        lock (scriptedAnswers)
            if (scriptedAnswers.Count > 0) return new PickResult(PickKind.Picked, Path.GetFullPath(scriptedAnswers.Dequeue()), "--pick-image");
        // The desktop switch (`--no-desktop`) keeps scripted runs away from dialogs that would wait for a person.
        if (!_tools.enabled) return PickResult.Unavailable;

        var portal = await PortalFileChooser.OpenFileAsync(title, cancel).ConfigureAwait(false);
        if (portal.kind != PickKind.Unavailable) return portal;
        return await DialogToolAsync(title, cancel).ConfigureAwait(false);
    }

    /// <summary>zenity, else kdialog, run with an argument list (nothing the player typed reaches a shell).</summary>
    private static async Task<PickResult> DialogToolAsync(string title, CancellationToken cancel)
    {
        string? tool = LinuxDesktopTools.FindTool("zenity") ?? LinuxDesktopTools.FindTool("kdialog");
        if (tool == null) return PickResult.Unavailable;
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var patterns = string.Join(' ', ImagePatterns);
        if (Path.GetFileName(tool) == "zenity")
        {
            psi.ArgumentList.Add("--file-selection");
            psi.ArgumentList.Add("--title=" + title);
            psi.ArgumentList.Add("--file-filter=Pictures | " + patterns);
        }
        else
        {
            psi.ArgumentList.Add("--title");
            psi.ArgumentList.Add(title);
            psi.ArgumentList.Add("--getopenfilename");
            psi.ArgumentList.Add(Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) is { Length: > 0 } pics ? pics : ".");
            psi.ArgumentList.Add(patterns + "|Pictures");
        }
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return PickResult.Unavailable;
            using var reg = cancel.Register(() => { try { p.Kill(); } catch (InvalidOperationException) { } });
            var output = await p.StandardOutput.ReadToEndAsync(cancel).ConfigureAwait(false);
            await p.WaitForExitAsync(cancel).ConfigureAwait(false);
            var via = Path.GetFileName(tool);
            var path = output.Trim();
            if (p.ExitCode == 0 && path.Length > 0) return new PickResult(PickKind.Picked, path, via);
            // 1 is the tools' "closed without choosing"; anything else failed, so the window offers the drop.
            return p.ExitCode == 1 ? PickResult.Cancelled(via) : PickResult.Unavailable;
        }
        catch (OperationCanceledException)
        {
            return PickResult.Cancelled(tool);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Warning("The picture chooser " + tool + " did not run: " + e.Message);
            return PickResult.Unavailable;
        }
    }
}

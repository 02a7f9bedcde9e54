/*
 * Builds the game from its source folder into the user's data home and registers it with the
 * desktop, and takes both away again. Install assembles everything in a ".new" folder beside the
 * target: Publish runs dotnet, CopyTree adds the resources, and the mark file goes in last.
 * Renames then swap the folders, and the desktop entry is written with the final path. Uninstall
 * removes the desktop entry first, then the app folder. The mark ties the two together: neither
 * replaces or deletes an app folder that lacks it.
 */
using System.Diagnostics;
using Gloopa.Engine;
using Gloopa.Platform;

namespace Gloopa.Desktop;

/// <summary>
/// "gloopa install": publishes a self-contained build (the .NET runtime inside, so no SDK is needed to
/// play) with its resources into the user's data home, and registers it with the desktop: the menu
/// entry, the gift link scheme, the slime file type and the icons, all pointing at that build. The
/// clone can then be moved or deleted. "gloopa uninstall" takes all of it away again, the desktop's
/// default-application lines included; the player's own slimes and settings stay.
/// </summary>
public static class Installer
{
    /// <summary>
    /// Has to differ from the folder of the player's data, since Uninstall deletes this one whole.
    /// After a change of name, Uninstall no longer finds builds installed under the old one.
    /// </summary>
    public const string APP_FOLDER = "gloopa-app";
    /// <summary>Marks a folder as the game's own install, so uninstalling never deletes anything else.</summary>
    public const string MARK = ".gloopa-install";
    /// <summary>
    /// Must match the file name dotnet publish gives the program, or the menu entry points at
    /// nothing.
    /// </summary>
    public const string EXECUTABLE = "Gloopa.Desktop";

    public static string AppFolder(XdgDirs xdg) => Path.Combine(xdg.dataHome, APP_FOLDER);

    /// <summary>The clone this build was made from (the folder holding Gloopa.slnx), or null.</summary>
    public static string? Clone()
    {
        // Climbs from the program's own folder to the root of the file system. The assets folder
        // must be there as well as the solution file, because Install copies from it.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Gloopa.slnx")) && Directory.Exists(Path.Combine(d.FullName, "assets"))) return d.FullName;
        return null;
    }

    /// <summary>
    /// Expects a clone as Clone finds it, with src/Gloopa.Desktop and assets inside. runTools is
    /// only passed on to DesktopEntry; the dotnet build runs either way.
    /// </summary>
    public static int Install(string clone, XdgDirs xdg, TextWriter stdout, TextWriter stderr, bool runTools)
    {
        var app = AppFolder(xdg);
        var staging = app + ".new";
        try
        {
            // Checked before the build, so a refusal costs no waiting and changes nothing.
            if (Directory.Exists(app) && !File.Exists(Path.Combine(app, MARK)))
            {
                stderr.WriteLine("gloopa: " + app + " exists and was not installed by the game; leaving it alone");
                return CliRunner.Failed;
            }
            // An interrupted run may have left this folder, and its stale files would mix with the
            // new build.
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
            stdout.WriteLine("gloopa: building a self-contained copy of the game (this takes a minute)...");
            if (Publish(clone, staging, stderr) is { } failure)
            {
                stderr.WriteLine("gloopa: the build failed: " + failure);
                if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
                return CliRunner.Failed;
            }
            CopyTree(Path.Combine(clone, "assets"), Path.Combine(staging, "assets"));
            // Written while still in staging, so the folder carries its mark from the moment it
            // gets its final name.
            File.WriteAllText(Path.Combine(staging, MARK), "Installed by gloopa install; gloopa uninstall removes this folder.\n");
            // The old build goes only once the new one is complete.
            var old = app + ".old";
            // Directory.Move refuses a destination that exists, so a leftover ".old" has to go
            // first.
            if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
            if (Directory.Exists(app)) Directory.Move(app, old);
            Directory.Move(staging, app);
            if (Directory.Exists(old)) Directory.Delete(old, recursive: true);

            var exe = Path.Combine(app, EXECUTABLE);
            // Both stay null when the default slime's icon file is missing; the desktop entry is
            // then installed without pictures.
            byte[]? icon256 = null, icon48 = null;
            if (GiftDesktop.AppIconPixels(Path.Combine(app, "assets")) is { } icon)
            {
                icon256 = Pictures.EncodePng(icon.rgba, icon.width, icon.height);
                icon48 = Pictures.EncodePng(Shrink(icon.rgba, icon.width, icon.height, 48), 48, 48);
            }
            var files = DesktopEntry.Install(xdg.dataHome, new[] { exe }, icon256, new BuildSettings().giftScheme, runTools, icon48, tryExec: exe);
            foreach (var f in files) stdout.WriteLine("written " + f);
            stdout.WriteLine("gloopa: installed in " + app + "; start it from the menu (Gloopa) or with " + exe);
            return CliRunner.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PictureException)
        {
            stderr.WriteLine("gloopa: unable to install: " + e.Message);
            return CliRunner.Failed;
        }
    }

    public static int Uninstall(XdgDirs xdg, TextWriter stdout, TextWriter stderr, bool runTools)
    {
        try
        {
            var removed = DesktopEntry.Uninstall(xdg.dataHome, runTools, xdg.configHome);
            foreach (var f in removed) stdout.WriteLine("removed " + f);
            var app = AppFolder(xdg);
            // Three cases: a marked folder is deleted, an unmarked one is reported and kept, and
            // with no folder the "not installed" line appears only if no desktop entry was removed
            // either. Each of them returns Ok.
            if (File.Exists(Path.Combine(app, MARK)))
            {
                Directory.Delete(app, recursive: true);
                stdout.WriteLine("removed " + app);
            }
            else if (Directory.Exists(app)) stderr.WriteLine("gloopa: " + app + " was not installed by the game; left alone");
            else if (removed.Count == 0) stdout.WriteLine("gloopa: the game was not installed");
            stdout.WriteLine("gloopa: your slimes and settings stay in " + xdg.dataFolder);
            return CliRunner.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("gloopa: unable to uninstall: " + e.Message);
            return CliRunner.Failed;
        }
    }

    /// <summary>`dotnet publish` of the desktop program for this machine's kind, runtime included; the failure, or null.</summary>
    private static string? Publish(string clone, string output, TextWriter stderr)
    {
        // Run through the dotnet host, the process path is that host, and it does the build too;
        // otherwise dotnet is searched for.
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : LinuxDesktopTools.FindTool("dotnet");
        if (dotnet == null) return "the .NET SDK (dotnet) is needed to build the game; it is not on PATH";
        // Redirecting the output and setting environment variables both need UseShellExecute off.
        var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     "publish", Path.Combine(clone, "src", "Gloopa.Desktop", "Gloopa.Desktop.csproj"), "-c", "Release",
                     "-r", RuntimeId(), "--self-contained", "-o", output, "-nologo", "-v", "quiet",
                 })
            psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        using var proc = Process.Start(psi);
        if (proc == null) return "dotnet did not start";
        // Standard error is read in the background while standard output is read here. Reading one
        // after the other could hang: dotnet would block on the full pipe nobody is emptying.
        var err = proc.StandardError.ReadToEndAsync();
        var outText = proc.StandardOutput.ReadToEnd();
        if (!proc.WaitForExit(TimeSpan.FromMinutes(20)))
        {
            // The whole tree, because dotnet publish starts build processes of its own.
            proc.Kill(entireProcessTree: true);
            return "dotnet publish did not finish in 20 minutes";
        }
        if (proc.ExitCode == 0) return null;
        // Errors come after the normal output, so they are the last to be cut: 20 output lines and
        // 3 error lines leave 12 and 3.
        var lines = (outText + "\n" + err.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (var line in lines.TakeLast(15)) stderr.WriteLine("  " + line.TrimEnd());
        return "dotnet publish exited with code " + proc.ExitCode;
    }

    /// <summary>An area-averaged square of side n (alpha-weighted, so the soft round edge stays clean).</summary>
    public static byte[] Shrink(byte[] rgba, int w, int h, int n)
    {
        var o = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        {
            // The source rows this target row covers, y1 excluded. From 100 rows to 48, row 0
            // takes rows 0 and 1, and row 47 takes 97 to 99. The Max keeps at least one row when
            // the picture is enlarged, so count below is never 0.
            int y0 = y * h / n, y1 = Math.Max(y0 + 1, (y + 1) * h / n);
            for (int x = 0; x < n; x++)
            {
                int x0 = x * w / n, x1 = Math.Max(x0 + 1, (x + 1) * w / n);
                double r = 0, g = 0, b = 0, a = 0;
                int count = 0;
                for (int sy = y0; sy < y1; sy++)
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int i = (sy * w + sx) * 4;
                        double al = rgba[i + 3];
                        // Weighting by alpha keeps the colour of clear pixels out. Red 200 at
                        // alpha 255 beside red 0 at alpha 0 gives 51000 / 255 = 200, where a plain
                        // average gives 100.
                        r += rgba[i] * al; g += rgba[i + 1] * al; b += rgba[i + 2] * al; a += al;
                        count++;
                    }
                int k = (y * n + x) * 4;
                // With every source pixel fully clear the weight is 0; the colour then stays 0
                // instead of dividing by it. Alpha itself is averaged over all pixels, clear ones
                // included.
                if (a > 0) { o[k] = (byte)Math.Round(r / a); o[k + 1] = (byte)Math.Round(g / a); o[k + 2] = (byte)Math.Round(b / a); }
                o[k + 3] = (byte)Math.Round(a / count);
            }
        }
        return o;
    }

    /// <summary>
    /// Only Arm64 is told apart; any other architecture gets the x64 build.
    /// </summary>
    private static string RuntimeId() => System.Runtime.InteropServices.RuntimeInformation.OSArchitecture switch
    {
        System.Runtime.InteropServices.Architecture.Arm64 => "linux-arm64",
        _ => "linux-x64",
    };

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Folders come first, since File.Copy does not create them; empty ones are copied this way
        // too.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // The path relative to the source keeps the layout: Icons/_default.jpg under from lands at
        // Icons/_default.jpg under to.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}

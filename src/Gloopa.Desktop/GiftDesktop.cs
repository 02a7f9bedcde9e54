using Gloopa.Engine;
using Gloopa.Engine.Raylib;
using RL = Raylib_cs.Raylib;

using Gloopa.Platform;

namespace Gloopa.Desktop;

/// <summary>
/// Gifts on the desktop: the running game listens for links handed over by a second
/// "gloopa gift open", opens the link it was started with, and takes links pasted or files dropped
/// onto its window; "--install-desktop" makes the desktop send gift links and slime files here.
/// </summary>
public static class GiftDesktop
{
    /// <summary>Starts listening and the inbox; dispose when the game ends.</summary>
    public static IDisposable? Attach(EngineContext ctx, Slimer slimer, RaylibHost host, string dataDir, string? giftOpen)
    {
        if (giftOpen != null) slimer.giftInbox.Enqueue(giftOpen);
        // Set by the listener's thread, answered on the main thread.
        int raise = 0;
        ctx.tasks.Start(slimer.GiftInboxCR(), "GiftInbox");
        var socket = GiftHandoff.SocketPath(dataDir);
        var handoff = socket == null ? null : GiftHandoff.Listen(socket, text =>
        {
            Volatile.Write(ref raise, 1);
            if (text == null) return true;
            // A handful of gifts may wait; more are refused, and the sender says so, rather than let a
            // peer grow the game without end.
            if (slimer.giftInbox.Count >= GiftHandoff.MAX_WAITING_GIFTS) return false;
            Log.Message("A gift was handed over (" + text.Length + " characters)");
            slimer.giftInbox.Enqueue(text);
            return true;
        });
        // The window comes to the front for a handed-over gift; window calls belong to the main thread.
        host.EveryFrame += () =>
        {
            if (Interlocked.Exchange(ref raise, 0) == 0) return;
            if (RL.IsWindowMinimized()) RL.RestoreWindow();
            RL.SetWindowFocused();
        };
        return handoff;
    }

    /// <summary>A file named on the command line goes on as its full path; a link as it is.</summary>
    public static string NormaliseItem(string item)
    {
        if (item.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(item, UriKind.Absolute, out var u) && u.IsFile)
            return u.LocalPath;
        if (!item.Contains("://", StringComparison.Ordinal) && File.Exists(item)) return Path.GetFullPath(item);
        return item;
    }

    /// <summary>The command that starts this game: the program, and the assembly when the program is the dotnet host.</summary>
    public static List<string> LaunchCommand()
    {
        var exe = Environment.ProcessPath ?? "gloopa";
        var cmd = new List<string> { exe };
        var name = Path.GetFileNameWithoutExtension(exe);
        if (name == "dotnet") cmd.Add(typeof(GiftDesktop).Assembly.Location);
        return cmd;
    }

    public static int Install(string assets, TextWriter stdout, TextWriter stderr, bool runTools)
    {
        try
        {
            var scheme = new BuildSettings().giftScheme;
            var files = DesktopEntry.Install(DesktopEntry.DataHome(), LaunchCommand(), AppIcon(assets), scheme, runTools);
            foreach (var f in files) stdout.WriteLine("written " + f);
            stdout.WriteLine("gloopa: gift links (" + scheme + "://) and .slm files now open in the game");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            stderr.WriteLine("gloopa: unable to install the desktop entry: " + e.Message);
            return 1;
        }
    }

    public static int Uninstall(TextWriter stdout, TextWriter stderr, bool runTools)
    {
        try
        {
            var files = DesktopEntry.Uninstall(DesktopEntry.DataHome(), runTools, new XdgDirs().configHome);
            foreach (var f in files) stdout.WriteLine("removed " + f);
            if (files.Count == 0) stdout.WriteLine("gloopa: no desktop entry of the game was installed");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("gloopa: unable to remove the desktop entry: " + e.Message);
            return 1;
        }
    }

    /// <summary>The default slime's icon in a round window with a soft edge, as PNG: the game's own face.</summary>
    public static byte[]? AppIcon(string assets) => AppIconPixels(assets) is { } i ? Pictures.EncodePng(i.rgba, i.width, i.height) : null;

    /// <summary>The same icon as RGBA pixels, top-down, for the window.</summary>
    public static (byte[] rgba, int width, int height)? AppIconPixels(string assets)
    {
        var jpg = Path.Combine(assets, "Icons", "_default.jpg");
        if (!File.Exists(jpg)) return null;
        var img = Pictures.Decode(Pictures.ReadRegularFile(jpg), 1024, exact: true);
        int w = img.width, h = img.height;
        var px = img.data;
        float cx = (w - 1) / 2f, cy = (h - 1) / 2f, r = MathF.Min(w, h) / 2f - 2;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                float a = Math.Clamp(r - d, 0, 1.5f) / 1.5f;
                px[(y * w + x) * 4 + 3] = (byte)(a * 255);
            }
        return (px, w, h);
    }
}

using System.Runtime.InteropServices;

namespace Gloopa.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all, asked before anything is made on disk: without a display
/// the window library prints its own warnings and the process crashes inside it, leaving its socket
/// and log behind. The window is an X11 window (Wayland desktops run it through XWayland).
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why no window can be opened, or null when the display answers.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "DISPLAY is not set (run it in a desktop session, or under xvfb-run)"
                : "DISPLAY is not set; this Wayland session needs XWayland";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return "cannot open display " + display;
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library is missing (Debian: apt-get install libx11-6)";
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}

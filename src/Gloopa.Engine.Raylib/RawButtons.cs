using System.Runtime.InteropServices;

namespace Gloopa.Engine.Raylib;

/// <summary>
/// Mouse button presses and releases as the X server sends them, one by one, read on a connection
/// of our own. The window library only tells us whether a button is down when the frame samples it,
/// so a click whose press and release arrive between two samples vanishes; the server's raw button
/// events (XInput 2, selected on the root window, which any number of clients may do) keep every
/// one. Raw events carry no window position: the host pairs them with the pointer's position and
/// keeps only those while the pointer is over the game's window. Where there is no X server (or no
/// XInput 2), <see cref="TryOpen"/> answers null and the host samples the buttons as before.
/// </summary>
public sealed unsafe class RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly byte[] _event = new byte[192];

    private RawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Connects to the X server named by DISPLAY and asks for raw button events; null when that is not possible.</summary>
    public static RawButtons? TryOpen()
    {
        if (Environment.GetEnvironmentVariable("GLOOPA_SAMPLED_MOUSE") == "1") return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            if (!XQueryExtension(d, "XInputExtension", out int opcode, out _, out _))
            {
                XCloseDisplay(d);
                return null;
            }
            // Version 2.1 or later must be asked for: only then does the server send raw events to
            // every client that selected them, also while the game's window holds the implicit grab
            // a press gives it (under 2.0 the release would go to the grabbing client alone).
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(d);
                return null;
            }
            byte* mask = stackalloc byte[4];
            for (int i = 0; i < 4; i++) mask[i] = 0;
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = mask };
            if (XISelectEvents(d, XDefaultRootWindow(d), ref em, 1) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            XFlush(d);
            return new RawButtons(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Every button event the server sent since the last call, in order: X button number (1 left, 2 middle, 3 right) and pressed.</summary>
    public void Drain(List<(int button, bool pressed)> into)
    {
        if (_display == IntPtr.Zero) return;
        fixed (byte* ev = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                if (*(int*)ev != GenericEvent) continue;
                // XGenericEventCookie: type, serial, send_event, display, extension (32), evtype (36), cookie, data (48).
                if (*(int*)(ev + 32) != _opcode) continue;
                if (!XGetEventData(_display, ev)) continue;
                try
                {
                    int evtype = *(int*)(ev + 36);
                    var data = *(byte**)(ev + 48);
                    if (data == null) continue;
                    // XIRawEvent: ..., time (40), deviceid (48), sourceid (52), detail (56).
                    int detail = *(int*)(data + 56);
                    if (evtype == XI_RawButtonPress) into.Add((detail, true));
                    else if (evtype == XI_RawButtonRelease) into.Add((detail, false));
                }
                finally { XFreeEventData(_display, ev); }
            }
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] private static extern int XFlush(IntPtr d);
    [DllImport(X11)] private static extern int XPending(IntPtr d);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr d, byte* ev);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] private static extern bool XGetEventData(IntPtr d, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr d, byte* cookie);
    [DllImport(X11, CharSet = CharSet.Ansi)]
    private static extern bool XQueryExtension(IntPtr d, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr d, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr d, IntPtr window, ref XIEventMask masks, int count);
}

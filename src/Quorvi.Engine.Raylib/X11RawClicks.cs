using System.Runtime.InteropServices;

namespace Quorvi.Engine.Raylib;

/// <summary>
/// Notices primary-button presses through X Input 2 raw events on a connection of our own.
/// Raylib only compares button states once per frame, so a click whose press and release
/// arrive together (touchpad taps, synthetic clicks) leaves no trace there; this tells the
/// input reader that one happened. Linux/X11 only; anywhere else, or if anything is missing,
/// it stays off and reports nothing.
/// </summary>
internal sealed unsafe partial class X11RawClicks : IDisposable
{
    private const int GENERIC_EVENT = 35;
    private const int XI_RAW_BUTTON_PRESS = 15;
    private const int XI_ALL_DEVICES = 0;
    private const int XEVENT_SIZE = 192;

    private nint display;
    private readonly int opcode;

    private X11RawClicks(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Null when raw events are not available here.</summary>
    public static X11RawClicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            var maskBytes = stackalloc byte[4];
            maskBytes[XI_RAW_BUTTON_PRESS >> 3] |= (byte)(1 << (XI_RAW_BUTTON_PRESS & 7));
            var mask = new XIEventMask { DeviceId = XI_ALL_DEVICES, MaskLength = 4, Mask = maskBytes };
            // Without the selection no raw click ever arrives, so report raw events unavailable.
            if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            _ = XFlush(display); // always returns non-zero; nothing to check
            return new X11RawClicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether the X display in DISPLAY accepts a connection: Raylib crashes instead of failing
    /// when it cannot open one. Null when libX11 itself is missing (then Raylib reports it).
    /// On success the connection stays open in <paramref name="held"/> until
    /// <see cref="Release"/>: an X server with no client left resets itself (Xvfb does), and a
    /// window opened during that reset fails.
    /// </summary>
    public static bool? CanConnect(out nint held)
    {
        held = 0;
        try
        {
            held = XOpenDisplay(0);
            return held != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Closes a connection that <see cref="CanConnect"/> kept open.</summary>
    public static void Release(nint held)
    {
        if (held != 0) _ = XCloseDisplay(held);
    }

    /// <summary>True when the primary button went down (on any window) since the last call.</summary>
    public bool PrimaryPressedSinceLastCall()
    {
        if (display == 0) return false;
        var pressed = false;
        var ev = stackalloc byte[XEVENT_SIZE];
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, ev); // returns 0 always; XPending said an event waits
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GENERIC_EVENT || cookie->Extension != opcode || XGetEventData(display, cookie) == 0) continue;
            if (cookie->EvType == XI_RAW_BUTTON_PRESS && ((XIRawEventHead*)cookie->Data)->Detail == 1) pressed = true;
            XFreeEventData(display, cookie);
        }
        return pressed;
    }

    public void Dispose()
    {
        if (display == 0) return;
        _ = XCloseDisplay(display);
        display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}

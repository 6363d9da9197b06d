using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The left mouse button's presses as the X server reports them, one event at a time, on a connection of
/// its own (XInput 2 raw button events on the root window, which every client may listen to without taking
/// them from the window). raylib keeps only the button's state after each poll, so a click whose press and
/// release reach the window within one poll (a zero-length click, a touchpad's tap, or one made while a
/// frame was being drawn) would leave nothing behind; these events still count it. Linux under X11 only:
/// <see cref="TryOpen"/> gives null elsewhere, or where the X libraries or the extension are missing.
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;

    // The physical number of the button the pointer mapping makes the left one (a left-handed mapping swaps them).
    private readonly int leftButton;
    private readonly int opcode;
    private nint display;

    private X11ButtonEvents(nint display, int opcode, int leftButton)
    {
        this.display = display;
        this.opcode = opcode;
        this.leftButton = leftButton;
    }

    /// <summary>Whether the left button is down, as the last event read says.</summary>
    public bool Held { get; private set; }

    /// <summary>Listens to the display the window is on, when it is an X display with XInput 2; otherwise null.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(null);
            if (display == 0)
            {
                return null;
            }

            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }

            var mask = stackalloc byte[4];
            mask[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            mask[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            var select = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &select, 1);
            XFlush(display);
            return new X11ButtonEvents(display, opcode, PhysicalLeftButton(display));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads the events that came since the last call; returns how many presses of the left button they hold.</summary>
    public int ReadPresses()
    {
        if (display == 0)
        {
            return 0;
        }

        var presses = 0;
        var ev = stackalloc byte[XEventSize];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode || XGetEventData(display, cookie) == 0)
            {
                continue;
            }

            if (((XIRawEventHead*)cookie->Data)->Detail == leftButton)
            {
                if (cookie->EvType == RawButtonPress)
                {
                    presses++;
                    Held = true;
                }
                else if (cookie->EvType == RawButtonRelease)
                {
                    Held = false;
                }
            }

            XFreeEventData(display, cookie);
        }

        return presses;
    }

    public void Dispose()
    {
        if (display != 0)
        {
            XCloseDisplay(display);
            display = 0;
        }
    }

    private static int PhysicalLeftButton(nint display)
    {
        var map = stackalloc byte[32];
        var count = XGetPointerMapping(display, map, 32);
        for (var i = 0; i < count; i++)
        {
            if (map[i] == 1)
            {
                return i + 1;
            }
        }

        return 1;
    }

    // An XEvent is a union of 24 longs.
    private const int XEventSize = 24 * 8;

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

    /// <summary>The start of an XIRawEvent, up to the button's number.</summary>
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

    [DllImport(X11)]
    private static extern nint XOpenDisplay(string? name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport(X11)]
    private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(X11)]
    private static extern int XFlush(nint display);

    [DllImport(X11)]
    private static extern int XPending(nint display);

    [DllImport(X11)]
    private static extern int XNextEvent(nint display, byte* ev);

    [DllImport(X11)]
    private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [DllImport(X11)]
    private static extern int XGetPointerMapping(nint display, byte* map, int count);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(nint display, ref int major, ref int minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}

using System.Runtime.InteropServices;
using Sombrix.Platform.Logging;

namespace Sombrix.Platform.Raylib.Input;

/// <summary>
/// Mouse button presses as the X server reports them (XInput 2 raw events on the root window),
/// on a connection of our own. raylib keeps only each button's state at the end of a poll, so a
/// press and release that arrive in the same poll (a click synthesised by a tool, a very quick
/// tap) leave no trace there; the raw events still count it.
/// </summary>
/// <remarks>Frame thread only (one Xlib connection). Without X11 or XInput 2 it stays inactive.</remarks>
internal sealed unsafe class XRawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIAllMasterDevices = 1;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly long* _event;

    private XRawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = (long*)NativeMemory.AllocZeroed(24 * sizeof(long));
    }

    /// <summary>Connects to the display of <c>DISPLAY</c>; null when raw button events cannot be had there.</summary>
    public static XRawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
                return null;
            int opcode, firstEvent, firstError, major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", &opcode, &firstEvent, &firstError)
                || XIQueryVersion(display, &major, &minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            // XIMaskLen(XI_LASTEVENT) bytes, with the bit of XI_RawButtonPress set.
            var mask = stackalloc byte[4];
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &eventMask, 1);
            XSync(display, false);
            return new XRawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("Quick clicks are read from the window only (" + e.Message + ").");
            return null;
        }
    }

    /// <summary>
    /// Reads the presses the server reported since the last call and counts them in
    /// <paramref name="pressed"/> by the engine's button number (0 left, 1 right, 2 middle, 3 back, 4 forward).
    /// </summary>
    public void Read(Span<int> pressed)
    {
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            var cookie = (XGenericEventCookie*)_event;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || !XGetEventData(_display, cookie))
                continue;
            try
            {
                if (cookie->EvType == XIRawButtonPress)
                {
                    var button = ((XIRawEvent*)cookie->Data)->Detail switch
                    {
                        1 => 0,
                        3 => 1,
                        2 => 2,
                        8 => 3,
                        9 => 4,
                        _ => -1, // 4-7 are the wheel, which raylib reports itself
                    };
                    if (button >= 0 && button < pressed.Length)
                        pressed[button]++;
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    public void Dispose()
    {
        XCloseDisplay(_display);
        NativeMemory.Free(_event);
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
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(IntPtr display, string name, int* opcode, int* firstEvent, int* firstError);

    [DllImport(X11)]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [DllImport(X11)]
    private static extern int XPending(IntPtr display);

    [DllImport(X11)]
    private static extern int XNextEvent(IntPtr display, long* e);

    [DllImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(IntPtr display, int* major, int* minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}

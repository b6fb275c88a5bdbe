using System.Runtime.InteropServices;

namespace Sombrix.Platform.Raylib;

/// <summary>
/// Tells when the X server lost part of the window's picture (another window moved off it, the
/// window was mapped again or resized), so a window that leaves unchanged frames out draws
/// again. It listens on a connection of its own: raylib keeps its window's events to itself.
/// </summary>
/// <remarks>Frame thread only. Outside X11 (no DISPLAY, no libX11) it is not made.</remarks>
internal sealed unsafe class ExposureWatch : IDisposable
{
    private const long ExposureMask = 1L << 15, VisibilityChangeMask = 1L << 16, StructureNotifyMask = 1L << 17;
    private const int XEventSize = 192;

    private IntPtr _display;

    private ExposureWatch(IntPtr display) => _display = display;

    /// <summary>Watches the top-level windows of this process on the X display, or returns null when there is none to watch.</summary>
    public static ExposureWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
                return null;
            var watch = new ExposureWatch(display);
            if (watch.SelectOwnWindows() == 0)
            {
                watch.Dispose();
                return null;
            }
            return watch;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>True when the window must be drawn again since the last call (takes every event waiting).</summary>
    public bool TakeExposed()
    {
        if (_display == IntPtr.Zero)
            return false;
        var exposed = false;
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            var e = stackalloc byte[XEventSize];
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, e);
                exposed = true;
            }
        }
        finally
        {
            XSetErrorHandler(previous);
        }
        return exposed;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero)
            return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    /// <summary>Asks for the picture-loss events of every window (up to two levels below the root, where a window manager frames them) that carries this process's id.</summary>
    private int SelectOwnWindows()
    {
        var pidAtom = XInternAtom(_display, "_NET_WM_PID", onlyIfExists: true);
        if (pidAtom == IntPtr.Zero)
            return 0;
        var selected = 0;
        // A window may go between listing and asking; its errors must not end the process.
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            Visit(XDefaultRootWindow(_display), depth: 0);
            XSync(_display, discard: false);
        }
        finally
        {
            XSetErrorHandler(previous);
        }
        return selected;

        void Visit(IntPtr window, int depth)
        {
            if (XQueryTree(_display, window, out _, out _, out var children, out var count) == 0)
                return;
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var child = ((IntPtr*)children)[i];
                    if (IsOurs(child, pidAtom))
                    {
                        XSelectInput(_display, child, (IntPtr)(ExposureMask | VisibilityChangeMask | StructureNotifyMask));
                        selected++;
                    }
                    else if (depth < 1)
                    {
                        Visit(child, depth + 1);
                    }
                }
            }
            finally
            {
                if (children != IntPtr.Zero)
                    XFree(children);
            }
        }
    }

    private bool IsOurs(IntPtr window, IntPtr pidAtom)
    {
        const IntPtr anyType = 0;
        if (XGetWindowProperty(_display, window, pidAtom, 0, 1, false, anyType, out _, out var format, out var items, out _, out var data) != 0)
            return false;
        try
        {
            // 32-bit properties come as C longs.
            return data != IntPtr.Zero && format == 32 && items == 1 && *(long*)data == Environment.ProcessId;
        }
        finally
        {
            if (data != IntPtr.Zero)
                XFree(data);
        }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, bool delete, IntPtr type,
        out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern int XSelectInput(IntPtr display, IntPtr window, IntPtr mask);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, bool discard);

    [DllImport("libX11.so.6")]
    private static extern int XPending(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(IntPtr display, byte* e);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
}

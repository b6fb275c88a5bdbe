using System.Runtime.InteropServices;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.Raylib;

/// <summary>
/// Keeps the X screen saver and display power saving away while the engine's display asks never
/// to sleep (<see cref="FixedDisplay.NeverSleep"/>): every 30 seconds it resets the server's idle timer.
/// </summary>
/// <remarks>Frame thread only. Uses a connection of its own to the display, opened on first need.</remarks>
internal sealed class ScreenSaverGuard : IDisposable
{
    /// <summary>Seconds between resets, well inside the shortest screen saver delay a desktop offers.</summary>
    public const double Interval = 30;

    private IntPtr _display;
    private double _next;
    private bool _unavailable;

    /// <summary>Resets the idle timer when due; <paramref name="now"/> is the program's clock in seconds.</summary>
    public void Update(int sleepTimeout, double now)
    {
        if (sleepTimeout != FixedDisplay.NeverSleep || _unavailable || now < _next)
            return;
        _next = now + Interval;
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            if (_display == IntPtr.Zero)
                _display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
            if (_display == IntPtr.Zero)
            {
                _unavailable = true;
                Log.Warning("The screen saver cannot be held off: the display is not reachable.");
                return;
            }
            XResetScreenSaver(_display);
            XFlush(_display);
            Resets++;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            Log.Warning("The screen saver cannot be held off: " + e.Message);
        }
    }

    /// <summary>Resets sent to the display so far.</summary>
    public int Resets { get; private set; }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
            XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XResetScreenSaver(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}

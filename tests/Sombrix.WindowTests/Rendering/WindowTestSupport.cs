using System.Globalization;
using System.Numerics;
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;
using Sombrix.Player.Shell;
using Texture2D = Sombrix.Platform.Imaging.Texture2D;

namespace Sombrix.WindowTests.Rendering;

/// <summary>raylib keeps one window per process: every test that opens one runs in this collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>A window on a headless host's engine, with helpers to look at what it drew.</summary>
internal sealed class TestWindow : IDisposable
{
    private TestWindow(HeadlessHost host, WindowHost window)
    {
        Host = host;
        Window = window;
    }

    public HeadlessHost Host { get; }

    public WindowHost Window { get; }

    public Engine Engine => Host.Engine;

    /// <summary>Folder of the screenshots the window tests keep: TestResults/screenshots beside the test assembly.</summary>
    public static string ScreenshotFolder { get; } =
        Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "TestResults", "screenshots")).FullName;

    /// <param name="build">Builds the scene on the engine before the first frame.</param>
    /// <param name="headset">The XR stand-in reports a headset.</param>
    /// <param name="pacedFrameRate">Real frames paced to this rate, as a program runs; null: fixed 1/60 s frames, unpaced.</param>
    public static TestWindow Open(Action<Engine> build, int width = 640, int height = 360, bool headset = false,
        Antialiasing antialiasing = Antialiasing.Always, int? pacedFrameRate = null, string title = "Sombrix window test",
        string productName = "Sombrix")
    {
        var host = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true, ProductName = productName, Version = "1.0.0" });
        if (pacedFrameRate is { } rate)
            host.Engine.Time.TargetFrameRate = rate;
        if (headset)
        {
            host.Xr.AddDevice("TestHeadset", "Test headset", 90);
            host.Xr.SetLoadedDevice("TestHeadset");
        }
        try
        {
            var window = WindowHost.Open(host.Engine, new WindowHostOptions
            {
                Title = title,
                Width = width,
                Height = height,
                FixedFrameDuration = pacedFrameRate is null ? 1.0 / 60 : null,
                Antialiasing = antialiasing,
            });
            build(host.Engine);
            return new TestWindow(host, window);
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames and returns the picture of the last one; keeps it as a screenshot when named.</summary>
    public Texture2D Frame(string? screenshot = null, int frames = 3)
    {
        for (var i = 0; i < frames - 1; i++)
            Window.Step();
        Window.CaptureNextFrame();
        Window.Step();
        var frame = Window.LastCapture ?? throw new InvalidOperationException("No frame was captured.");
        if (screenshot is not null)
        {
            Directory.CreateDirectory(ScreenshotFolder);
            File.WriteAllBytes(Path.Combine(ScreenshotFolder, screenshot + ".png"), frame.EncodeToPNG());
        }
        return frame;
    }

    public void Dispose()
    {
        Window.Dispose();
        Host.Dispose();
    }
}

/// <summary>Walking the player's screens in a test window: waiting for what comes, finding buttons, clicking them with the real pointer.</summary>
internal static class PlayerWalk
{
    /// <summary>Runs frames until <paramref name="found"/> gives something, at most <paramref name="frames"/>; fails telling <paramref name="what"/> did not come.</summary>
    public static T Until<T>(TestWindow w, Func<T?> found, int frames, string what)
        where T : class
    {
        for (var i = 0; i < frames; i++)
        {
            if (found() is { } value)
                return value;
            w.Window.Step();
        }
        return found() ?? throw new Xunit.Sdk.XunitException(what + " did not come");
    }

    /// <summary>Moves the real pointer over <paramref name="element"/> and clicks, a third of a second after the last activation.</summary>
    public static void Click(TestWindow w, string window, Component element)
    {
        for (var i = 0; i < 20; i++)
            w.Window.Step();
        var at = PixelOf(w.Engine, element);
        XEvents.XDoToolWhileRunning(w, "mousemove", "--window", window,
            ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
        XEvents.XDoToolWhileRunning(w, "click", "1");
        for (var i = 0; i < 5; i++)
            w.Window.Step();
    }

    /// <summary>The window pixel of a widget on a world-space panel: its middle, or <paramref name="across"/> of its width from the left.</summary>
    public static Vector2 PixelOf(Engine e, Component element, float across = 0.5f)
    {
        var rect = element.SceneObject.GetComponent<UIRect>()!;
        var canvas = rect.Canvas!;
        var centre = new Vector2(rect.Rect.X + rect.Rect.Width * across, rect.Rect.Y + rect.Rect.Height / 2) * canvas.ScaleFactor;
        var world = canvas.SceneObject.Transform.TransformPoint(canvas.RenderCanvas.PixelToLocal(centre));
        var screen = Camera.Main(e)!.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The one button below <paramref name="screen"/> whose caption is <paramref name="caption"/>.</summary>
    public static VrUGuiButton ButtonLabelled(SceneObject screen, string caption) =>
        screen.GetComponentsInChildren<VrUGuiButton>().Single(b => b.GetComponentInChildren<UILabel>()?.Text == caption);

    /// <summary>The one button below <paramref name="screen"/> named <paramref name="name"/>, hidden ones too when asked.</summary>
    public static VrUGuiButton ButtonNamed(SceneObject screen, string name, bool includeInactive = false) =>
        screen.GetComponentsInChildren<VrUGuiButton>(includeInactive).Single(b => b.SceneObject.Name == name);
}

/// <summary>Reading pixels of a captured frame.</summary>
internal static class Pixels
{
    public static (byte R, byte G, byte B, byte A) At(this Texture2D frame, int x, int y)
    {
        var i = 4 * (y * frame.Width + x);
        var p = frame.Pixels;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>True when every channel is within <paramref name="tolerance"/> of the expected one.</summary>
    public static bool Near(this (byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance = 12) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    /// <summary>Pixels in a rectangle whose colour differs from <paramref name="background"/> by more than a little.</summary>
    public static int CountDifferent(this Texture2D frame, int x0, int y0, int x1, int y1, (int R, int G, int B) background)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = frame.At(x, y);
                if (Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > 60)
                    count++;
            }
        }
        return count;
    }
}

/// <summary>Real X events for a test window: xdotool while frames run, and the window manager's close request.</summary>
internal static class XEvents
{
    /// <summary>The X id of the window titled <paramref name="title"/>.</summary>
    public static string FindWindow(string title) =>
        Sombrix.Testing.Requirements.Run("xdotool", "search", "--name", title).Output
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>
    /// Runs xdotool while the window keeps stepping (real input arrives while frames are drawn and
    /// paced, as with a person at the keyboard), then a few frames more.
    /// </summary>
    public static void XDoToolWhileRunning(TestWindow window, params string[] args) => RunWhileRunning(window, "xdotool", args);

    /// <summary>Runs a program (a shell script of xdotool calls) while the window keeps stepping, then a few frames more.</summary>
    public static void RunWhileRunning(TestWindow window, string program, params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        // A dialog that never gets its answer would hold the frame loop for ever; Escape ends it,
        // and the test fails on what it finds instead of hanging.
        using var watchdog = new Timer(_ => Sombrix.Testing.Requirements.Run("xdotool", "key", "Escape"), null, 30_000, 2_000);
        while (!p.HasExited)
            window.Window.Step();
        Assert.True(p.ExitCode == 0, program + " " + string.Join(' ', args) + ": " + p.StandardError.ReadToEnd());
        // Presses that came faster than the frames are shown one per frame afterwards.
        for (var i = 0; i < 8; i++)
            window.Window.Step();
    }

    /// <summary>Sends the window WM_DELETE_WINDOW, as a window manager's close button does.</summary>
    public static unsafe void SendCloseRequest(string windowId)
    {
        var display = XOpenDisplay(null);
        Assert.True(display != IntPtr.Zero, "no X display");
        try
        {
            var window = (IntPtr)long.Parse(windowId, System.Globalization.CultureInfo.InvariantCulture);
            var protocols = XInternAtom(display, "WM_PROTOCOLS", false);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", false);
            // XClientMessageEvent inside the 192-byte XEvent union (x86-64 layout).
            var e = stackalloc long[24];
            e[0] = 33; // ClientMessage
            e[2] = 1; // send_event
            e[3] = (long)display;
            e[4] = (long)window;
            e[5] = (long)protocols;
            e[6] = 32; // format
            e[7] = (long)delete;
            XSendEvent(display, window, false, IntPtr.Zero, (IntPtr)e);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, IntPtr mask, IntPtr e);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);
}

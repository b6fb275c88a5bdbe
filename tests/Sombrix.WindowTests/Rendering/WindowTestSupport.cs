using Sombrix.Platform.Raylib;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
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
    public static TestWindow Open(Action<Engine> build, int width = 640, int height = 360, bool headset = false,
        Antialiasing antialiasing = Antialiasing.Always)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true });
        if (headset)
        {
            host.Xr.AddDevice("TestHeadset", "Test headset", 90);
            host.Xr.SetLoadedDevice("TestHeadset");
        }
        try
        {
            var window = WindowHost.Open(host.Engine, new WindowHostOptions
            {
                Title = "Sombrix window test",
                Width = width,
                Height = height,
                FixedFrameDuration = 1.0 / 60,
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

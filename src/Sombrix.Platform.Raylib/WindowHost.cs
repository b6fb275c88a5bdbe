using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sombrix.Platform.Input;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Raylib.Drawing;
using Sombrix.Platform.Raylib.Input;
using Sombrix.Platform.Raylib.Text;
using Sombrix.Platform.Raylib.UI;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Storage;
using Sombrix.Platform.UI;
using Texture2D = Sombrix.Platform.Imaging.Texture2D;

namespace Sombrix.Platform.Raylib;

/// <summary>How the window is opened.</summary>
public sealed class WindowHostOptions
{
    /// <summary>The window's title, also the name in the no-display message.</summary>
    public string Title { get; init; } = "Sombrix";

    /// <summary>Width of the drawing area in pixels at start.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Height of the drawing area in pixels at start.</summary>
    public int Height { get; init; } = 720;

    /// <summary>The user may resize the window.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>
    /// Opens the window smaller than <see cref="Width"/>×<see cref="Height"/> where the monitor
    /// is smaller, so no part of it starts off the screen (never below the minimum size).
    /// </summary>
    public bool FitToMonitor { get; init; }

    /// <summary>The smallest width the user can make the window, where its layout still fits; 0 for none.</summary>
    public int MinWidth { get; init; }

    /// <summary>The smallest height the user can make the window; 0 for none.</summary>
    public int MinHeight { get; init; }

    /// <summary>When to draw 4× multisampled (where the driver offers it at all).</summary>
    public Antialiasing Antialiasing { get; init; } = Antialiasing.Always;

    /// <summary>The TrueType font every text is drawn with.</summary>
    public string FontPath { get; init; } = FontAtlas.DefaultFontPath;

    /// <summary>
    /// Seconds every frame counts as, instead of the measured time (tests and benchmarks that
    /// must be repeatable); such frames are not paced to the target rate. Null measures real time.
    /// </summary>
    public double? FixedFrameDuration { get; init; }
}

/// <summary>When a window draws multisampled.</summary>
public enum Antialiasing
{
    /// <summary>Never.</summary>
    Off,

    /// <summary>Whenever the driver offers multisampling.</summary>
    Always,

    /// <summary>
    /// On a GPU, not on a software rasterizer such as Mesa's llvmpipe, where 4× multisampling
    /// costs about as much as the whole scene.
    /// </summary>
    UnlessSoftwareRenderer,
}

/// <summary>
/// The native window: it drives an engine's frame loop in real time and draws its loaded scenes
/// with raylib, with raylib's keyboard and mouse as the engine's input.
/// </summary>
/// <remarks>
/// One window per process (raylib keeps one). Frame thread only: the thread that opens the
/// window is the one that must step it.
/// </remarks>
public sealed class WindowHost : IFrameRenderer, IOffscreenRenderer, INestedFrameHost, IDisposable
{
    /// <summary>The exit code of <see cref="Run"/> when there is no display to open a window on.</summary>
    public const int NoDisplayExitCode = 69;

    // Where no one tells the window that its picture was lost, an unchanged one is drawn again this often.
    private const double UnwatchedRefreshSeconds = 1;

    private static readonly object s_openLock = new();
    private static bool s_open;

    private readonly Engine _engine;
    private readonly WindowHostOptions _options;
    private readonly Stopwatch _clock = new();
    private readonly IInputSource _previousInput;
    private readonly IDisplay _previousDisplay;
    private readonly IFrameRenderer? _previousRenderer;
    private readonly INestedFrameHost? _previousNested;
    private readonly IClipboard _previousClipboard;
    private readonly Action _stopCursor;
    private readonly List<string> _screenshots = [];
    private readonly List<(string Path, long Frame)> _laterScreenshots = [];
    private bool _captureNext;
    private readonly FramePacer _pacer = new();
    private readonly ScreenSaverGuard _screenSaver = new();
    private readonly Stopwatch _uptime = Stopwatch.StartNew();
    private readonly RaylibInput _input = new();
    private readonly Action _pollBetweenFrames;
    private readonly ExposureWatch? _exposure;
    private double _lastDrawn = double.NegativeInfinity;
    private int _pacedRate;
    private int _appliedVSync = int.MinValue;
    private bool _disposed;

    private WindowHost(Engine engine, WindowHostOptions options)
    {
        _engine = engine;
        _options = options;
        ConfigFlags flags = 0;
        if (options.Resizable)
            flags |= ConfigFlags.ResizableWindow;
        if (engine.Time.VSyncCount > 0)
            flags |= ConfigFlags.VSyncHint;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        // raylib returns from a failed start without a window; any further call would crash.
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened.");
        // Escape is the program's back key, not a way to close the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        if (options.MinWidth > 0 || options.MinHeight > 0)
            Raylib_cs.Raylib.SetWindowMinSize(Math.Max(1, options.MinWidth), Math.Max(1, options.MinHeight));
        if (options.FitToMonitor)
            FitToMonitor(options);
        Font = FontAtlas.Load(options.FontPath);
        var multisample = options.Antialiasing == Antialiasing.Always;
        if (options.Antialiasing == Antialiasing.UnlessSoftwareRenderer)
        {
            var renderer = MultisampleTarget.RendererName();
            multisample = !MultisampleTarget.IsSoftwareRenderer(renderer);
            if (!multisample)
                Log.Info("Software renderer (" + renderer + "): drawing without multisampling.");
        }
        Scene = new SceneRenderer(Font, multisample);
        Antialiased = Scene.Antialiased;
        if (multisample && !Antialiased)
            Log.Warning("The display offers no multisampling; drawing without anti-aliasing.");
        Display = new RaylibDisplay();

        _previousInput = engine.InputSource;
        _previousDisplay = engine.Display;
        _previousRenderer = engine.Renderer;
        engine.InputSource = _input;
        _pollBetweenFrames = PollBetweenFrames;
        engine.Display = Display;
        engine.Renderer = this;
        _previousNested = engine.NestedFrameHost;
        engine.NestedFrameHost = this;
        var ui = UISystem.For(engine);
        _previousClipboard = ui.Clipboard;
        ui.Clipboard = new RaylibClipboard();
        _stopCursor = RaylibCursor.Follow(ui);
        TextMeasurers.Set(engine, Font);
        _exposure = ExposureWatch.TryOpen();
        ApplyFrameSettings();
    }

    /// <summary>The engine the window drives.</summary>
    public Engine Engine => _engine;

    /// <summary>
    /// The size a window asking for <paramref name="width"/>×<paramref name="height"/> opens at on a
    /// monitor of the given size: as asked where it fits, otherwise nine tenths of the monitor that
    /// way, leaving room for the title bar and the task bar, but not below the minimum. An unknown
    /// monitor (0) changes nothing.
    /// </summary>
    public static (int Width, int Height) FittedSize(int width, int height, int monitorWidth, int monitorHeight, int minWidth = 0, int minHeight = 0)
    {
        static int Fit(int asked, int monitor, int min) =>
            monitor <= 0 || asked <= monitor ? asked : Math.Min(asked, Math.Max(Math.Max(1, min), monitor * 9 / 10));
        return (Fit(width, monitorWidth, minWidth), Fit(height, monitorHeight, minHeight));
    }

    private static void FitToMonitor(WindowHostOptions options)
    {
        var (width, height) = (options.Width, options.Height);
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var (monitorWidth, monitorHeight) = (Raylib_cs.Raylib.GetMonitorWidth(monitor), Raylib_cs.Raylib.GetMonitorHeight(monitor));
        var (fittedWidth, fittedHeight) = FittedSize(width, height, monitorWidth, monitorHeight, options.MinWidth, options.MinHeight);
        if (fittedWidth == width && fittedHeight == height)
            return;
        Raylib_cs.Raylib.SetWindowSize(fittedWidth, fittedHeight);
        var position = Raylib_cs.Raylib.GetMonitorPosition(monitor);
        Raylib_cs.Raylib.SetWindowPosition((int)position.X + (monitorWidth - fittedWidth) / 2, (int)position.Y + (monitorHeight - fittedHeight) / 2);
        Log.Info($"The window opens at {fittedWidth}×{fittedHeight} to fit the {monitorWidth}×{monitorHeight} screen.");
    }

    /// <summary>True when frames are drawn 4× multisampled.</summary>
    public bool Antialiased { get; }

    /// <summary>The font every text of this window is drawn with.</summary>
    public FontAtlas Font { get; }

    /// <summary>What draws the engine's scenes.</summary>
    public SceneRenderer Scene { get; }

    /// <summary>The window as the engine's display (its size follows resizing).</summary>
    public IDisplay Display { get; }

    /// <summary>Frames drawn so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames left undrawn so far because nothing on the screen changed (only when the program allows it).</summary>
    public long FramesLeftOut { get; private set; }

    /// <summary>The picture of the last frame drawn after <see cref="CaptureNextFrame"/>, top row first.</summary>
    public Texture2D? LastCapture { get; private set; }

    /// <summary>
    /// Opens the window, runs the engine until the window is closed or the program quits, and
    /// shuts the engine down. Without a display it writes one line to standard error and returns
    /// <see cref="NoDisplayExitCode"/> without touching the windowing system (raylib would crash
    /// the process there).
    /// </summary>
    /// <returns>The process exit code.</returns>
    public static int Run(Engine engine, WindowHostOptions options) =>
        Run(engine, options, FindDisplayProblem(), Console.Error);

    internal static int Run(Engine engine, WindowHostOptions options, string? displayProblem, TextWriter error)
    {
        if (displayProblem is not null)
        {
            error.WriteLine($"{options.Title} cannot open its window: {displayProblem}.");
            return NoDisplayExitCode;
        }
        using (var host = Open(engine, options))
        {
            while (host.Step())
            {
            }
            engine.Shutdown();
        }
        return 0;
    }

    /// <summary>Opens the window for <paramref name="engine"/>; <see cref="Step"/> then runs one frame.</summary>
    /// <exception cref="InvalidOperationException">There is no display, or a window is already open.</exception>
    public static WindowHost Open(Engine engine, WindowHostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.ThrowIfNotFrameThread();
        lock (s_openLock)
        {
            if (s_open)
                throw new InvalidOperationException("A window is already open in this process.");
            s_open = true;
        }
        using var display = DisplayConnection.Connect();
        try
        {
            if (display.Problem is { } problem)
                throw new InvalidOperationException("No window can be opened: " + problem + ".");
            // The probe's connection stays open until the window has its own: an X server with
            // no clients left resets and turns connections away for a moment.
            return new WindowHost(engine, options ?? new WindowHostOptions());
        }
        catch
        {
            lock (s_openLock)
                s_open = false;
            throw;
        }
    }

    /// <summary>Why no window can be opened here, or null when a display is available.</summary>
    public static string? FindDisplayProblem()
    {
        using var display = DisplayConnection.Connect();
        return display.Problem;
    }

    /// <summary>Tries to connect to the X display <paramref name="display"/> and closes the connection again.</summary>
    internal static string? FindDisplayProblem(string? display)
    {
        using var connection = DisplayConnection.Connect(display);
        return connection.Problem;
    }

    /// <summary>
    /// Runs one frame: the engine's updates, then drawing. False once the program should end: it
    /// quit, or the window was asked to close and <see cref="AppInfo.ConfirmClose"/> agreed.
    /// </summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var dt = NextFrameDuration();
        ApplyFrameSettings();
        _engine.Tick(dt);
        _screenSaver.Update(Display.SleepTimeout, _uptime.Elapsed.TotalSeconds);
        if (_input.TakeCloseRequest() && _engine.Application.RequestClose())
            return false;
        return !_engine.Application.IsQuitRequested;
    }

    /// <summary>A frame run from inside a call (a modal dialog): timed and drawn like any other.</summary>
    bool INestedFrameHost.RunFrame(int index, Action<double> frame)
    {
        // A close asked for during a dialog cancels it; the question to close comes after the call.
        if (_disposed || _input.CloseRequested)
            return false;
        frame(NextFrameDuration());
        return true;
    }

    private double NextFrameDuration()
    {
        if (_options.FixedFrameDuration is { } fixedDuration)
            return fixedDuration;
        // One clock measures the whole frame, including the wait for the target rate.
        var dt = _clock.IsRunning ? _clock.Elapsed.TotalSeconds : 1.0 / Math.Max(1, TargetFrameRate());
        _clock.Restart();
        return dt;
    }

    /// <summary>Writes the next frame drawn to a PNG file at <paramref name="path"/> (folders are made).</summary>
    public void RequestScreenshot(string path) => _screenshots.Add(Path.GetFullPath(path));

    /// <summary>
    /// Writes the frame drawn <paramref name="framesFromNow"/> frames after the next one, nested
    /// frames included (a dialog that is open by then shows in it).
    /// </summary>
    public void RequestScreenshot(string path, int framesFromNow) => _laterScreenshots.Add((Path.GetFullPath(path), FrameCount + Math.Max(0, framesFromNow)));

    /// <summary>Keeps the next frame drawn in <see cref="LastCapture"/>.</summary>
    public void CaptureNextFrame() => _captureNext = true;

    /// <summary>Draws the frame: the engine calls this in its render stage.</summary>
    void IFrameRenderer.Render(Engine engine)
    {
        var width = Raylib_cs.Raylib.GetScreenWidth();
        var height = Raylib_cs.Raylib.GetScreenHeight();
        if (!MustDraw(engine, width, height))
        {
            // The screen keeps the last picture; the window is still read, as a drawn frame's end would.
            FramesLeftOut++;
            Raylib_cs.Raylib.PollInputEvents();
        }
        else
        {
            Draw(engine, width, height);
        }
        _input.Gather();
        // Frames of a fixed duration (tests, measurements) run as fast as they can.
        if (_options.FixedFrameDuration is null)
            // Something that animates meets its deadlines exactly, as every frame of the player does.
            _pacer.Wait(_pacedRate, _pollBetweenFrames, exact: !engine.Frames.DrawOnlyChanges || engine.Frames.IsContinuous);
    }

    /// <summary>
    /// Whether this frame is drawn: always, unless the program lets unchanged frames out
    /// (<see cref="FrameDemand.DrawOnlyChanges"/>); then when something asks for frames, a
    /// screenshot waits, the server lost the picture, or the picture would differ.
    /// </summary>
    private bool MustDraw(Engine engine, int width, int height)
    {
        // Both are taken every frame, so a request or an exposure does not linger.
        var asked = engine.Frames.TakeMustDraw();
        var exposed = _exposure?.TakeExposed() == true;
        if (asked || exposed || _captureNext || _screenshots.Count > 0 || _laterScreenshots.Count > 0)
            return true;
        if (_exposure is null && _uptime.Elapsed.TotalSeconds - _lastDrawn >= UnwatchedRefreshSeconds)
            return true;
        return Scene.WouldChange(engine, width, height);
    }

    private void Draw(Engine engine, int width, int height)
    {
        _lastDrawn = _uptime.Elapsed.TotalSeconds;
        Raylib_cs.Raylib.BeginDrawing();
        try
        {
            Scene.Draw(engine, width, height);
            for (var i = _laterScreenshots.Count - 1; i >= 0; i--)
            {
                if (_laterScreenshots[i].Frame <= FrameCount)
                {
                    _screenshots.Add(_laterScreenshots[i].Path);
                    _laterScreenshots.RemoveAt(i);
                }
            }
            if (_captureNext || _screenshots.Count > 0)
                Capture();
        }
        finally
        {
            Raylib_cs.Raylib.EndDrawing();
            FrameCount++;
        }
    }

    // The window is read again while a frame waits, so a click quicker than a frame (a press and
    // release a few milliseconds apart) shows up as two edges instead of vanishing in one poll.
    private void PollBetweenFrames()
    {
        Raylib_cs.Raylib.PollInputEvents();
        _input.Gather();
    }

    /// <summary>Draws <paramref name="scenes"/> into a picture of its own with a renderer of its own (its caches die with the call).</summary>
    public Texture2D RenderToTexture(Engine scenes, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        return OffscreenPicture.Render(Font, scenes, width, height);
    }

    /// <summary>Closes the window and gives the engine its earlier input, display and renderer back.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (ReferenceEquals(_engine.Renderer, this))
            _engine.Renderer = _previousRenderer;
        _engine.InputSource = _previousInput;
        _engine.Display = _previousDisplay;
        if (ReferenceEquals(_engine.NestedFrameHost, this))
            _engine.NestedFrameHost = _previousNested;
        UISystem.For(_engine).Clipboard = _previousClipboard;
        _stopCursor();
        TextMeasurers.Set(_engine, null);
        Scene.Dispose();
        Font.Dispose();
        _screenSaver.Dispose();
        _input.Dispose();
        _exposure?.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        lock (s_openLock)
            s_open = false;
    }

    private unsafe void Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            var texture = new Texture2D(image.Width, image.Height) { Name = "frame " + FrameCount };
            texture.SetPixels(image.Width, image.Height, bytes);
            if (_captureNext)
                LastCapture = texture;
            _captureNext = false;
            foreach (var path in _screenshots)
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    AtomicFile.WriteAllBytes(path, texture.EncodeToPNG());
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Screenshot {path} could not be written: {e.Message}");
                }
            }
            _screenshots.Clear();
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>The engine's target rate, or the display's refresh rate (60 when unknown) when it leaves it to the host.</summary>
    private int TargetFrameRate()
    {
        var target = _engine.Time.TargetFrameRate;
        if (target > 0)
            return target;
        var refresh = Display.RefreshRate;
        return refresh > 0 ? refresh : 60;
    }

    private void ApplyFrameSettings()
    {
        var vsync = Math.Max(0, _engine.Time.VSyncCount);
        // v-sync every second refresh or more is reached through the frame rate below.
        _pacedRate = vsync > 1 ? Math.Max(1, TargetFrameRate() / vsync) : TargetFrameRate();
        if (vsync != _appliedVSync)
        {
            if (vsync > 0)
                Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = vsync;
        }
    }

    /// <summary>
    /// Holds the frame rate to a schedule of fixed deadlines, so a frame that wakes late is made up
    /// by the next one (raylib's own wait counts from the end of each frame and drifts low on a
    /// busy machine).
    /// </summary>
    private sealed class FramePacer
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _deadline;

        /// <summary>
        /// Waits for the next deadline, calling <paramref name="poll"/> meanwhile. An
        /// <paramref name="exact"/> wait polls about every millisecond and spins through its last
        /// moments to meet the deadline to the microsecond; otherwise it polls every 2 ms, only
        /// sleeps and may end a couple of milliseconds late, which a program that mostly stands
        /// still would rather spend in no core at all.
        /// </summary>
        public void Wait(int rate, Action poll, bool exact)
        {
            var period = 1.0 / Math.Max(1, rate);
            var now = _clock.Elapsed.TotalSeconds;
            _deadline += period;
            // More than a frame behind (a stall, the first frame): start a new schedule from now.
            if (_deadline < now - period)
                _deadline = now;
            while (true)
            {
                var left = _deadline - _clock.Elapsed.TotalSeconds;
                if (left <= 0)
                    return;
                if (left > 0.0025 || !exact)
                {
                    poll();
                    Thread.Sleep(exact ? 1 : 2);
                }
                else
                {
                    Thread.SpinWait(64);
                }
            }
        }
    }

    /// <summary>A probing connection to the X display, kept open while the window starts.</summary>
    private readonly struct DisplayConnection : IDisposable
    {
        private readonly IntPtr _handle;

        private DisplayConnection(IntPtr handle, string? problem)
        {
            _handle = handle;
            Problem = problem;
        }

        /// <summary>Why the display cannot be used, or null when the connection is open.</summary>
        public string? Problem { get; }

        public static DisplayConnection Connect() =>
            RuntimeInformation.IsOSPlatform(OSPlatform.Linux)
                ? Connect(Environment.GetEnvironmentVariable("DISPLAY"))
                : new DisplayConnection(IntPtr.Zero, null);

        public static DisplayConnection Connect(string? display)
        {
            if (string.IsNullOrEmpty(display))
                return new DisplayConnection(IntPtr.Zero, "no display (DISPLAY is not set); run it on a graphical desktop");
            try
            {
                // A server that has just lost its last client resets and refuses connections
                // for a moment; try for about a second before giving up.
                for (var attempt = 0; attempt < 20; attempt++)
                {
                    var handle = XOpenDisplay(display);
                    if (handle != IntPtr.Zero)
                        return new DisplayConnection(handle, null);
                    Thread.Sleep(50);
                }
                return new DisplayConnection(IntPtr.Zero, $"the display {display} cannot be reached");
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return new DisplayConnection(IntPtr.Zero, "the X11 library (libX11.so.6) is missing");
            }
        }

        public void Dispose()
        {
            if (_handle != IntPtr.Zero)
                XCloseDisplay(_handle);
        }

        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(string? name);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);
    }

    /// <summary>The window as the engine's display: its current size and the monitor's refresh rate.</summary>
    private sealed class RaylibDisplay : IDisplay
    {
        public int Width => Raylib_cs.Raylib.GetScreenWidth();

        public int Height => Raylib_cs.Raylib.GetScreenHeight();

        public int RefreshRate => Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor());

        /// <summary><see cref="FixedDisplay.NeverSleep"/> holds the screen saver off (its idle timer is reset every 30 s); other values leave the desktop's own settings in charge.</summary>
        public int SleepTimeout { get; set; } = FixedDisplay.SystemSetting;

        /// <summary>96 × the window's content scale: monitors' physical sizes are often reported wrongly.</summary>
        public float Dpi => 96 * Raylib_cs.Raylib.GetWindowScaleDPI().X;

        /// <summary>A borderless window over the whole monitor (no change of video mode, so switching is quick and safe).</summary>
        public bool IsFullScreen
        {
            get => Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode);
            set
            {
                if (value != IsFullScreen)
                    Raylib_cs.Raylib.ToggleBorderlessWindowed();
            }
        }
    }
}

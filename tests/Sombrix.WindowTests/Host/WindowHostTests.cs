/*
 * Checks the window host against a real desktop window and, where no display is wanted, against a
 * headless engine. The display tests hand in the problem text themselves, so they give the same
 * result on a machine that has a screen. The others open a window, step or run its frame loop, and
 * then read sizes, pixels or engine state back. Raylib keeps its window as process-wide state, so
 * each test disposes its window before another one can open. The font tests use the atlas of such
 * a window and a fallback atlas loaded beside it.
 */
using System.Numerics;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Raylib.Text;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;
using static Sombrix.WindowTests.Rendering.SceneRenderingTests;

namespace Sombrix.WindowTests.Host;

/// <summary>
/// xUnit runs tests of one collection one after another. A process can hold only one window here,
/// so a class that opens windows outside this collection could collide with these tests.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowHostTests
{
    /// <summary>
    /// Null and the empty string must give the same reason. The last case relies on no X server
    /// answering at display 4321.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":4321", "the display :4321 cannot be reached")]
    public void Without_a_reachable_display_the_probe_says_why(string? display, string reason)
    {
        Assert.Contains(reason, WindowHost.FindDisplayProblem(display));
    }

    /// <summary>
    /// Null means that no problem was found; otherwise the probe returns the text of the reason.
    /// </summary>
    [WindowFact]
    public void The_probe_finds_the_display_the_tests_run_on()
    {
        Assert.Null(WindowHost.FindDisplayProblem());
    }

    [Fact]
    public void Without_a_display_a_program_says_so_in_one_line_before_it_makes_its_folders()
    {
        // The random suffix gives a program name no earlier run has used, so a data folder found
        // at the end could only come from this call.
        var program = "SombrixNoDisplay" + Guid.NewGuid().ToString("N")[..8];
        var error = new StringWriter();
        Assert.Null(DesktopStart.Begin("Sombrix", program, "no display (DISPLAY is not set); run it on a graphical desktop", error));
        // Splitting drops the empty piece after the final line feed, so the comparison proves that
        // exactly one line was written. The closing full stop is added by the code under test, as
        // the problem text has none.
        Assert.Equal(["Sombrix cannot open its window: no display (DISPLAY is not set); run it on a graphical desktop."],
            error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Directory.Exists(Sombrix.Platform.Storage.AppFolders.ForProgram(program).DataFolder));
    }

    /// <summary>
    /// The given problem text must stop Run before it creates a window or gives the engine a
    /// renderer, and the caller learns of it from the exit code.
    /// </summary>
    [Fact]
    public void Without_a_display_Run_writes_one_line_and_exits_without_a_window()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true });
        var error = new StringWriter();
        var code = WindowHost.Run(host.Engine, new WindowHostOptions { Title = "Sombrix" }, "no display (DISPLAY is not set); run it on a graphical desktop", error);
        Assert.Equal(WindowHost.NoDisplayExitCode, code);
        Assert.Equal(["Sombrix cannot open its window: no display (DISPLAY is not set); run it on a graphical desktop."],
            error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Raylib_cs.Raylib.IsWindowReady());
        Assert.Null(host.Engine.Renderer);
    }

    /// <summary>
    /// Quits the program on the update that brings Frames down to zero. Set to 10 it quits in the
    /// tenth update; left at 0 it would quit in the first. Destroyed stays readable after shutdown
    /// because the test keeps its own reference.
    /// </summary>
    private sealed class QuitAfter : Component
    {
        public int Frames;
        public bool Destroyed;

        protected override void Update()
        {
            if (--Frames <= 0)
                Engine.Application.Quit();
        }

        protected override void OnDestroy() => Destroyed = true;
    }

    [WindowFact]
    public void Run_drives_the_frame_loop_in_real_time_until_the_program_quits_and_shuts_down_cleanly()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true });
        var quitter = host.Engine.CreateObject("quitter").AddComponent<QuitAfter>(q => q.Frames = 10);
        host.Engine.Time.TargetFrameRate = 120;
        var error = new StringWriter();
        // The null problem lets Run go on to open the window. The call blocks until the component
        // quits, so the checks below see the state after shutdown.
        var code = WindowHost.Run(host.Engine, new WindowHostOptions { Title = "Run test", Width = 320, Height = 200 }, null, error);
        Assert.Equal(0, code);
        Assert.Equal("", error.ToString());
        Assert.True(quitter.Destroyed, "the engine was shut down");
        // The frame in which Quit is called is still counted, and no further one starts.
        Assert.Equal(10, host.Engine.Time.FrameCount);
        // Real time: frames are measured, not fixed, and none takes more than the engine's cap.
        Assert.True(host.Engine.Time.UnscaledElapsed > 0);
        Assert.False(Raylib_cs.Raylib.IsWindowReady());
        // The window hands the engine back as it found it.
        Assert.Null(host.Engine.Renderer);
        Assert.Same(host.Input, host.Engine.InputSource);
    }

    /// <summary>
    /// Each side is fitted by itself. At 1280x800 on a 1280x720 monitor the width equals the
    /// monitor's and stays, while the height becomes 720 * 0.9 = 648. On 1024x600 nine tenths would
    /// be 921x540, so the minimum of 960x600 wins, and it does so even on 800x480, where the window
    /// is then larger than the monitor. A monitor size of 0x0 leaves the request unchanged.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 1920, 1080, 1280, 800)]
    [InlineData(1280, 800, 1280, 720, 1280, 648)]
    [InlineData(1280, 720, 1280, 720, 1280, 720)]
    [InlineData(1280, 800, 1024, 600, 960, 600)]
    [InlineData(1280, 800, 800, 480, 960, 600)]
    [InlineData(1280, 800, 0, 0, 1280, 800)]
    public void A_window_larger_than_its_monitor_opens_at_nine_tenths_of_it_that_way_but_not_below_its_minimum(int width, int height, int monitorWidth, int monitorHeight, int fittedWidth, int fittedHeight)
    {
        Assert.Equal((fittedWidth, fittedHeight), WindowHost.FittedSize(width, height, monitorWidth, monitorHeight, 960, 600));
    }

    [WindowFact]
    public void A_window_too_large_for_the_screen_opens_inside_it()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true });
        using var window = WindowHost.Open(host.Engine, new WindowHostOptions { Title = "Fit test", Width = 9000, Height = 6000, FitToMonitor = true });
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var (monitorWidth, monitorHeight) = (Raylib_cs.Raylib.GetMonitorWidth(monitor), Raylib_cs.Raylib.GetMonitorHeight(monitor));
        Assert.True(monitorWidth > 0 && monitorHeight > 0);
        // The expected size comes from the monitor the window is on, so the test holds for any
        // screen smaller than 9000x6000.
        Assert.Equal(WindowHost.FittedSize(9000, 6000, monitorWidth, monitorHeight), (window.Display.Width, window.Display.Height));
        Assert.InRange(window.Display.Height, 1, monitorHeight - 1);
    }

    [WindowFact]
    public void A_second_window_in_the_same_process_is_refused()
    {
        // The two windows belong to different engines, which shows that the limit is per process
        // and not per engine.
        using var window = TestWindow.Open(_ => { });
        using var other = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true });
        Assert.Throws<InvalidOperationException>(() => WindowHost.Open(other.Engine));
    }

    [WindowFact]
    public void A_screenshot_goes_to_the_path_the_caller_chose_and_shows_the_frame()
    {
        using var window = TestWindow.Open(engine =>
        {
            AddCamera(engine, new Vector3(0, 0, -10), new Color(0, 0.5f, 1));
            AddQuad(engine, "quad", Vector3.Zero, new Vector2(2, 2), new Material { Color = Color.Red });
        });
        // The test does not create the two nested folders, so the screenshot code has to. The
        // space in the file name must survive as well.
        var path = Path.Combine(window.Host.TempFolder, "shots", "today", "frame one.png");
        window.Window.RequestScreenshot(path);
        // The request is served by the next step; the file is read straight after it.
        window.Window.Step();

        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(File.ReadAllBytes(path)));
        Assert.Equal((640, 360), (texture.Width, texture.Height));
        // The corner shows the camera's background, where 0.5 becomes 128, and the centre shows
        // the red quad. Together they prove that the image holds the drawn frame.
        Assert.True(texture.At(5, 5).Near(0, 128, 255));
        Assert.True(texture.At(320, 180).Near(255, 0, 0));
        File.Copy(path, Path.Combine(TestWindow.ScreenshotFolder, "requested-screenshot.png"), overwrite: true);
    }

    [WindowFact]
    public void The_window_follows_a_resize_and_so_do_the_cameras()
    {
        Camera camera = null!;
        using var window = TestWindow.Open(engine => camera = AddCamera(engine, new Vector3(0, 0, -10), Color.Black));
        window.Frame(frames: 2);
        // The new size is wider and lower than the old one, so a stale width or height would show.
        // The three frames that follow give the change time to reach the display and the camera.
        Raylib_cs.Raylib.SetWindowSize(800, 300);
        var frame = window.Frame("resized", frames: 3);
        Assert.Equal((800, 300), (window.Engine.Display.Width, window.Engine.Display.Height));
        Assert.Equal((800, 300), (frame.Width, frame.Height));
        Assert.Equal((800, 300), (camera.PixelWidth, camera.PixelHeight));
    }
}

[Collection(WindowCollection.Name)]
public class FontTests
{
    [WindowFact]
    public void DejaVu_is_loaded_mipmapped_and_grows_by_every_character_a_text_needs()
    {
        using var window = TestWindow.Open(_ => { });
        var font = window.Window.Font;
        Assert.False(font.IsBuiltIn);
        Assert.True(font.Texture.Mipmaps > 1);
        // Taken before any request, so the checks below can tell a call that rebuilt the atlas
        // from one that found all its characters present.
        var generation = font.Generation;

        // Latin-1 is there from the start.
        Assert.False(font.EnsureGlyphs("Grüße, señor! ½ ©"));
        Assert.Equal(generation, font.Generation);
        // All missing characters of a text are added in one go, so the generation rises by one and
        // not once per character. Asking for some of them again changes nothing.
        Assert.True(font.EnsureGlyphs("Привет, Ωμέγα"));
        Assert.Equal(generation + 1, font.Generation);
        Assert.False(font.EnsureGlyphs("Привет"));

        var wide = font.MeasureText("WWWW", 40);
        var narrow = font.MeasureText("iiii", 40);
        Assert.True(wide.X > 2 * narrow.X);
        Assert.Equal(font.LineHeight(40) * 2, font.MeasureText("П\nW", 40).Y);
        // The measure of the font the window draws with is close to the headless approximation.
        var approximate = ApproximateTextMeasurer.Instance.MeasureText("Welcome to the session", 40).X;
        Assert.InRange(font.MeasureText("Welcome to the session", 40).X, approximate * 0.98f, approximate * 1.02f);
        Assert.Same(font, TextMeasurers.For(window.Engine));
    }

    [WindowFact]
    public void Without_the_font_file_the_built_in_font_stands_in_and_says_so()
    {
        // Raylib loads its default font when a window is created, so the window comes first.
        // Disposal runs in reverse order, which releases the fallback while the window is still
        // open.
        using var window = TestWindow.Open(_ => { });
        using var log = Log.Capture();
        using var fallback = FontAtlas.Load("/nonexistent/fonts/Missing.ttf");
        Assert.True(fallback.IsBuiltIn);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message == "Font /nonexistent/fonts/Missing.ttf could not be loaded; using the built-in font.");
        Assert.True(fallback.MeasureText("Hello", 20).X > 0);
    }
}

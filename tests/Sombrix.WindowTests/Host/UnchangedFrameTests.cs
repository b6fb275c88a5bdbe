/*
 * Checks which steps of a window draw a frame when Frames.DrawOnlyChanges is set, and that all do
 * when it is not. Each test opens a window, steps it three times so the first picture settles, and
 * then measures with Drawn, which compares FrameCount before and after a run of steps. A count of
 * 0 therefore means the window kept stepping without drawing. The last test covers the window
 * through libX11 calls and reads the screen from outside, because a screenshot taken by the window
 * would itself cause drawing.
 */
using System.Numerics;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;

namespace Sombrix.WindowTests.Host;

/// <summary>A window whose program lets unchanged frames out draws only when its picture would change.</summary>
[Collection(WindowCollection.Name)]
public class UnchangedFrameTests
{
    private const string Title = "Unchanged frames test";

    /// <summary>
    /// Fills the window with a red panel and steps past the first frames, so that callers count
    /// from a settled picture. The caller owns the returned window and must dispose it.
    /// </summary>
    private static (TestWindow Window, UIImage Panel) Open(bool drawOnlyChanges)
    {
        UIImage panel = null!;
        var window = TestWindow.Open(engine =>
        {
            engine.Frames.DrawOnlyChanges = drawOnlyChanges;
            var canvas = Widgets.ScreenCanvas(engine, "Main");
            panel = Widgets.Panel(canvas.SceneObject, "Panel", new Color(1, 0, 0), cornerRadius: 0);
            panel.Area.Stretch(0, 0, 0, 0);
        }, title: Title);
        for (var i = 0; i < 3; i++)
            window.Window.Step();
        return (window, panel);
    }

    /// <summary>Frames drawn over <paramref name="steps"/> steps.</summary>
    private static long Drawn(TestWindow window, int steps = 10, Action? beforeEach = null)
    {
        // The opening steps and earlier checks have already drawn frames, so only the difference
        // counts.
        var before = window.Window.FrameCount;
        for (var i = 0; i < steps; i++)
        {
            beforeEach?.Invoke();
            window.Window.Step();
        }
        return window.Window.FrameCount - before;
    }

    [WindowFact]
    public void Only_changes_requests_leases_and_screenshots_are_drawn_while_the_input_is_still_read()
    {
        var (window, panel) = Open(drawOnlyChanges: true);
        using var _ = window;
        // The baseline for what follows: without it, a frame counted later could be left over from
        // opening.
        Assert.Equal(0, Drawn(window));
        Assert.True(window.Window.FramesLeftOut >= 10);

        // One frame in ten steps: the change is drawn once, and the nine steps after it are left
        // out again.
        panel.Color = new Color(0, 0, 1);
        Assert.Equal(1, Drawn(window));

        // Nothing in the picture changed here; the request alone brings one frame.
        window.Engine.Frames.Request();
        Assert.Equal(1, Drawn(window));

        // While the lease is held every step draws, ten out of ten; disposing it returns the
        // window to drawing only changes.
        var lease = window.Engine.Frames.KeepDrawing();
        Assert.Equal(10, Drawn(window));
        lease.Dispose();
        Assert.Equal(0, Drawn(window));

        // A resize is a change; so is a screenshot, which shows the picture as it is now.
        Raylib_cs.Raylib.SetWindowSize(500, 300);
        // A resize may take more than one frame to settle, so only a minimum is checked.
        Assert.True(Drawn(window, 5) >= 1);
        var frame = window.Frame();
        Assert.Equal((500, 300), (frame.Width, frame.Height));
        // The middle of the 500 by 300 picture shows the blue set before the resize, so the panel
        // was drawn again at the new size.
        Assert.True(frame.At(250, 150).Near(0, 0, 255));
        Assert.Equal(0, Drawn(window));
    }

    public enum Change
    {
        PanelColour,
        PicturePixels,
        GroupOpacity,
        CameraBackground,
    }

    [WindowTheory]
    [InlineData(Change.PanelColour)]
    [InlineData(Change.PicturePixels)]   // the same commands, a picture that changed
    [InlineData(Change.GroupOpacity)]    // the same commands, faded
    [InlineData(Change.CameraBackground)]
    public void Each_kind_of_change_draws_one_frame(Change change)
    {
        UIImage panel = null!, picture = null!;
        UIGroup group = null!;
        Camera camera = null!;
        var texture = new Texture2D(4, 4);
        texture.Fill(0, 255, 0, 255);
        using var window = TestWindow.Open(engine =>
        {
            engine.Frames.DrawOnlyChanges = true;
            camera = SceneRenderingTests.AddCamera(engine, Vector3.Zero, new Color(0, 0, 0));
            var canvas = Widgets.ScreenCanvas(engine, "Main");
            // The group sits on the canvas object, above both the panel and the picture, so its
            // alpha fades the two without touching either widget.
            group = canvas.SceneObject.AddComponent<UIGroup>();
            panel = Widgets.Panel(canvas.SceneObject, "Panel", new Color(1, 0, 0), cornerRadius: 0);
            panel.Area.Place(0, 0, 100, 100);
            picture = Widgets.Image(canvas.SceneObject, texture);
            picture.Area.Place(200, 0, 100, 100);
        }, title: Title);
        for (var i = 0; i < 3; i++)
            window.Window.Step();
        Assert.Equal(0, Drawn(window));

        switch (change)
        {
            case Change.PanelColour:
                panel.Color = new Color(0, 0, 1);
                break;
            case Change.PicturePixels:
                // Rewrites the pixels of the texture already on show. The widget, its area and its
                // texture object stay the same, so comparing those alone would miss this change.
                texture.Fill(255, 255, 0, 255);
                break;
            case Change.GroupOpacity:
                group.Alpha = 0.5f;
                break;
            case Change.CameraBackground:
                camera.BackgroundColor = new Color(0.3f, 0.3f, 0.3f);
                break;
        }
        Assert.Equal(1, Drawn(window));
    }

    [WindowFact]
    public void An_overlay_faded_out_is_left_out_after_the_frame_that_ends_its_fade()
    {
        UIGroup fade = null!;
        UIImage top = null!;
        using var window = TestWindow.Open(engine =>
        {
            engine.Frames.DrawOnlyChanges = true;
            var under = Widgets.ScreenCanvas(engine, "Under");
            Widgets.Panel(under.SceneObject, "Red", new Color(1, 0, 0), cornerRadius: 0).Area.Stretch();
            // The higher order puts this canvas over the red one, so its blue panel hides the red
            // until the group fades.
            var over = Widgets.ScreenCanvas(engine, "Over", 10);
            fade = over.SceneObject.AddComponent<UIGroup>();
            top = Widgets.Panel(over.SceneObject, "Blue", new Color(0, 0, 1), cornerRadius: 0);
            top.Area.Stretch();
        }, title: Title);
        for (var i = 0; i < 3; i++)
            window.Window.Step();
        Assert.Equal(0, Drawn(window));

        // The rows run in order, each on the state the last one left. Half-opaque blue over red
        // gives (128, 0, 128). Reaching alpha 0 still needs one frame, to take the overlay off the
        // screen. Turning the hidden panel green then draws nothing, and the green first shows
        // when alpha returns to 1.
        var steps = new (string What, Action Change, int Drawn, (int R, int G, int B) Shown)[]
        {
            ("half faded", () => fade.Alpha = 0.5f, 1, (128, 0, 128)),
            ("the fade's end", () => fade.Alpha = 0, 1, (255, 0, 0)),
            ("a change under the faded overlay", () => top.Color = new Color(0, 1, 0), 0, (255, 0, 0)),
            ("the overlay back", () => fade.Alpha = 1, 1, (0, 255, 0)),
        };
        foreach (var (what, change, drawn, shown) in steps)
        {
            change();
            Assert.True(Drawn(window) == drawn, what + " did not draw " + drawn + " frame(s)");
            // The screenshot comes after the count, because taking it draws a frame that would
            // otherwise be counted.
            var pixel = window.Frame().At(320, 180);
            Assert.True(pixel.Near(shown.R, shown.G, shown.B, 20), $"{what}: the window shows {pixel}");
        }
    }

    [WindowFact]
    public void Without_the_programs_leave_every_frame_is_drawn()
    {
        var (window, _) = Open(drawOnlyChanges: false);
        using var _w = window;
        Assert.Equal(10, Drawn(window));
        // This total also covers the steps made while opening, so no step at all was left out.
        Assert.Equal(0, window.Window.FramesLeftOut);
    }

    [WindowFact("xdotool", "ffmpeg")]
    public void A_window_uncovered_again_is_drawn_again_so_the_screen_shows_its_picture()
    {
        var (window, _) = Open(drawOnlyChanges: true);
        using var _w = window;
        var id = XEvents.FindWindow(Title);
        Assert.Equal(0, Drawn(window));

        // Another program's window over the whole screen, then gone: the server lost our picture.
        CoverTheScreenForAMoment();
        // Nothing in the scene changed, so a frame drawn here can only answer the loss of the
        // window's contents.
        Assert.True(Drawn(window, 5) >= 1, "the lost picture was drawn again");

        var shot = Path.Combine(window.Host.TempFolder, "screen.png");
        // Grabs what the X server holds for this window. Window.Frame would draw the picture
        // afresh and so pass even if the screen had stayed blank.
        var grab = Requirements.Run("ffmpeg", "-loglevel", "error", "-f", "x11grab", "-draw_mouse", "0", "-window_id", id,
            "-i", Environment.GetEnvironmentVariable("DISPLAY")!, "-frames:v", "1", "-y", shot);
        Assert.True(grab.ExitCode == 0, grab.Output);
        var screen = new Texture2D(1, 1);
        Assert.True(screen.LoadImage(File.ReadAllBytes(shot)));
        Assert.True(screen.At(screen.Width / 2, screen.Height / 2).Near(255, 0, 0), "the screen shows the panel");
    }

    /// <summary>
    /// Opens its own connection to the display, so the server treats the cover as another client's
    /// window. At 4000 by 4000 from the top left corner it reaches past the edges of smaller
    /// screens.
    /// </summary>
    private static void CoverTheScreenForAMoment()
    {
        var display = XOpenDisplay(null);
        Assert.True(display != IntPtr.Zero, "no X display");
        try
        {
            var root = XDefaultRootWindow(display);
            var cover = XCreateSimpleWindow(display, root, 0, 0, 4000, 4000, 0, 0, 0xFFFFFF);
            XMapRaised(display, cover);
            // Xlib buffers requests; XSync sends them and waits until the server has handled them.
            // Without it the cover might not be mapped before the sleep begins. Passing false
            // keeps queued events.
            XSync(display, false);
            Thread.Sleep(50);
            XDestroyWindow(display, cover);
            // Makes sure the cover is gone before the caller starts counting frames.
            XSync(display, false);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// A null name reaches Xlib as a null pointer, which selects the display named by the DISPLAY
    /// variable; a zero result means that it could not be opened.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    /// <summary>
    /// The two colours are unsigned long in C, which is 64 bits wide on 64-bit Linux, hence ulong
    /// beside the 32-bit sizes.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XCreateSimpleWindow(IntPtr display, IntPtr parent, int x, int y, uint width, uint height, uint border, ulong borderColor, ulong background);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XMapRaised(IntPtr display, IntPtr window);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XDestroyWindow(IntPtr display, IntPtr window);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, bool discard);
}

/*
 * Draws canvases into a test window and checks the captured frame pixel by pixel. Each test builds
 * its scene in the callback given to TestWindow.Open, keeps the camera and canvas in captured
 * locals, then asks for a frame and samples it. World-space tests turn a panel pixel into a screen
 * pixel through the camera, so they hold wherever the panel lands, while the overlay test samples
 * window coordinates directly. Some tests change the canvas between frames, and there the number
 * of frames rendered and the moment a counter is read are part of the check.
 */
using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Testing;
using static Sombrix.WindowTests.Rendering.SceneRenderingTests;
using Texture2D = Sombrix.Platform.Imaging.Texture2D;

namespace Sombrix.WindowTests.Rendering;

[Collection(WindowCollection.Name)]
public class CanvasRenderingTests
{
    /// <summary>A 400 × 200 pixel panel, 4 × 2 units, facing the camera: red top-left quarter, a half-transparent white strip, a picture and text.</summary>
    private static Canvas AddPanel(Engine engine, Vector3 position, float curvature = 0)
    {
        var obj = engine.CreateObject("panel");
        obj.Transform.Position = position;
        var canvas = obj.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.PixelWidth = 400;
            c.PixelHeight = 200;
            c.WorldSize = new Vector2(4, 2);
            c.Curvature = curvature;
        });
        var picture = new Texture2D(2, 1);
        // Two opaque RGBA pixels, green on the left and magenta on the right.
        picture.SetPixels(2, 1, [0, 255, 0, 255, 255, 0, 255, 255]);
        var d = canvas.Commands;
        // Later commands paint over earlier ones, so the red must follow this background. The
        // background ends at y 150 and the strip below starts at 160, which leaves only the scene
        // behind the strip.
        d.FillRoundedRect(new Rect(0, 0, 400, 150), 20, new Color(0, 0, 0.6f));
        d.FillRect(new Rect(0, 0, 200, 100), Color.Red);
        // Nothing else behind this strip: it must reach the scene at half strength, not a quarter.
        d.FillRect(new Rect(0, 160, 400, 40), new Color(1, 1, 1, 0.5f));
        // The two picture pixels are stretched to 80 panel pixels each, with centres at x 260 and
        // 340. Samples at 250 and 350 lie outside those centres, so they stay pure even if
        // filtering blends the middle.
        d.DrawImage(new Rect(220, 20, 160, 40), picture, Color.White);
        d.DrawText(new Vector2(220, 80), "Panel", 40, Color.White);
        return canvas;
    }

    /// <summary>
    /// Goes from panel pixel to canvas local space, to world space, to screen. Nothing here knows
    /// the curvature, so on a bent panel the right spot depends on PixelToLocal following the bend.
    /// </summary>
    private static (int X, int Y) PanelPixel(Camera camera, Canvas canvas, float px, float py) =>
        Screen(camera, canvas.Transform.TransformPoint(canvas.PixelToLocal(new Vector2(px, py))));

    /// <summary>
    /// The flat and the curved panel must meet the same expectations; only the screen position of
    /// each sample may move.
    /// </summary>
    [WindowTheory]
    [InlineData(0)]
    [InlineData(60)]
    public void A_world_space_canvas_shows_upright_in_the_scene_with_its_alpha_kept(float curvature)
    {
        Camera camera = null!;
        Canvas canvas = null!;
        using var window = TestWindow.Open(engine =>
        {
            camera = AddCamera(engine, new Vector3(0, 0, -5), Color.Black);
            canvas = AddPanel(engine, Vector3.Zero, curvature);
        });
        var frame = window.Frame($"world-canvas-curve-{curvature}");

        // Reads camera and canvas when called, so it may only be used once the Open callback has
        // assigned them.
        void Expect(float px, float py, int r, int g, int b, string what)
        {
            var (x, y) = PanelPixel(camera, canvas, px, py);
            Assert.True(frame.At(x, y).Near(r, g, b, 6), $"{what} at panel ({px}, {py}) = screen ({x}, {y}): {frame.At(x, y)}");
        }

        Expect(100, 50, 255, 0, 0, "red top-left quarter");
        // The background's blue of 0.6 gives 0.6 × 255 = 153.
        Expect(300, 130, 0, 0, 153, "panel background");
        // White at alpha 0.5 over the black clear colour gives about 128. Applying the alpha twice
        // would give about 64, far outside the tolerance of 6.
        Expect(200, 180, 128, 128, 128, "half-transparent strip");
        Expect(250, 40, 0, 255, 0, "picture's left pixel");
        Expect(350, 40, 255, 0, 255, "picture's right pixel");
        var (tx, ty) = PanelPixel(camera, canvas, 220, 80);
        var (tx2, ty2) = PanelPixel(camera, canvas, 330, 125);
        // Counts pixels in the text's box that differ from the panel background. The lower bound
        // proves that glyphs were drawn, the upper one that the box was not simply filled.
        Assert.InRange(frame.CountDifferent(tx, ty, tx2, ty2, (0, 0, 153)), 100, 5000);
        Assert.True(frame.At(2, 2).Near(0, 0, 0), "outside the panel");
    }

    [WindowFact]
    public void A_panel_is_repainted_only_when_its_drawing_changes_and_fades_without_repainting()
    {
        Camera camera = null!;
        Canvas canvas = null!;
        using var window = TestWindow.Open(engine =>
        {
            camera = AddCamera(engine, new Vector3(0, 0, -5), Color.Black);
            canvas = AddPanel(engine, Vector3.Zero);
        });
        window.Frame(frames: 3);
        var repaints = window.Window.Scene.CanvasRepaints;
        // Three frames were drawn but the panel was painted once, so unchanged commands cost no
        // repaint.
        Assert.Equal(1, repaints);

        // Opacity must take effect without touching the panel's own painting: full red over black
        // drops to 128 while the repaint counter stands still.
        canvas.Opacity = 0.5f;
        var frame = window.Frame("world-canvas-half-opacity", frames: 2);
        Assert.Equal(repaints, window.Window.Scene.CanvasRepaints);
        var (x, y) = PanelPixel(camera, canvas, 100, 50);
        Assert.True(frame.At(x, y).Near(128, 0, 0, 4), $"faded red {frame.At(x, y)}");

        // Added without a Clear, so the list grows and green covers the red rectangle of the same
        // size. Opacity is still 0.5, hence 128 rather than 255.
        canvas.Commands.FillRect(new Rect(0, 0, 200, 100), Color.Green);
        frame = window.Frame(frames: 1);
        Assert.Equal(repaints + 1, window.Window.Scene.CanvasRepaints);
        Assert.True(frame.At(x, y).Near(0, 128, 0, 4), $"repainted {frame.At(x, y)}");
    }

    [WindowFact]
    public void A_screen_overlay_draws_in_window_pixels_over_the_scene_and_honours_clips()
    {
        using var window = TestWindow.Open(engine =>
        {
            AddCamera(engine, new Vector3(0, 0, -10), Color.Black);
            // A quad this large fills the view with blue, which is the colour expected wherever
            // the overlay draws nothing.
            AddQuad(engine, "behind", Vector3.Zero, new Vector2(20, 20), new Material { Color = Color.Blue });
            // No render mode is set, so this relies on the default being the overlay in window
            // pixels.
            var overlay = engine.CreateObject("overlay").AddComponent<Canvas>();
            var d = overlay.Commands;
            d.FillRect(new Rect(20, 20, 100, 50), new Color(1, 0.5f, 0));
            // Clips nest: the green bar, 200 wide, is cut at x 60 by the inner clip. After one pop
            // the white bar, 400 wide, is cut at 300. The second pop must come before the outline
            // at x 400, which would otherwise be clipped away.
            d.PushClip(new Rect(0, 0, 300, 360));
            d.PushClip(new Rect(0, 0, 60, 360));
            d.FillRect(new Rect(0, 100, 200, 40), Color.Green);
            d.PopClip();
            d.FillRect(new Rect(0, 150, 400, 20), Color.White);
            d.PopClip();
            d.StrokeRect(new Rect(400, 20, 100, 100), 4, Color.Red);
            d.DrawText(new Vector2(20, 200), "Overlay Ωμέγα", 32, Color.White);
            d.DrawText(new Vector2(20, 250), "Large 96", 96, Color.Yellow);
            d.DrawText(new Vector2(420, 200), "tiny 12 px text", 12, Color.White);
        });
        var frame = window.Frame("screen-overlay");
        Assert.True(frame.At(70, 45).Near(255, 128, 0), $"filled {frame.At(70, 45)}");
        Assert.True(frame.At(30, 120).Near(0, 255, 0), "inside the inner clip");
        Assert.True(frame.At(100, 120).Near(0, 0, 255), "outside the inner clip, the scene shows");
        Assert.True(frame.At(250, 160).Near(255, 255, 255), "inside the outer clip");
        Assert.True(frame.At(350, 160).Near(0, 0, 255), "outside the outer clip");
        Assert.True(frame.At(401, 70).Near(255, 0, 0), "outline");
        // (450, 70) is the exact centre of the stroked rectangle, so blue there shows that only
        // its edge was painted.
        Assert.True(frame.At(450, 70).Near(0, 0, 255), "inside the outline");
        // The box holds 280 × 40 = 11200 pixels, so the upper limit of 6000 rules out a solid
        // block in place of letters.
        Assert.InRange(frame.CountDifferent(20, 200, 300, 240, (0, 0, 255)), 300, 6000);
        // Every letter, the Greek ones included, has its own glyph: no two boxes look alike.
        Assert.False(window.Window.Font.IsBuiltIn);
    }

    [WindowFact]
    public void A_rounded_outline_followed_by_pictures_and_text_stays_whole()
    {
        var picture = new Texture2D(4, 4);
        picture.Fill(0, 200, 0, 255);
        Camera camera = null!;
        Canvas panel = null!;
        using var window = TestWindow.Open(engine =>
        {
            camera = AddCamera(engine, new Vector3(0, 0, -3), Color.Black);
            panel = engine.CreateObject("panel").AddComponent<Canvas>(c =>
            {
                c.RenderMode = CanvasRenderMode.WorldSpace;
                c.PixelWidth = 512;
                c.PixelHeight = 256;
                c.WorldSize = new Vector2(3, 1.5f);
            });
            panel.Commands.DrawImage(new Rect(0, 0, 10, 10), picture, Color.White);
        });
        // The picture is on the GPU already, so nothing flushes the batch while the panel repaints.
        window.Frame(frames: 2);
        var d = panel.Commands;
        // Drops the warm-up picture command, so the next frame paints only the list written below.
        d.Clear();
        d.FillRoundedRect(new Rect(0, 0, 512, 256), 24, new Color(0.1f, 0.1f, 0.2f));
        d.FillRect(new Rect(20, 20, 200, 60), new Color(0.9f, 0.3f, 0.2f));
        // The outline is 3 wide inside y 20 to 80, so its edge lines are centred at 21.5 and 78.5,
        // the rows probed below. With radius 12 the straight part runs from x 252 to 478.
        d.StrokeRoundedRect(new Rect(240, 20, 250, 60), 12, 3, Color.White);
        d.DrawImage(new Rect(20, 100, 120, 120), picture, Color.White);
        d.DrawText(new Vector2(160, 110), "World panel", 40, Color.White);
        d.DrawText(new Vector2(160, 170), "canvas text 123", 28, Color.White);
        var frame = window.Frame("rounded-outline", frames: 1);
        var gaps = 0;
        // Stays on the straight part of the edges, clear of the rounded corners.
        for (var px = 260; px < 470; px += 2)
        {
            // Somewhere within a pixel or two of the outline's top and bottom edges there is white.
            foreach (var py in new[] { 21.5f, 78.5f })
            {
                var (x, y) = Screen(camera, panel.Transform.TransformPoint(panel.PixelToLocal(new Vector2(px, py))));
                var found = false;
                // Allows two screen pixels of rounding either way. The panel fill has a red of
                // only about 26, so a value above 180 can only come from the white outline.
                for (var dy = -2; dy <= 2 && !found; dy++)
                    found = frame.At(x, y + dy).R > 180;
                if (!found)
                    gaps++;
            }
        }
        Assert.Equal(0, gaps);
    }
}

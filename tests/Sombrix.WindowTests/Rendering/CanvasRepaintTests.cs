/*
 * Checks when a canvas is repainted, whether in part or whole, and that the pixels come out the
 * same either way. The first test walks one panel through a chain of changes: Paint rewrites its
 * full command list from a Look, one frame is drawn, the renderer's counters are compared, and
 * AssertSameAsWholeRepaint then forces a full paint to compare against. Each step starts from the
 * Look and picture the previous one left, so the order of the steps matters. The second test
 * destroys a panel and checks that a new one of equal size takes over its texture without showing
 * old content.
 */
using System.Numerics;
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Testing;
using static Sombrix.WindowTests.Rendering.SceneRenderingTests;
using Texture2D = Sombrix.Platform.Imaging.Texture2D;

namespace Sombrix.WindowTests.Rendering;

[Collection(WindowCollection.Name)]
public class CanvasRepaintTests
{
    /// <summary>What the panel shows; the toolkit writes the whole list again after every change, as here.</summary>
    private sealed record Look(Color Hovered, float Grow, string Caption, float Scroll, bool Extra);

    /// <summary>
    /// Writes the commands in a fixed order whatever the Look holds. Only Extra changes how many
    /// there are; the other fields alter the arguments of commands that stay in place.
    /// </summary>
    private static void Paint(CanvasCommandList d, Look look, Texture2D picture)
    {
        d.Clear();
        d.FillRoundedRect(new Rect(0, 0, 600, 400), 24, new Color(0.12f, 0.13f, 0.16f));
        for (var i = 0; i < 3; i++)
        {
            // Buttons start at y 30, 100 and 170 and are 56 tall, leaving gaps of 14. A Grow of 6
            // gives a negative inset, so the middle one spreads by 6 on each side, over pixels
            // that its old area did not cover.
            var button = new Rect(40, 30 + 70 * i, 320, 56);
            if (i == 1)
                button = button.Inset(-look.Grow);
            d.FillRoundedRect(button, 10, i == 1 ? look.Hovered : new Color(0.2f, 0.22f, 0.27f));
            d.DrawText(button, i == 0 ? look.Caption : "Button " + i, 26, Color.White, TextAlignment.Center);
        }
        // A scrolled list whose lines run under its clip's edges.
        d.PushClip(new Rect(40, 250, 320, 120));
        for (var i = 0; i < 6; i++)
            d.DrawText(new Vector2(50, 240 + 30 * i - look.Scroll), "List line " + i, 22, new Color(0.8f, 0.85f, 0.9f));
        d.PopClip();
        d.DrawImage(new Rect(400, 40, 160, 160), picture, Color.White);
        if (look.Extra)
            d.FillRect(new Rect(400, 260, 160, 40), new Color(0.9f, 0.4f, 0.2f));
    }

    [WindowFact]
    public void A_panel_repainted_in_part_shows_exactly_what_a_whole_repaint_shows()
    {
        Canvas panel = null!;
        var picture = new Texture2D(4, 4);
        // 4 × 4 pixels of 4 bytes make 64 values. Each fourth byte is alpha and stays 255; the
        // largest other value is 62 × 4 = 248, so the cast does not overflow.
        picture.SetPixels(4, 4, Enumerable.Range(0, 64).Select(i => (byte)(i % 4 == 3 ? 255 : i * 4)).ToArray());
        var look = new Look(new Color(0.2f, 0.22f, 0.27f), 0, "Library", 0, false);
        using var window = TestWindow.Open(engine =>
        {
            AddCamera(engine, new Vector3(0, 0, -5), new Color(0.3f, 0.1f, 0.1f));
            var obj = engine.CreateObject("panel");
            panel = obj.AddComponent<Canvas>(c =>
            {
                c.RenderMode = CanvasRenderMode.WorldSpace;
                c.PixelWidth = 600;
                c.PixelHeight = 400;
                c.WorldSize = new Vector2(4.5f, 3);
            });
            Paint(panel.Commands, look, picture);
        }, 640, 360, antialiasing: Antialiasing.Off);
        // Gets the first full paint done before any counter is read.
        window.Frame(frames: 2);

        var renderer = window.Window.Scene;
        // Change derives the next Look from the current one, Also alters something outside the
        // Look, and Partial says whether the partial counter should rise. The picture step leaves
        // the commands equal and changes only pixels, yet still expects a repaint. The added
        // command is the one step expected to repaint whole.
        var changes = new (string Name, Func<Look, Look> Change, Action? Also, bool Partial)[]
        {
            ("hover colour", l => l with { Hovered = new Color(0.35f, 0.45f, 0.7f) }, null, true),
            ("button grows", l => l with { Grow = 6 }, null, true),
            ("button shrinks back", l => l with { Grow = 0 }, null, true),
            ("caption longer", l => l with { Caption = "Library of sessions" }, null, true),
            ("list scrolled", l => l with { Scroll = 17.5f }, null, true),
            ("picture changed", l => l, () => picture.SetPixels(4, 4, Enumerable.Range(0, 64).Select(i => (byte)(i % 4 == 3 ? 255 : 255 - i * 4)).ToArray()), true),
            ("a command added", l => l with { Extra = true }, null, false),
        };
        foreach (var (name, change, also, partial) in changes)
        {
            // Read anew in each step, because the comparison at the end of a step causes repaints
            // of its own.
            var (repaints, parts) = (renderer.CanvasRepaints, renderer.PartialRepaints);
            look = change(look);
            also?.Invoke();
            Paint(panel.Commands, look, picture);
            // One frame only, so the captured image is the one produced by this repaint.
            var shown = window.Frame(frames: 1);
            Assert.True(renderer.CanvasRepaints == repaints + 1, $"{name}: repainted once");
            Assert.True(renderer.PartialRepaints == parts + (partial ? 1 : 0), $"{name}: {(partial ? "in part" : "whole")}");
            AssertSameAsWholeRepaint(window, panel, shown, name);
        }

        // The same drawing written again repaints nothing.
        var before = renderer.CanvasRepaints;
        Paint(panel.Commands, look, picture);
        window.Frame(frames: 1);
        Assert.Equal(before, renderer.CanvasRepaints);
    }

    [WindowTheory]
    [InlineData(1)]
    [InlineData(700)]
    public void A_new_panel_paints_the_texture_a_gone_panel_of_its_size_left_and_shows_nothing_of_it(int framesBetween)
    {
        using var window = TestWindow.Open(engine => AddCamera(engine, new Vector3(0, 0, -5), new Color(0.1f, 0.1f, 0.4f)), 640, 360, antialiasing: Antialiasing.Off);
        // Both panels get the same pixel size, which is what lets the second use the texture of
        // the first.
        Canvas Panel(string name, Color fill, Rect area)
        {
            var panel = window.Engine.CreateObject(name).AddComponent<Canvas>(c =>
            {
                c.RenderMode = CanvasRenderMode.WorldSpace;
                c.PixelWidth = 600;
                c.PixelHeight = 400;
                c.WorldSize = new Vector2(4.5f, 3);
            });
            panel.Commands.FillRect(area, fill);
            return panel;
        }
        var renderer = window.Window.Scene;
        var red = Panel("old", new Color(0.9f, 0.1f, 0.1f), new Rect(0, 0, 600, 400));
        // The window is 640 × 360, so this is its centre. The panel's red of 0.9 gives about 230
        // there.
        Assert.True(window.Frame(frames: 2).At(320, 180).R > 200);
        var made = renderer.CanvasTargetsMade;

        window.Engine.DestroyNow(red.SceneObject);
        // Gone for a frame, or long enough for its texture to count as idle.
        window.Frame(frames: framesBetween);
        // Fills only the top-left 100 × 100 pixels. The rest must be transparent, so any red left
        // in the texture would show in the middle.
        Panel("new", new Color(0.1f, 0.8f, 0.2f), new Rect(0, 0, 100, 100));
        var shown = window.Frame(frames: 2);

        // No new target was made, so the old texture was reused, even after 700 frames without a
        // panel.
        Assert.Equal(made, renderer.CanvasTargetsMade);
        // The middle shows the camera's background through the new panel, the corner its green.
        var middle = shown.At(320, 180);
        // The background is about (26, 26, 102), which passes both limits; the old panel's red
        // would fail the first.
        Assert.True(middle.R < 60 && middle.B > 80, $"middle {middle}");
        Assert.True(shown.At(200, 105).G > 150, $"the new panel's corner {shown.At(200, 105)}");
    }

    /// <summary>A frame against the next one after the panel's texture was made anew (a size changed for a frame and back) and painted whole.</summary>
    private static void AssertSameAsWholeRepaint(TestWindow window, Canvas panel, Texture2D shown, string step)
    {
        // A frame has to be drawn at the odd width, here 601, or the size would be back to 600
        // before the renderer saw a change. The commands are not rewritten, so both images come
        // from the same list.
        panel.PixelWidth++;
        window.Frame(frames: 1);
        panel.PixelWidth--;
        var whole = window.Frame(frames: 1);
        var differing = 0;
        var largest = 0;
        for (var y = 0; y < shown.Height; y++)
        {
            for (var x = 0; x < shown.Width; x++)
            {
                var (p, q) = (shown.At(x, y), whole.At(x, y));
                // Takes the largest difference among red, green and blue; alpha is not compared.
                // One level in one channel is enough to count the pixel as different.
                var d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                largest = Math.Max(largest, d);
                if (d > 0)
                    differing++;
            }
        }
        Assert.True(differing == 0, $"{step}: {differing} pixels differ from a whole repaint, by up to {largest}");
    }
}

/*
 * Checks how cameras are turned into views: one per eye with a headset, one for the whole window
 * without, and several stacked by depth. It also checks when edges are smoothed by multisampling.
 * The two eye tests share EyeScene, so the same quads are judged in stereo and in mono. Each test
 * opens its own window, captures a frame and compares pixel colours or counts, and some also read
 * the window's own report, such as LastViewCount or Antialiased.
 */
using System.Numerics;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Raylib.Drawing;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Testing;
using static Sombrix.WindowTests.Rendering.SceneRenderingTests;

namespace Sombrix.WindowTests.Rendering;

[Collection(WindowCollection.Name)]
public class ViewTests
{
    /// <summary>
    /// Stacks three quads 2.5 units apart: the shared green one in the middle, the left eye's red
    /// one above it and the right eye's blue one below. A quad showing in the wrong half can thus
    /// be told by its rows alone.
    /// </summary>
    private static void EyeScene(Engine engine)
    {
        AddCamera(engine, new Vector3(0, 0, -10), Color.Black);
        AddQuad(engine, "both eyes", new Vector3(0, 0, 0), new Vector2(2, 2), new Material { Color = Color.Green });
        AddQuad(engine, "left eye only", new Vector3(0, 2.5f, 0), new Vector2(2, 2), new Material { Color = Color.Red }, Layers.LeftEye);
        AddQuad(engine, "right eye only", new Vector3(0, -2.5f, 0), new Vector2(2, 2), new Material { Color = Color.Blue }, Layers.RightEye);
    }

    [WindowFact]
    public void With_a_headset_each_eye_draws_its_half_with_its_own_layer()
    {
        using var window = TestWindow.Open(EyeScene, headset: true);
        var frame = window.Frame("stereo-halves");
        Assert.Equal(2, window.Window.Scene.LastViewCount);
        int w = frame.Width, h = frame.Height;
        // Each half is a whole view of its own: the shared quad sits in the middle of both.
        Assert.True(frame.At(w / 4, h / 2).Near(0, 255, 0), $"left middle {frame.At(w / 4, h / 2)}");
        Assert.True(frame.At(3 * w / 4, h / 2).Near(0, 255, 0), $"right middle {frame.At(3 * w / 4, h / 2)}");
        // Rows count from the top, so the area above the middle can hold only the left eye's quad.
        // The margin of 40 rows keeps the shared quad out, without which the counts of zero could
        // not hold.
        Assert.True(frame.CountDifferent(0, 0, w / 2, h / 2 - 40, (0, 0, 0)) > 500, "the left eye's quad in the left half");
        Assert.Equal(0, frame.CountDifferent(w / 2, 0, w, h / 2 - 40, (0, 0, 0)));
        Assert.True(frame.CountDifferent(w / 2, h / 2 + 40, w, h, (0, 0, 0)) > 500, "the right eye's quad in the right half");
        Assert.Equal(0, frame.CountDifferent(0, h / 2 + 40, w / 2, h, (0, 0, 0)));
        // The eyes sit apart: the shared quad's left edge is further right in the left eye's half.
        int LeftEdge(int x0, int x1)
        {
            // Scans the middle row from the left and gives the offset within the half, so both
            // halves can be compared. The earlier checks found green on this row in the middle of
            // each half, so the scan finds an edge and -1 is not returned here.
            for (var x = x0; x < x1; x++)
            {
                if (frame.At(x, h / 2).Near(0, 255, 0))
                    return x - x0;
            }
            return -1;
        }
        Assert.True(LeftEdge(0, w / 2) > LeftEdge(w / 2, w));
    }

    [WindowFact]
    public void Without_a_headset_one_camera_draws_the_whole_window_and_eye_layers_show_with_it()
    {
        using var window = TestWindow.Open(EyeScene);
        var frame = window.Frame("mono-view");
        Assert.Equal(1, window.Window.Scene.LastViewCount);
        Assert.True(frame.At(frame.Width / 2, frame.Height / 2).Near(0, 255, 0));
        // 640 is the default width of TestWindow.Open, so the single camera spans the full window
        // instead of half of it.
        Assert.Equal(640, window.Engine.Scenes.FindObjectOfType<Camera>()!.PixelWidth);
    }

    [WindowFact]
    public void Cameras_stack_by_depth_with_their_own_clear_flags_and_culling_masks()
    {
        using var window = TestWindow.Open(engine =>
        {
            var main = AddCamera(engine, new Vector3(0, 0, -10), new Color(0.2f, 0.2f, 0.2f));
            main.CullingMask = LayerMask.Everything.Without(Layers.UI);
            // Drawn first in the scene but with the higher depth: it must come second.
            var hud = engine.CreateObject("hud camera");
            hud.Transform.Position = new Vector3(0, 0, -10);
            hud.AddComponent<Camera>(c =>
            {
                c.Depth = 1;
                // The colours of the first camera stay while its depth is dropped. Without the
                // depth clear the red quad at z = 0 would hide the blue one at z = 5.
                c.ClearFlags = CameraClearFlags.DepthOnly;
                c.CullingMask = LayerMask.Nothing.With(Layers.UI);
            });
            main.Depth = 0;
            AddQuad(engine, "near scenery", new Vector3(0, 0, 0), new Vector2(3, 3), new Material { Color = Color.Red });
            // Behind the scenery, but on the layer of the camera that draws after a depth clear.
            AddQuad(engine, "far hud", new Vector3(0, 0, 5), new Vector2(2, 2), new Material { Color = Color.Blue }, Layers.UI);
            // A one-eye camera draws nothing on a desktop.
            var eye = engine.CreateObject("left eye camera");
            // Its depth of 5 puts it last and its background is white, so if it were drawn it
            // would wipe out the colours checked below.
            eye.AddComponent<Camera>(c => { c.TargetEye = StereoTargetEye.Left; c.Depth = 5; c.BackgroundColor = Color.White; });
        });
        var frame = window.Frame("camera-stack");
        Assert.True(frame.At(320, 180).Near(0, 0, 255), $"hud on top {frame.At(320, 180)}");
        // Seen from z = -10, the blue quad reaches 1/15 above the middle and the red one 1.5/10,
        // more than twice as far. 30 rows up is past the blue edge but still on the red quad.
        Assert.True(frame.At(320, 150).Near(255, 0, 0), $"scenery around it {frame.At(320, 150)}");
        Assert.True(frame.At(5, 5).Near(51, 51, 51), $"main background {frame.At(5, 5)}");
    }

    [WindowFact]
    public void Multisampling_is_left_out_on_a_software_renderer_when_asked()
    {
        var renderer = "";
        // Capturing starts before the window opens, so messages logged while it opens are caught
        // as well.
        using var log = Log.Capture();
        // The callback runs once the window is open, when there is a graphics context that can be
        // asked for its renderer.
        using (var window = TestWindow.Open(_ => renderer = MultisampleTarget.RendererName(), antialiasing: Antialiasing.UnlessSoftwareRenderer))
        {
            Assert.NotEqual("", renderer);
            // Xvfb has Mesa's software rasterizer; a GPU would keep multisampling on.
            Assert.Equal(!MultisampleTarget.IsSoftwareRenderer(renderer), window.Window.Antialiased);
        }
        if (MultisampleTarget.IsSoftwareRenderer(renderer))
            Assert.Contains("Software renderer (" + renderer + "): drawing without multisampling.", log.Messages);
    }

    [WindowFact]
    public void Slanted_edges_are_smoothed_by_multisampling()
    {
        using var window = TestWindow.Open(engine =>
        {
            AddCamera(engine, new Vector3(0, 0, -10), Color.Black);
            var quad = AddQuad(engine, "slanted", Vector3.Zero, new Vector2(4, 4), new Material { Color = Color.Red });
            quad.Transform.Rotation = Maths.Euler(0, 0, 17);
        });
        var frame = window.Frame("multisampled-edges");
        Assert.True(window.Window.Antialiased);
        var blended = 0;
        for (var y = 0; y < frame.Height; y++)
        {
            for (var x = 0; x < frame.Width; x++)
            {
                var r = frame.At(x, y).R;
                // Pure black has red 0 and the quad 255, so only mixed pixels fall between 41 and
                // 214. With four edges of about 115 pixels some 460 are expected, which leaves
                // room above the limit of 300.
                if (r is > 40 and < 215)
                    blended++;
            }
        }
        // The four edges of a 115-pixel square, one blended pixel per row or column crossed at least.
        Assert.True(blended > 300, $"{blended} edge pixels between red and black");
    }
}

/*
 * Renders textured, cutout, custom-shader and translucent quads and checks the colours that reach
 * the screen. Each test sets up materials in the TestWindow.Open callback, draws frames, and
 * samples points found by projecting world positions through the camera or, for a centred quad,
 * the middle of the window. Several tests keep the material or picture and change it while the
 * window stays open, so they also show that the renderer picks up new values on the next frame.
 * The expected colours follow from the blend and texture arithmetic.
 */
using System.Numerics;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Testing;
using static Sombrix.WindowTests.Rendering.SceneRenderingTests;
using Texture2D = Sombrix.Platform.Imaging.Texture2D;

namespace Sombrix.WindowTests.Rendering;

[Collection(WindowCollection.Name)]
public class MaterialRenderingTests
{
    /// <summary>4 × 4 pixels in four 2 × 2 blocks: red top-left, green top-right, blue bottom-left, white bottom-right.</summary>
    private static Texture2D Quadrants(byte leftAlpha = 255, byte rightAlpha = 255)
    {
        var pixels = new byte[4 * 4 * 4];
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                (byte r, byte g, byte b) = (x < 2, y < 2) switch
                {
                    (true, true) => ((byte)255, (byte)0, (byte)0),
                    (false, true) => ((byte)0, (byte)255, (byte)0),
                    (true, false) => ((byte)0, (byte)0, (byte)255),
                    _ => ((byte)255, (byte)255, (byte)255),
                };
                // Rows run from the top, four bytes to a pixel: x 3, y 1 gives 4 × (4 + 3) = 28.
                // Alpha depends only on the column, so each half of the picture can be cut out
                // separately.
                var i = 4 * (y * 4 + x);
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, x < 2 ? leftAlpha : rightAlpha);
            }
        }
        var texture = new Texture2D(4, 4) { Name = "quadrants" };
        texture.SetPixels(4, 4, pixels);
        return texture;
    }

    /// <summary>
    /// V grows upwards, so 0.75 is the top row of blocks. With repeat 2, u 0.375 becomes 0.75 and
    /// reads green, while 0.625 becomes 1.25, wraps to 0.25 and reads red. With offset 0.5, u 0.25
    /// becomes 0.75 and reads green.
    /// </summary>
    public static TheoryData<string, float, float, float, float, string> TextureCases => new()
    {
        // case, repeat x, offset x, then where to look (u, v on the quad) and the colour expected there.
        { "upright", 1, 0, 0.25f, 0.75f, "red" },
        { "upright", 1, 0, 0.75f, 0.75f, "green" },
        { "upright", 1, 0, 0.25f, 0.25f, "blue" },
        { "upright", 1, 0, 0.75f, 0.25f, "white" },
        { "repeated twice", 2, 0, 0.375f, 0.75f, "green" },
        { "repeated twice", 2, 0, 0.625f, 0.75f, "red" },
        { "shifted by half", 1, 0.5f, 0.25f, 0.75f, "green" },
    };

    [WindowTheory]
    [MemberData(nameof(TextureCases))]
    public void The_main_texture_is_upright_and_follows_repeat_and_offset(string name, float repeat, float offset, float u, float v, string expected)
    {
        Camera camera = null!;
        using var window = TestWindow.Open(engine =>
        {
            camera = AddCamera(engine, new Vector3(0, 0, -10), Color.Black);
            var material = new Material { MainTexture = Quadrants(), MainTextureScale = new Vector2(repeat, 1), MainTextureOffset = new Vector2(offset, 0) };
            AddQuad(engine, "picture", Vector3.Zero, new Vector2(4, 4), material);
        });
        var frame = window.Frame($"texture-{name.Replace(' ', '-')}");
        // The quad is 4 units wide and centred on the origin, so u 0.25, v 0.75 lands at (-1, 1).
        var (x, y) = Screen(camera, new Vector3((u - 0.5f) * 4, (v - 0.5f) * 4, 0));
        var p = frame.At(x, y);
        // A tolerance of 30 permits slight filtering but cannot confuse two of the colours. Any
        // word other than the three named is checked as white, so a new colour in the cases needs
        // its own arm.
        var ok = expected switch
        {
            "red" => p.Near(255, 0, 0, 30),
            "green" => p.Near(0, 255, 0, 30),
            "blue" => p.Near(0, 0, 255, 30),
            _ => p.Near(255, 255, 255, 30),
        };
        Assert.True(ok, $"{name}: at u {u}, v {v} expected {expected}, got {p}");
    }

    [WindowFact]
    public void Cutout_leaves_out_pixels_below_the_cutoff_and_the_cutoff_follows_the_parameter()
    {
        Camera camera = null!;
        Material material = null!;
        using var window = TestWindow.Open(engine =>
        {
            // The dark blue background, about (0, 0, 128), is what must show wherever pixels are
            // cut out.
            camera = AddCamera(engine, new Vector3(0, 0, -10), new Color(0, 0, 0.5f));
            // Left half of the picture at alpha 0.2, right half at 0.9.
            material = new Material { MainTexture = Quadrants(leftAlpha: 51, rightAlpha: 230), Blend = BlendMode.Cutout };
            material.SetFloat("_Cutoff", 0.5f);
            AddQuad(engine, "ring", Vector3.Zero, new Vector2(4, 4), material);
        });
        var frame = window.Frame("cutout-half");
        // Both points are in the upper half of the quad, where the picture is red on the left and
        // green on the right.
        var left = Screen(camera, new Vector3(-1, 1, 0));
        var right = Screen(camera, new Vector3(1, 1, 0));
        // At a cutoff of 0.5 the left half, alpha 51 / 255 = 0.2, disappears and the right half,
        // 230 / 255 = 0.9, stays.
        Assert.True(frame.At(left.X, left.Y).Near(0, 0, 128), $"left {frame.At(left.X, left.Y)}");
        Assert.True(frame.At(right.X, right.Y).Near(0, 255, 0, 30), $"right {frame.At(right.X, right.Y)}");

        material.SetFloat("_Cutoff", 0.04f);
        frame = window.Frame("cutout-none", frames: 1);
        // Now 0.2 is above the cutoff, and the red arrives at full strength: cutout keeps or drops
        // a pixel and does not blend it by its alpha.
        Assert.True(frame.At(left.X, left.Y).Near(255, 0, 0, 30), $"left with a low cut-off {frame.At(left.X, left.Y)}");

        // Above even the right half's 0.9, so that half vanishes too.
        material.SetFloat("_Cutoff", 1);
        frame = window.Frame("cutout-all", frames: 1);
        Assert.True(frame.At(right.X, right.Y).Near(0, 0, 128), $"right with cut-off 1 {frame.At(right.X, right.Y)}");
    }

    [WindowFact]
    public void A_custom_shader_reads_time_and_the_material_parameters_and_a_broken_one_falls_back()
    {
        // Each colour channel reports one input: red is _Level, green turns on once time passes
        // 0.01, and blue comes from _Tint. A wrong channel in the result therefore points to the
        // uniform that did not arrive.
        const string fragment = """
            #version 330
            in vec2 fragTexCoord;
            uniform float time;
            uniform float _Level;
            uniform vec4 _Tint;
            out vec4 finalColor;
            void main() { finalColor = vec4(_Level, time > 0.01 ? 1.0 : 0.0, _Tint.b, 1.0); }
            """;
        Camera camera = null!;
        // Started before the window so that it catches the compile message, and disposed after it,
        // since using declarations end in reverse order.
        using var log = Log.Capture();
        using var window = TestWindow.Open(engine =>
        {
            camera = AddCamera(engine, new Vector3(0, 0, -10), Color.Black);
            var custom = new Material(shader: new Shader("level", fragment));
            custom.SetFloat("_Level", 0.5f);
            custom.SetColor("_Tint", new Color(0, 0, 1));
            AddQuad(engine, "custom", new Vector3(-2, 0, 0), new Vector2(2, 2), custom);
            // The second line is not valid GLSL. The material's own colour is set because the
            // fallback is expected to draw with it.
            var broken = new Material(shader: new Shader("broken", "#version 330\nvoid main() { this is not glsl }")) { Color = new Color(1, 0.5f, 0) };
            AddQuad(engine, "broken", new Vector3(2, 0, 0), new Vector2(2, 2), broken);
        });
        // Runs several frames so that time can pass the shader's 0.01 threshold; green would be 0
        // otherwise.
        var frame = window.Frame("custom-shader", frames: 5);
        var (cx, cy) = Screen(camera, new Vector3(-2, 0, 0));
        Assert.True(frame.At(cx, cy).Near(128, 255, 255, 3), $"custom {frame.At(cx, cy)}");
        var (bx, by) = Screen(camera, new Vector3(2, 0, 0));
        Assert.True(frame.At(bx, by).Near(255, 128, 0, 3), $"fallback {frame.At(bx, by)}");
        // Matches the whole message, so rewording the log text breaks this test.
        Assert.Contains("Shader broken did not compile; drawing it with the standard program.", log.Messages);
    }

    [WindowFact]
    public void Translucent_things_blend_back_to_front_whatever_their_order_in_the_scene()
    {
        // Adds the near quad before the far one, then after it, in a new window each time. Both
        // rounds must give the same pixels, so the result cannot depend on creation order.
        foreach (var nearFirst in new[] { true, false })
        {
            Camera camera = null!;
            using var window = TestWindow.Open(engine =>
            {
                camera = AddCamera(engine, new Vector3(0, 0, -10), Color.Black);
                var near = new Material { Color = new Color(1, 0, 0, 0.5f), Blend = BlendMode.Transparent };
                var far = new Material { Color = new Color(0, 0, 1, 0.5f), Blend = BlendMode.Transparent };
                if (nearFirst)
                    AddQuad(engine, "near", new Vector3(0, 0, -1), new Vector2(3, 3), near);
                AddQuad(engine, "far", new Vector3(0, 0, 1), new Vector2(3, 3), far);
                if (!nearFirst)
                    AddQuad(engine, "near", new Vector3(0, 0, -1), new Vector2(3, 3), near);
                // An opaque quad behind both shows through them.
                AddQuad(engine, "wall", new Vector3(0, -1.5f, 3), new Vector2(8, 2), new Material { Color = Color.Green });
            });
            var frame = window.Frame(nearFirst ? "transparency-near-first" : "transparency-far-first");
            // Far blue over black, then near red over that: red 0.5, blue 0.25.
            var (x, y) = Screen(camera, new Vector3(0, 0.5f, -1));
            // Black becomes (0, 0, 128) under the far quad, then (128, 0, 64) under the near one.
            // Blending in the wrong order would give (64, 0, 128).
            Assert.True(frame.At(x, y).Near(128, 0, 64, 4), $"near first {nearFirst}: {frame.At(x, y)}");
            // The sight line from the camera at z -10 through this point drops to y -1.47 at the
            // far quad and -1.73 at the wall, so it crosses all three. Green 255 becomes (0, 128,
            // 128), then (128, 64, 64).
            var (wx, wy) = Screen(camera, new Vector3(0, -1.2f, -1));
            Assert.True(frame.At(wx, wy).Near(128, 64, 64, 4), $"over the wall, near first {nearFirst}: {frame.At(wx, wy)}");
        }
    }

    [WindowFact]
    public void A_changed_picture_is_uploaded_again_and_an_unchanged_one_is_not()
    {
        Camera camera = null!;
        var picture = new Texture2D(8, 8) { Name = "changing" };
        picture.Fill(255, 0, 0, 255);
        using var window = TestWindow.Open(engine =>
        {
            camera = AddCamera(engine, new Vector3(0, 0, -10), Color.Black);
            AddQuad(engine, "picture", Vector3.Zero, new Vector2(3, 3), new Material { MainTexture = picture });
        });
        var frame = window.Frame();
        Assert.True(frame.At(320, 180).Near(255, 0, 0));
        // Taken after the first frame, so the initial upload is already counted.
        var uploads = window.Window.Scene.TextureUploads;

        frame = window.Frame(frames: 3);
        Assert.Equal(uploads, window.Window.Scene.TextureUploads);

        // Changes the pixels of the same texture object and leaves the material alone, so the
        // renderer has to notice the change in the picture itself.
        picture.Fill(0, 255, 0, 255);
        frame = window.Frame(frames: 1);
        Assert.True(frame.At(320, 180).Near(0, 255, 0));
        // Exactly one more: the three unchanged frames added none and the refill added one.
        Assert.Equal(uploads + 1, window.Window.Scene.TextureUploads);

        // A picture that takes another size is uploaded at its new size.
        var bigger = new byte[32 * 16 * 4];
        for (var i = 0; i < bigger.Length; i += 4)
            (bigger[i], bigger[i + 1], bigger[i + 2], bigger[i + 3]) = (0, 0, 255, 255);
        // Takes the same object from 8 × 8 to 32 × 16. The buffer must hold width × height × 4
        // bytes, here 2048, all opaque blue.
        picture.SetPixels(32, 16, bigger);
        frame = window.Frame(frames: 1);
        // Only the colour is checked here, not the upload count.
        Assert.True(frame.At(320, 180).Near(0, 0, 255));
    }
}

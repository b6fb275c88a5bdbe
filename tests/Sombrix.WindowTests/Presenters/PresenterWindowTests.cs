/*
 * Renders the playback presenters in a real window and judges them by the pixels: the spiral, the
 * script text, the subliminals and the screen fader. Each test gets its window, presenters and
 * camera from one helper, sets the presenters up, runs some frames and measures regions of the
 * last one. Where an object's place matters, its world position is projected through the camera
 * instead of being written down as pixels. The tests own the returned window and dispose it.
 */
using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Playback;
using Sombrix.Playback.Scenes;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;
using Texture2D = Sombrix.Platform.Imaging.Texture2D;

namespace Sombrix.WindowTests.PlaybackPresenters;

[Collection(WindowCollection.Name)]
public class PresenterWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>The presenters in a window: a main camera at the origin looking ahead, the effect root with it.</summary>
    private static (TestWindow Window, Presenters Presenters, Camera Camera) Open(bool clearView = true)
    {
        // Filled in by the callback, which has run by the time TestWindow.Open returns; the code
        // after it relies on that.
        Presenters presenters = null!;
        Camera camera = null!;
        var window = TestWindow.Open(engine =>
        {
            var cameraObject = engine.CreateObject("Main Camera");
            cameraObject.Tag = Camera.MainCameraTag;
            camera = cameraObject.AddComponent<Camera>(c => c.BackgroundColor = Color.Black);
            presenters = PresenterRig.Build(engine.CreateObject("Fx"), cameraObject);
            // Automatic fading goes off while the scene is built, before a test asks for a frame,
            // and SetFaded then clears the view. With clearView false the fader stays as built,
            // which the fader test needs.
            if (clearView)
                presenters.ScreenFader.autoFade = false;
        }, Width, Height);
        if (clearView)
            presenters.ScreenFader.SetFaded(false);
        return (window, presenters, camera);
    }

    /// <summary>
    /// Mean of the three channels, 0 to 255, over a rectangle whose right and lower bounds are
    /// excluded. The rectangle must not be empty, or the division gives NaN.
    /// </summary>
    private static double Brightness(Texture2D frame, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = frame.At(x, y);
                sum += (p.R + p.G + p.B) / 3.0;
            }
        }
        return sum / ((x1 - x0) * (y1 - y0));
    }

    [WindowFact]
    public void The_spiral_glows_at_the_centre_winds_round_it_and_fades_into_the_dark()
    {
        var (window, _, _) = Open();
        using var _w = window;

        var frame = window.Frame("presenters-spiral", frames: 20);

        Assert.True(Brightness(frame, 620, 340, 660, 380) > 120, "bright centre");
        Assert.True(Brightness(frame, 0, 0, 40, 40) < 12, "dark corner");
        // Arms and gaps alternate along a line out from the centre.
        var ring = Enumerable.Range(0, 40).Select(i => frame.At(700 + i * 10, 360)).Select(p => (p.R + p.G + p.B) / 3).ToArray();
        // The 40 samples lie 10 pixels apart, from x 700 to 1090 on the centre row. An even glow
        // would leave the brightest and darkest close together.
        Assert.True(ring.Max() - ring.Min() > 40, "arms and gaps");
        // Blue-violet, not grey.
        var arm = frame.At(640 + 60, 360 - 60);
        Assert.True(arm.B > arm.R && arm.B > arm.G, $"violet arm, got {arm}");
    }

    [WindowFact]
    public void A_long_script_line_reads_on_two_even_lines_below_the_spiral_centre()
    {
        var (window, presenters, camera) = Open();
        using var _w = window;
        // Other text near the anchor would be counted as part of the script line, so the text
        // subliminals are off.
        presenters.TextSubliminals.Enabled = false;
        Assert.True(presenters.HypnoScript.InitWithTextScript("0 | 6 | You know this to be true. your mind accepts and expects"));
        presenters.HypnoScript.RestartScript();

        var frame = window.Frame("presenters-script-line", frames: 70);

        var text = camera.WorldToScreenPoint(PresenterRig.ScriptTextPosition);
        var (x, y) = ((int)text.X, (int)text.Y);
        // Counts near-white pixels in a band 640 wide around the anchor. All three channels must
        // pass 200, which keeps the violet of the spiral arms out of the count.
        int Bright(int y0, int y1)
        {
            var count = 0;
            for (var py = y0; py < y1; py++)
            {
                for (var px = x - 320; px < x + 320; px++)
                {
                    var p = frame.At(px, py);
                    if (p.R > 200 && p.G > 200 && p.B > 200)
                        count++;
                }
            }
            return count;
        }
        // One line above the anchor and one below, about equally full.
        var upper = Bright(y - 40, y - 4);
        var lower = Bright(y + 4, y + 40);
        // Each band has 640 by 36 pixels, 23,040 in all. The lower limit proves there is text and
        // keeps the division below from dividing by zero; the upper one rejects a band that is
        // mostly filled.
        Assert.InRange(upper, 400, 8000);
        Assert.InRange(lower, 400, 8000);
        // Counts of 1,500 and 1,000 give 1.5 and pass; 2,000 and 1,000 give 2 and fail, as when
        // one line takes most of the words.
        Assert.InRange(upper / (double)lower, 0.6, 1.6);
    }

    [WindowFact]
    public void A_text_and_a_picture_subliminal_show_over_the_spiral()
    {
        var (window, presenters, _) = Open();
        using var _w = window;
        var texts = presenters.TextSubliminals;
        texts.SetupWithNewSublims("you are calm");
        texts.MaxAlpha = 0.8f;
        // Long enough that the text is still up when the picture is taken 40 frames later.
        texts.StayTime = 5;
        var pictures = presenters.PictureSubliminals;
        pictures.textures = [SoftDisc()];
        // Equal ends leave 1.6 as the only scale in the range, so the disc's size is the same on
        // each run.
        pictures.minScale = pictures.maxScale = 1.6f;
        pictures.StayTime = 5;
        window.Frame(frames: 2);
        texts.SpawnSublimanalTexts();
        pictures.SpawnSublimanalPictures();
        texts.ShowNextSublim();
        pictures.ShowNextSublim();
        // Read only after spawning and showing, since the arrays are filled by then and the
        // objects have their places.
        var textAt = texts.SublimTexts![0].Transform.Position;
        var pictureAt = pictures.SublimPics![0].Transform.Position;

        var frame = window.Frame("presenters-subliminals", frames: 40);

        var camera = Camera.Main(window.Engine)!;
        var t = camera.WorldToScreenPoint(textAt);
        var p = camera.WorldToScreenPoint(pictureAt);
        Assert.True(frame.CountDifferent((int)t.X - 120, (int)t.Y - 25, (int)t.X + 120, (int)t.Y + 25, (40, 30, 90)) > 200, "text");
        // The picture's projected centre may fall outside the window; clamping keeps the lookup
        // within 0 to 1279 and 0 to 719.
        var centre = frame.At(Math.Clamp((int)p.X, 0, Width - 1), Math.Clamp((int)p.Y, 0, Height - 1));
        Assert.True(centre.G > 150, $"picture centre, got {centre}");
    }

    [WindowFact]
    public void The_fader_covers_the_view_with_its_spinner_and_clears_it_at_the_start()
    {
        var (window, presenters, _) = Open(clearView: false);
        using var _w = window;
        // Switched off before the first requested frame, so that the fader does not clear the view
        // by itself before the covered picture is taken.
        presenters.ScreenFader.autoFade = false;
        presenters.ScreenFader.ShowLoadingSpinner();

        var covered = window.Frame("presenters-fader-covered", frames: 30);
        Assert.True(Brightness(covered, 600, 0, 680, 300) < 10, "covered");
        Assert.True(covered.CountDifferent(560, 360, 720, 560, (3, 3, 8)) > 100, "spinner");

        presenters.ScreenFader.HideLoadingSpinner();
        // At 60 frames a second the 30 frames last half a second, twice the fade, so the view
        // should be fully clear when measured.
        presenters.ScreenFader.FadeIn(0.25f);
        var clear = window.Frame(frames: 30);
        Assert.True(Brightness(clear, 620, 340, 660, 380) > 120, "the spiral shows again");
    }

    /// <summary>A green disc with a soft edge on transparent pixels.</summary>
    private static Texture2D SoftDisc()
    {
        const int size = 128;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance of the pixel's centre from the middle, in radii: 0 in the middle, 1 at
                // the rim. Alpha is full up to 0.75 and then falls to 0 at the rim; 0.9 gives 0.4,
                // about 102 of 255. The corners lie beyond 1 and clamp to 0.
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                var a = Math.Clamp((1 - d) * 4, 0, 1);
                var i = 4 * (y * size + x);
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)150, (byte)230, (byte)190, (byte)(a * 255));
            }
        }
        var texture = new Texture2D(2, 2) { Name = "disc" };
        texture.SetPixels(size, size, pixels);
        return texture;
    }
}

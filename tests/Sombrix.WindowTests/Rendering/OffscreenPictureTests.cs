/*
 * Checks that rendering one engine's scene to a picture leaves intact a render texture that is
 * already being drawn into. The single test opens a window for its graphics context and renderer,
 * fills a separate engine with a camera and a red panel, and calls RenderToTexture between
 * BeginTextureMode and EndTextureMode of an outer texture. It then samples pixels of both
 * pictures. The nested finally blocks release the image, the outer texture and the second engine
 * in that order, before the window itself is disposed.
 */
using System.Numerics;
using Sombrix.Platform.Preferences;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Testing;

namespace Sombrix.WindowTests.Rendering;

/// <summary>Pictures of other engines' scenes drawn through the window's offscreen renderer.</summary>
[Collection(WindowCollection.Name)]
public class OffscreenPictureTests
{
    [WindowFact]
    public void A_panel_drawn_into_a_picture_inside_another_render_texture_leaves_both_pictures_whole()
    {
        using var window = TestWindow.Open(_ => { }, 320, 180);
        window.Frame();
        var scenes = new Engine(new EngineOptions { Folders = window.Engine.Folders, Preferences = PreferenceStore.InMemory() });
        try
        {
            // A camera before a red world-space panel that fills the middle of its view.
            scenes.Scenes.Register("Picture", scene =>
            {
                var camera = scene.CreateObject("Camera");
                camera.Tag = Camera.MainCameraTag;
                camera.Transform.Position = new Vector3(0, 0, -5);
                camera.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.2f, 0.2f, 0.2f));
                var panel = scene.CreateObject("Panel").AddComponent<Canvas>(c =>
                {
                    c.RenderMode = CanvasRenderMode.WorldSpace;
                    c.PixelWidth = 200;
                    c.PixelHeight = 100;
                    // 200 by 100 canvas pixels over 2 by 1 world units is 100 pixels per unit on
                    // both axes, so the panel is not stretched.
                    c.WorldSize = new Vector2(2, 1);
                });
                panel.Commands.FillRect(new Rect(0, 0, 200, 100), Color.Red);
            });
            scenes.Scenes.LoadNow("Picture");
            scenes.Tick(1 / 60f);

            var outer = Raylib_cs.Raylib.LoadRenderTexture(64, 64);
            try
            {
                Raylib_cs.Raylib.BeginTextureMode(outer);
                Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Blue);
                var picture = ((IOffscreenRenderer)window.Window).RenderToTexture(scenes, 96, 54);
                // Drawn after the picture: it must still land in the outer texture.
                Raylib_cs.Raylib.DrawRectangle(0, 0, 32, 64, Raylib_cs.Color.Green);
                Raylib_cs.Raylib.EndTextureMode();

                Assert.True(picture.At(48, 27).Near(255, 0, 0), $"the panel in the picture: {picture.At(48, 27)}");
                // The background's 0.2 becomes 0.2 × 255 = 51 per channel, and (2, 2) lies in a
                // corner, outside the panel.
                Assert.True(picture.At(2, 2).Near(51, 51, 51), $"the camera's background in the picture: {picture.At(2, 2)}");
                var image = Raylib_cs.Raylib.LoadImageFromTexture(outer.Texture);
                try
                {
                    // The rectangle covers x 0 to 31 over the full height, so x = 16 was painted
                    // after the picture while x = 48 was only cleared. Both areas run the full
                    // height, so the samples hold even if the texture reads back upside down.
                    var (drawnAfter, untouched) = (Raylib_cs.Raylib.GetImageColor(image, 16, 32), Raylib_cs.Raylib.GetImageColor(image, 48, 32));
                    Assert.True((drawnAfter.R, drawnAfter.G, drawnAfter.B) == (0, 228, 48), $"the draw after the picture: {drawnAfter.R},{drawnAfter.G},{drawnAfter.B}");
                    Assert.True((untouched.R, untouched.G, untouched.B) == (0, 121, 241), $"the outer texture's own clear: {untouched.R},{untouched.G},{untouched.B}");
                }
                finally
                {
                    Raylib_cs.Raylib.UnloadImage(image);
                }
            }
            finally
            {
                Raylib_cs.Raylib.UnloadRenderTexture(outer);
            }
        }
        finally
        {
            scenes.Shutdown();
        }
    }
}

/*
 * Opens a 1280 by 720 window with a camera and the hub backdrop, takes one frame after 120 steps
 * and another 60 steps later, and judges the scene by pixel colours. The first frame serves the
 * checks for clouds, water and shapes; comparing it with the second shows motion. The checks use
 * thresholds on colour differences, so they need no reference image.
 */
using System.Numerics;
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Rendering;
using Sombrix.Playback.Ambient;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;

namespace Sombrix.WindowTests.Ambient;

[Collection(WindowCollection.Name)]
public class BackdropWindowTests
{
    [WindowFact]
    public void The_hub_backdrop_shows_sky_clouds_water_and_shapes_and_moves()
    {
        using var window = TestWindow.Open(engine =>
        {
            var camera = engine.CreateObject("Main Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.Transform.Position = new Vector3(0, 1.6f, 0);
            camera.AddComponent<Camera>(c =>
            {
                c.FieldOfView = 60;
                c.FarClipPlane = 300;
                // The count of differing pixels below compares with this same colour, so a pixel
                // that nothing covers is not taken for a shape or cloud.
                c.BackgroundColor = HubBackdrop.SkyColor;
            });
            engine.Instantiate(HubBackdrop.Template);
        }, 1280, 720, antialiasing: Antialiasing.Off);

        var first = window.Frame("hub-backdrop", frames: 120);
        var later = window.Frame("hub-backdrop-later", frames: 60);

        // Water below the horizon is darker and bluer than nothing; the sky above has clouds.
        var sky = Enumerable.Range(0, 60).Select(i => first.At(20 * i + 10, 60)).ToArray();
        Assert.True(sky.Max(p => p.R + p.G + p.B) - sky.Min(p => p.R + p.G + p.B) > 12, "cloud cover varies across the sky");
        var water = first.At(640, 700);
        Assert.True(water.B > water.R, $"water is blue-dark, got {water}");
        Assert.True(first.CountDifferent(0, 0, 1280, 720, (HubBackdrop.SkyColor.ToBytes().Item1, HubBackdrop.SkyColor.ToBytes().Item2, HubBackdrop.SkyColor.ToBytes().Item3)) > 2000, "shapes and clouds stand out from the sky");
        var moved = 0;
        for (var y = 0; y < 720; y += 6)
        {
            for (var x = 0; x < 1280; x += 6)
            {
                var (p, q) = (first.At(x, y), later.At(x, y));
                // The grid has 214 by 120 points; a summed channel difference of 3 or less is
                // taken as no change.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 3)
                    moved++;
            }
        }
        Assert.True(moved > 50, $"it moves ({moved} grid pixels changed in a second)");
    }
}

/*
 * Checks the spiral visuals by rendering each one listed in SpiralList and measuring pixels on a
 * coarse grid. The tests ask that visuals are dark but not blank, that they move, differ from one
 * another, do not flicker too fast, and can render previews without disturbing the open window.
 * Small helpers turn pictures into numbers: spread tells a picture from a flat colour, difference
 * shows movement, unlikeness compares two visuals, and swings counts flicker. Each visual is built
 * by the same scene helper, which adds a test tone for the one that reacts to sound.
 */
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Playback.Scenes;
using Sombrix.Playback.Spirals;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;
using Texture2D = Sombrix.Platform.Imaging.Texture2D;

namespace Sombrix.WindowTests.PlaybackPresenters;

[Collection(WindowCollection.Name)]
public class SpiralWindowTests
{
    /// <summary>Mean brightness and its spread over a grid of pixels.</summary>
    private static (double Mean, double Spread) Brightness(Texture2D frame)
    {
        // One sample per 8 by 8 block, 14,400 for a 1280 by 720 picture. The spread is the
        // standard deviation, so a flat colour gives 0. A picture under 5 pixels in either
        // direction yields no samples, and Average would throw.
        var values = new List<double>();
        for (var y = 4; y < frame.Height; y += 8)
        {
            for (var x = 4; x < frame.Width; x += 8)
            {
                var p = frame.At(x, y);
                values.Add((p.R + p.G + p.B) / 3.0);
            }
        }
        var mean = values.Average();
        return (mean, Math.Sqrt(values.Average(v => (v - mean) * (v - mean))));
    }

    /// <summary>Mean absolute difference of two same-sized pictures over a grid, per channel.</summary>
    private static double Difference(Texture2D a, Texture2D b)
    {
        double sum = 0;
        var n = 0;
        for (var y = 2; y < a.Height; y += 4)
        {
            for (var x = 2; x < a.Width; x += 4)
            {
                var p = a.At(x, y);
                var q = b.At(x, y);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                // Three channels are added per point, so the result is a mean per channel between
                // 0 and 255.
                n += 3;
            }
        }
        return sum / n;
    }

    /// <summary>
    /// Of the grid points where either picture shows something, the share where they differ
    /// clearly: near 0 for the same picture, high for different ones however sparse they are.
    /// </summary>
    private static double Unlikeness(Texture2D a, Texture2D b)
    {
        var lit = 0;
        var differing = 0;
        for (var y = 2; y < a.Height; y += 4)
        {
            for (var x = 2; x < a.Width; x += 4)
            {
                var p = a.At(x, y);
                var q = b.At(x, y);
                // Points that are dark in both pictures, under 45 of 765, are left out. Otherwise
                // two sparse visuals would count as alike merely for sharing a black background.
                if (p.R + p.G + p.B < 45 && q.R + q.G + q.B < 45)
                    continue;
                lit++;
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 40)
                    differing++;
            }
        }
        // With nothing lit in either picture the answer is 0, meaning alike, so two black pictures
        // fail the tests that demand more than 0.3. With 1,000 lit points, 400 differing ones give
        // 0.4 and pass.
        return lit == 0 ? 0 : differing / (double)lit;
    }

    private static void BuildView(Engine engine, string name)
    {
        var camera = engine.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60;
            c.NearClipPlane = 0.05f;
            c.FarClipPlane = 200;
            c.BackgroundColor = SpiralList.SessionBackground;
        });
        var root = engine.CreateObject("Spirals");
        root.Transform.Position = PresenterRig.SpiralPosition;
        SpiralList.Create(name, root);
        // This visual follows the sound being played, so it gets a tone; the others run in
        // silence.
        if (name == SpiralList.SoundSpiral)
            PlayVoiceLikeTone(engine);
    }

    /// <summary>A tone in the sound spiral's bin (344.5 Hz at 44.1 kHz), swelling twice a second like a voice.</summary>
    private static void PlayVoiceLikeTone(Engine engine)
    {
        const int rate = 44100;
        // Four seconds of interleaved stereo, 352,800 values. Eight whole swells fit in, so the
        // swelling carries on evenly where the clip loops.
        var samples = new float[rate * 4 * 2];
        for (var i = 0; i < samples.Length / 2; i++)
        {
            var t = i / (double)rate;
            // The swell factor moves between 0.2 and 1, so the peak level goes from 0.05 to 0.25
            // and never reaches silence or clipping.
            var v = (float)(0.25 * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 2 * t)) * Math.Sin(2 * Math.PI * 344.53 * t));
            samples[2 * i] = samples[2 * i + 1] = v;
        }
        var player = engine.Audio.CreatePlayer();
        player.Clip = Sombrix.Platform.Audio.AudioClip.FromSamples("voice", samples, 2, rate);
        player.Loop = true;
        player.Play();
    }

    [WindowFact]
    public void Every_visual_shows_dark_and_calm_unlike_every_other_and_moves()
    {
        var frames = new Dictionary<string, Texture2D>();
        foreach (var name in SpiralList.Names)
        {
            using var window = TestWindow.Open(e => BuildView(e, name), 1280, 720, antialiasing: Antialiasing.Off);
            var file = "spiral-" + name.ToLowerInvariant().Replace(' ', '-');
            // PreviewTime is turned into a frame count at 60 a second, so each visual is judged at
            // the moment its preview shows. The second picture follows 12 frames, a fifth of a
            // second, later.
            var first = window.Frame(file, frames: (int)(SpiralList.PreviewTime * 60));
            var later = window.Frame(file + "-later", frames: 12);
            var (mean, spread) = Brightness(first);
            Assert.True(spread > 4, $"{name}: a picture, not a flat colour (spread {spread:F1})");
            Assert.InRange(mean, 4, 110); // dark, but not black
            Assert.True(Difference(first, later) > 0.3, $"{name}: moves ({Difference(first, later):F2})");
            // Kept past the closing of its window, because the comparison needs the pictures of
            // all visuals together.
            frames[name] = first;
        }
        foreach (var a in SpiralList.Names)
        {
            // The ordinal comparison lets each pair through once, in one order, and keeps a visual
            // from being compared with itself.
            foreach (var b in SpiralList.Names.Where(b => string.CompareOrdinal(a, b) < 0))
                Assert.True(Unlikeness(frames[a], frames[b]) > 0.3, $"{a} and {b} look alike ({Unlikeness(frames[a], frames[b]):F2})");
        }
    }

    /// <summary>Swings of at least <paramref name="swing"/> in a series: a rise then a fall is one cycle of two swings.</summary>
    private static int Swings(IReadOnlyList<int> series, int swing)
    {
        // Direction is 0 until the first swing, then 1 for rising and -1 for falling; extreme is
        // the last peak or trough. With a swing of 60, the series 100, 170, 150, 90, 160 counts 3:
        // up by 70, down by 80, up by 70. The dip to 150 is only 20 and is ignored. The series
        // must not be empty.
        var count = 0;
        var direction = 0;
        int high = series[0], low = series[0], extreme = series[0];
        foreach (var v in series)
        {
            if (direction == 0)
            {
                high = Math.Max(high, v);
                low = Math.Min(low, v);
                if (high - low < swing)
                    continue;
                // The value that completed the range has just become its high or its low, which
                // tells the way the first swing went.
                direction = v == high ? 1 : -1;
                extreme = v;
                count++;
            }
            else if (direction * (v - extreme) > 0)
            {
                // Still moving the same way, so the peak or trough moves along and no swing is
                // counted; the next turn is measured from the furthest point.
                extreme = v;
            }
            else if (Math.Abs(v - extreme) >= swing)
            {
                direction = -direction;
                extreme = v;
                count++;
            }
        }
        return count;
    }

    [WindowFact]
    public void No_point_of_any_visual_alternates_faster_than_three_times_a_second()
    {
        const int frames = 120; // two seconds at 60 frames a second
        foreach (var name in SpiralList.Names)
        {
            using var window = TestWindow.Open(e => BuildView(e, name), 640, 360, antialiasing: Antialiasing.Off);
            // The first second is run and thrown away, so that start-up changes do not count as
            // flicker.
            window.Frame(frames: 60);
            // 80 by 45 grid points, 3,600 series. The loops below visit the points in the same
            // order for each frame, so k leads to the same pixel's series each time.
            var series = new List<int>[(640 / 8) * (360 / 8)];
            for (var i = 0; i < series.Length; i++)
                series[i] = [];
            for (var f = 0; f < frames; f++)
            {
                var frame = window.Frame(frames: 1);
                var k = 0;
                for (var y = 4; y < 360; y += 8)
                {
                    for (var x = 4; x < 640; x += 8)
                    {
                        var p = frame.At(x, y);
                        series[k++].Add(p.R + p.G + p.B);
                    }
                }
            }
            // 3 Hz over two seconds: 6 cycles, 12 swings; a swing is a clearly visible change of
            // brightness (60 of the 765 the three channels add up to).
            var worst = series.Where(s => s.Count == frames).Max(s => Swings(s, 60));
            // Twelve swings still pass and thirteen fail. The worst point decides, so a small
            // flickering spot is enough to fail a visual.
            Assert.True(worst <= 12, $"{name}: a point swings {worst} times in two seconds");
        }
    }

    [WindowFact]
    public void Each_visual_renders_a_preview_of_itself_and_leaves_the_window_scene_alone()
    {
        using var window = TestWindow.Open(e => BuildView(e, SpiralList.Default), 640, 360, antialiasing: Antialiasing.Off);
        var before = window.Frame();
        var previews = new Dictionary<string, Texture2D>();
        foreach (var name in SpiralList.Names)
        {
            var preview = SpiralList.RenderPreview(window.Engine, name);
            // Comes first because the size check reads the preview's properties.
            Assert.NotNull(preview);
            Assert.Equal((SpiralList.PreviewSize, SpiralList.PreviewSize), (preview.Width, preview.Height));
            File.WriteAllBytes(Path.Combine(TestWindow.ScreenshotFolder, "preview-" + name.ToLowerInvariant().Replace(' ', '-') + ".png"), preview.EncodeToPNG());
            Assert.True(Brightness(preview).Spread > 4, name + " preview shows something");
            // An opaque corner shows that the background is part of the preview and not left
            // transparent.
            Assert.Equal(255, preview.At(0, 0).A);
            previews[name] = preview;
        }
        foreach (var a in SpiralList.Names)
        {
            foreach (var b in SpiralList.Names.Where(b => string.CompareOrdinal(a, b) < 0))
                Assert.True(Unlikeness(previews[a], previews[b]) > 0.3, $"{a} and {b} previews look alike");
        }
        // The window's own scene draws on as before.
        var after = window.Frame(frames: 1);
        Assert.True(Brightness(after).Spread > 6);
        // Only the window's own scene may still hold objects; a preview that left its scene filled
        // would raise the count to 2.
        Assert.Equal(1, window.Engine.Scenes.LoadedScenes.Count(s => s.RootObjects.Count > 0));
        // A loose limit, because the visual itself may move between the two frames; it catches a
        // replaced or badly altered view, not small changes.
        Assert.True(Difference(before, after) < 20);
    }
}

/*
 * Tests the text subliminals: how many displays the pool gets, when and where each showing
 * appears, which eye sees it and how long texts are broken into lines. The manager makes a pool of
 * displays under the camera and takes them in turn, one for each interval. Tests of timing fix the
 * frame duration and let a Probe read the displays late in every frame, while tests of random
 * choices call ShowNextSublim directly many times. The line breaking is a static function and
 * needs no host.
 */
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Playback;
using Sombrix.Sessions;

namespace Sombrix.Playback.Tests.Subliminals;

public class TextSubliminalsTests
{
    private static TextSubliminalsManager Manager(PlaybackFixture f, Action<TextSubliminalsManager>? configure = null) =>
        f.Engine.CreateObject("TextSubliminals").AddComponent<TextSubliminalsManager>(m =>
        {
            m.SublimTextTemplate = new Template("Sublim", root =>
                root.AddComponent<TextSubliminal>(t => t.RenderMode = TextSubliminal.Mode.Mode_3dMesh));
            configure?.Invoke(m);
        });

    /// <summary>
    /// One fade value serves both directions, and the scale is fixed at 1. The opacity limit of 0.5
    /// is the peak that the fading test expects.
    /// </summary>
    private static Session.SubliminalSettings Settings(float interval, float fade, float stayMin, float stayMax) =>
        new() { Interval = interval, FadeInTime = fade, FadeOutTime = fade, StayMin = stayMin, StayMax = stayMax, MaxOpacity = 0.5f, ScaleMin = 1, ScaleMax = 1 };

    /// <summary>
    /// A showing lasts fade in + longest stay + fade out. That time divided by the interval,
    /// without its fraction, plus one is the pool size, and 64 is the most. In the first case 0.01
    /// + 0.1337 + 0.01 = 0.1537 s is shorter than the interval of 1 s, which gives 0 + 1. An
    /// interval of zero or less can't be divided by and goes straight to the cap.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.01f, 0.1f, 0.1f, 1)]    // a record's defaults: the manager's own stay 0.1337 is the longer one
    [InlineData(0.25f, 0.4f, 0.5f, 1f, 8)]    // 1.8 / 0.25 = 7.2 → 7 + 1
    [InlineData(0.5f, 0.25f, 0.5f, 0.5f, 3)]  // exactly 2 overlapping, plus one
    [InlineData(0f, 0.4f, 0.1f, 0.1f, 64)]    // no interval: every frame, capped
    [InlineData(-1f, 0.4f, 0.1f, 0.1f, 64)]
    [InlineData(0.001f, 0.4f, 1f, 2f, 64)]    // would be 2801
    public void The_pool_holds_the_showings_that_can_overlap_plus_one_within_its_cap(
        float interval, float fade, float stayMin, float stayMax, int expected)
    {
        using var f = new PlaybackFixture();
        var manager = Manager(f);

        manager.SetSubliminalSettings(Settings(interval, fade, stayMin, stayMax));
        f.Host.Step();

        Assert.Equal(expected, manager.SublimTextsToSpawn);
        Assert.Equal(expected, manager.SublimTexts!.Count);
        // The displays hang under the camera, so a text keeps its place in the view when the head
        // turns.
        Assert.All(manager.SublimTexts, t => Assert.Same(f.Camera.Transform, t.Transform.Parent));
    }

    /// <summary>
    /// The second settings alone would need a pool of one, yet the eight displays from the first
    /// ones stay.
    /// </summary>
    [Fact]
    public void The_pool_never_shrinks()
    {
        using var f = new PlaybackFixture();
        var manager = Manager(f);
        manager.SetSubliminalSettings(Settings(0.25f, 0.4f, 0.5f, 1f));

        manager.SetSubliminalSettings(Settings(1f, 0.01f, 0.1f, 0.1f));

        Assert.Equal(8, manager.SublimTexts!.Count);
    }

    [Fact]
    public void Showings_come_every_interval_in_turn_at_places_in_range_and_fade_in_and_out()
    {
        using var f = new PlaybackFixture(frameDuration: 0.01);
        var manager = Manager(f);
        manager.SetupWithNewSublims("alpha\nbeta");
        manager.SetSubliminalSettings(Settings(0.5f, 0.1f, 0.3f, 0.9f)); // 1.1 / 0.5 → pool of 3
        var peaks = new Dictionary<TextSubliminal, float>();
        var shown = new List<(double Time, TextSubliminal Display)>();
        // Holds the displays that were visible in the last frame. Add returns true just for the
        // frame in which a display turns visible, so each showing is recorded once, and opacity
        // zero arms the display for its next turn.
        var wasVisible = new HashSet<TextSubliminal>();
        f.Engine.CreateObject("Probe").AddComponent<Probe>(p => p.Each = () =>
        {
            foreach (var t in manager.SublimTexts!)
            {
                peaks[t] = Math.Max(peaks.GetValueOrDefault(t), t.Opacity);
                if (t.Opacity > 0 && wasVisible.Add(t))
                    shown.Add((f.Engine.Time.Elapsed, t));
                else if (t.Opacity == 0)
                    wasVisible.Remove(t);
            }
        });

        // The end lies just after the sixth showing at 3.0 s and well before the seventh at 3.5 s.
        // With three displays each one comes round every 1.5 s, longer than the longest showing of
        // 1.1 s, so it is dark again before its next turn.
        f.Host.RunSeconds(3.05);

        // Showings at 0.5, 1.0, ... 3.0 s (visible one frame after each starts), using the pool in turn.
        Assert.Equal(6, shown.Count);
        for (var i = 0; i < shown.Count; i++)
        {
            // The margin of 0.025 s allows two frames of 0.01 s and some rounding.
            Assert.InRange(shown[i].Time, 0.5 * (i + 1), 0.5 * (i + 1) + 0.025);
            Assert.Same(manager.SublimTexts![i % 3], shown[i].Display);
        }
        Assert.All(manager.SublimTexts!, t =>
        {
            Assert.Equal(0.5f, peaks[t], 3);
            Assert.Contains(t.Text, (string[])["alpha", "beta"]);
            Assert.InRange(t.Transform.LocalPosition.X, -2f, 2f);
            Assert.InRange(t.Transform.LocalPosition.Y, -2f, 2f);
            Assert.InRange(t.Transform.LocalPosition.Z, 5f, 7f);
            Assert.InRange(t.StayTime, 0.3f, 0.9f);
        });
        // A disabled manager starts no more showings, but those already begun must still fade out.
        // 1.2 s outlasts the longest possible showing, 0.1 + 0.9 + 0.1 s.
        manager.Enabled = false;
        f.Host.RunSeconds(1.2);
        Assert.All(manager.SublimTexts!, t => Assert.Equal(0f, t.Opacity));
    }

    [Fact]
    public void A_frame_longer_than_the_interval_makes_one_showing()
    {
        using var f = new PlaybackFixture(frameDuration: 0.02);
        var manager = Manager(f, m =>
        {
            m.Interval = 0.1f;
            // Ten displays keep the index from wrapping round to 0, so it can be read as the
            // number of showings.
            m.SublimTextsToSpawn = 10;
        });
        f.Host.Step();
        Assert.Equal(0, manager.currentSublimIndex);

        f.Host.FrameDuration = 0.3;
        // The long frame covers about three intervals of 0.1 s, yet the index moves by one.
        f.Host.Step();
        Assert.Equal(1, manager.currentSublimIndex);

        // The rhythm then catches up, one showing a frame.
        f.Host.FrameDuration = 0.02;
        // This frame is far shorter than the interval and still brings a showing, because the time
        // left over from the long frame is carried on. Resetting the countdown to a full interval
        // would leave the index at 1.
        f.Host.Step();
        Assert.Equal(2, manager.currentSublimIndex);
    }

    [Fact]
    public void Texts_split_at_line_feeds_and_an_empty_choice_shows_nothing()
    {
        using var f = new PlaybackFixture();
        var manager = Manager(f);

        manager.SetupWithNewSublims("calm\r\nquiet\n");

        // The split is at the line feed alone: a carriage return stays with its text, and a line
        // feed at the end leaves an empty last entry.
        Assert.Equal(["calm\r", "quiet", ""], manager.subliminals);

        // A lone line feed gives two empty entries, so whichever is picked, the text is empty and
        // the showing must cope with it.
        manager.SetupWithNewSublims("\n");
        manager.SpawnSublimanalTexts();
        manager.ShowNextSublim();
        Assert.Equal("", manager.SublimTexts![0].Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Eye_layers_are_used_only_with_a_headset(bool headset)
    {
        var xr = new ScriptedXrLayer();
        if (headset)
        {
            xr.AddDevice("oculus", "Oculus Rift S", 80);
            xr.SetLoadedDevice("oculus");
        }
        using var f = new PlaybackFixture(xr: xr);
        f.Host.Step();
        var manager = Manager(f);
        manager.SpawnSublimanalTexts();
        var layers = new List<int>();

        // With a headset, half of the showings should go to both eyes and a quarter to each single
        // eye: about 200, 100 and 100 of 400. The bounds below lie more than four standard
        // deviations from these means.
        for (var i = 0; i < 400; i++)
        {
            manager.ShowNextSublim();
            layers.Add(manager.SublimTexts![0].SceneObject.Layer);
        }

        if (!headset)
        {
            Assert.All(layers, l => Assert.Equal(Layers.Default, l));
            return;
        }
        Assert.All(layers, l => Assert.Contains(l, (int[])[Layers.Default, Layers.LeftEye, Layers.RightEye]));
        Assert.InRange(layers.Count(l => l == Layers.Default), 150, 250);
        Assert.InRange(layers.Count(l => l == Layers.LeftEye), 60, 140);
        Assert.InRange(layers.Count(l => l == Layers.RightEye), 60, 140);
    }

    /// <summary>
    /// The displays are children of the camera and not of the manager, so destroying the manager's
    /// object does not take them along. The manager has to remove them itself, or they would stay
    /// in the view.
    /// </summary>
    [Fact]
    public void The_pool_goes_with_the_manager()
    {
        using var f = new PlaybackFixture();
        var manager = Manager(f);
        manager.SpawnSublimanalTexts();
        // Taken before the destruction, while the pool can still be reached through the manager.
        var pooled = manager.SublimTexts![0].SceneObject;

        f.Engine.Destroy(manager.SceneObject);
        f.Host.RunFrames(2);

        Assert.True(pooled.IsDestroyed);
    }
}

/// <summary>Runs an action after every frame's updates and tweens.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// While this is null the probe does nothing.
    /// </summary>
    public Action? Each { get; set; }

    protected override void LateUpdate() => Each?.Invoke();
}

public class TextWrapTests
{
    /// <summary>
    /// The first text shows the even split. Filling the first line as far as 34 columns allow would
    /// give lines of 30 and 24 characters, while breaking before "your" gives 25 and 29 in the same
    /// two lines. A word longer than the limit stays whole on its own line, a text that already has
    /// a line feed is left as it is, and a limit of 0 turns the breaking off.
    /// </summary>
    [Theory]
    [InlineData("You know this to be true. your mind accepts and expects", 34, "You know this to be true.\nyour mind accepts and expects")]
    [InlineData("relax your body, relax your mind", 34, "relax your body, relax your mind")]
    [InlineData("one two three four five six seven eight nine", 16, "one two three\nfour five six\nseven eight nine")]
    [InlineData("a unbreakablewordthatislong b", 10, "a\nunbreakablewordthatislong\nb")]
    [InlineData("already\nbroken by its author", 10, "already\nbroken by its author")]
    [InlineData("no limit at all", 0, "no limit at all")]
    public void Long_texts_break_at_spaces_into_as_few_and_as_even_lines_as_fit(string text, int columns, string expected) =>
        Assert.Equal(expected, TextSubliminal.Wrap(text, columns));
}

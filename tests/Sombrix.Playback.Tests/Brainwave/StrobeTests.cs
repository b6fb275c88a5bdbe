/*
 * Checks the strobe by the opacity its two images show, frame by frame, on a headless host with a
 * set frame duration. A test sets opacity, intensity and frequency, switches the strobe on, steps
 * the host and reads the images after the step. The first class covers frequencies below and above
 * the frame rate and the choice between flat and stereo images. The second turns opacity into the
 * brightness a viewer would see and compares the hard strobe with the gentle one.
 */
using Sombrix.Platform.Testing;

namespace Sombrix.Playback.Tests.Brainwave;

public class StrobeTests
{
    [Fact]
    public void Below_the_frame_rate_the_images_toggle_on_time_alternately_at_the_scaled_opacity()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 0.05 });
        var rig = new BrainwaveRig(host);
        host.Step();
        var blink = rig.Blink;
        blink.alphaOn = 0.3f;
        blink.alphaOff = 0;
        blink.Intensity = 1;
        blink.Frequency = 4;
        blink.SetTurnedOn(true);

        var left = new List<float>();
        var right = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            host.Step();
            left.Add(blink.LeftImage!.color.A);
            right.Add(blink.RightImage!.color.A);
        }

        Assert.Same(blink.LeftImage2D, blink.LeftImage);
        // Lit is alphaOn 0.3 × intensity 1 × the flat view's factor 2.5 = 0.75; dark is alphaOff,
        // 0. The tolerance covers float rounding.
        Assert.All(left.Concat(right), a => Assert.True(a == 0f || Math.Abs(a - 0.75f) < 1e-6, $"alpha {a}"));
        Assert.All(left.Zip(right), p => Assert.NotEqual(p.First, p.Second));
        // Four toggles per second: the state holds five frames of 0.05 s, then changes.
        var changes = left.Zip(left.Skip(1)).Count(p => p.First != p.Second);
        // Forty frames of 0.05 s last 2 s and hold eight states of five frames. That makes 7
        // changes if recording starts on a toggle, and 8 if it starts within a state.
        Assert.InRange(changes, 7, 8);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Above_the_frame_rate_each_frame_samples_the_flash_and_the_pair_follows_the_sync_setting(bool sync)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 1.0 / 60 });
        host.Engine.Time.TargetFrameRate = 60;
        var rig = new BrainwaveRig(host);
        host.Step();
        var blink = rig.Blink;
        blink.syncLeftRight = sync;
        blink.Intensity = 0.2f;
        // 90 toggles a second are 1.5 per frame at 60 frames a second, so a frame cannot hold one
        // state and shows whichever one it samples.
        blink.Frequency = 90;
        blink.SetTurnedOn(true);

        var states = new List<(bool Left, bool Right)>();
        var shown = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            host.Step();
            states.Add((blink.LeftImage!.color.A > 0, blink.RightImage!.color.A > 0));
            if (states[^1].Left)
                shown.Add(blink.LeftImage.color.A);
        }

        // Both states must occur: without a lit frame the list of shown opacities would be empty
        // and its check below would pass on nothing.
        Assert.Contains(states, s => s.Left);
        Assert.Contains(states, s => !s.Left);
        Assert.All(states, s => Assert.Equal(sync ? s.Left : !s.Left, s.Right));
        Assert.All(shown, a => Assert.Equal(0.2f * blink.alphaOn * 2.5f, a, 1e-6f));
    }

    [Fact]
    public void With_a_headset_the_stereo_pair_is_used_at_plain_brightness_and_switching_off_hides_it()
    {
        var xr = new ScriptedXrLayer();
        xr.AddDevice("Oculus", "Quest", 72);
        xr.SetLoadedDevice("Oculus");
        using var host = new HeadlessHost(new HeadlessHostOptions { Xr = xr });
        var rig = new BrainwaveRig(host);
        host.Step();
        var blink = rig.Blink;

        Assert.Same(blink.LeftImageStereo, blink.LeftImage);
        Assert.Same(blink.RightImageStereo, blink.RightImage);
        Assert.False(blink.LeftImage2D!.SceneObject.ActiveSelf);
        Assert.True(blink.LeftImageStereo!.SceneObject.ActiveSelf);
        // With the factor at 1 instead of the flat view's 2.5, full intensity shows exactly
        // alphaOn, which the equality below relies on.
        Assert.Equal(1f, blink.twoDeeIntensityAmplifier);

        blink.Intensity = 1;
        // Calling ShowImage directly lights one image without a frame step, so the result does not
        // depend on the strobe's timing.
        blink.ShowImage(blink.LeftImage, true);
        Assert.Equal(blink.alphaOn, blink.LeftImage!.color.A);
        // Switching off takes effect within the call: both images are read with no step in
        // between.
        blink.SetTurnedOn(false);
        Assert.Equal(blink.alphaOff, blink.LeftImage.color.A);
        Assert.Equal(blink.alphaOff, blink.RightImage!.color.A);
    }
}

public class GentleStrobeTests
{
    // The brightness of a pixel as the window shows it: the mean of its channels, 0 black to 1 white
    // (the measure of the strobe's 25 ↔ 53 of 255 on the flat screen).
    private static double Luminance(Sombrix.Platform.Runtime.Color c) => (c.R + c.G + c.B) / 3.0;

    /// <summary>The view's luminance per frame over 2 s of a 10 Hz strobe at full intensity on the session's dark background.</summary>
    private static List<double> Frames(bool gentleSetting, bool strobeSetting = true)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 1.0 / 60, InMemoryPreferences = true });
        host.Engine.Time.TargetFrameRate = 60;
        // The setting is stored before the rig exists, so the strobe finds it however early it
        // reads it.
        host.Engine.Preferences.SetInt(Sombrix.Playback.Flow.PlaybackPreferences.GentleStrobe, gentleSetting ? 1 : 0);
        var rig = new BrainwaveRig(host);
        host.Step();
        var blink = rig.Blink;
        blink.alphaOn = 0.06f;
        blink.syncLeftRight = true;
        blink.Intensity = 1;
        // Frequency counts toggles, and a flash takes two of them, on and off: 20 gives 10 Hz, or
        // six frames per flash.
        blink.Frequency = 20;
        blink.SetTurnedOn(strobeSetting);
        var background = new Sombrix.Platform.Runtime.Color(0.01f, 0.008f, 0.025f);
        var light = Sombrix.Playback.Scenes.SessionPlayerScene.StrobeColor;
        var frames = new List<double>();
        for (var i = 0; i < 120; i++)
        {
            host.Step();
            // With syncLeftRight on, the left image stands for both.
            var a = blink.LeftImage!.color.A;
            // Ordinary alpha blending: at opacity 0 the background's luminance remains, about
            // 0.014, and at 1 the light's.
            frames.Add((1 - a) * Luminance(background) + a * Luminance(light));
        }
        return frames;
    }

    [Fact]
    public void Gentle_keeps_the_rhythm_but_changes_the_view_by_less_than_a_tenth_of_white_without_hard_edges()
    {
        var square = Frames(gentleSetting: false);
        var gentle = Frames(gentleSetting: true);

        // The flat view's usual strobe swings more than a tenth of white, in jumps.
        Assert.True(square.Max() - square.Min() > 0.1, $"square swing {square.Max() - square.Min():F3}");
        Assert.True(gentle.Max() - gentle.Min() < 0.1, $"gentle swing {gentle.Max() - gentle.Min():F3}");
        // The lower bound keeps a strobe that stands still from passing as gentle.
        Assert.True(gentle.Max() - gentle.Min() > 0.02, "the gentle strobe still flashes");
        // The largest change between neighbouring frames. A square wave jumps its whole swing at
        // once, while a sine sampled six times per cycle moves roughly half of it, so 0.75
        // separates the two.
        var steps = gentle.Zip(gentle.Skip(1)).Max(p => Math.Abs(p.Second - p.First));
        Assert.True(steps < (gentle.Max() - gentle.Min()) * 0.75, $"a hard edge: {steps:F3}");

        // 10 Hz: ten brightest moments in two seconds.
        var peaks = gentle.Select((v, i) => (v, i)).Count(p => p.i > 0 && p.i < gentle.Count - 1 && p.v > gentle[p.i - 1] && p.v >= gentle[p.i + 1]);
        // 10 Hz over 2 s makes 20 peaks, give or take one cut off at either end. The strict
        // comparison on one side counts a peak held for two frames once.
        Assert.InRange(peaks, 19, 21);
    }
}

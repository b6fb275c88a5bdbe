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
        Assert.All(left.Concat(right), a => Assert.True(a == 0f || Math.Abs(a - 0.75f) < 1e-6, $"alpha {a}"));
        Assert.All(left.Zip(right), p => Assert.NotEqual(p.First, p.Second));
        // Four toggles per second: the state holds five frames of 0.05 s, then changes.
        var changes = left.Zip(left.Skip(1)).Count(p => p.First != p.Second);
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
        Assert.Equal(1f, blink.twoDeeIntensityAmplifier);

        blink.Intensity = 1;
        blink.ShowImage(blink.LeftImage, true);
        Assert.Equal(blink.alphaOn, blink.LeftImage!.color.A);
        blink.SetTurnedOn(false);
        Assert.Equal(blink.alphaOff, blink.LeftImage.color.A);
        Assert.Equal(blink.alphaOff, blink.RightImage!.color.A);
    }
}

/*
 * Runs FrameRateLimiter and DpiScaling as components in a HeadlessHost and reads their effects
 * back from the engine's time, frame and canvas state. Each test builds its own host, so no
 * settings carry over. The components act as the host advances, so assertions come after a Step or
 * RunSeconds.
 */
using Sombrix.DizuravIrazi.OldDizuravirazi;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Tests.Views;

public sealed class WindowServicesTests
{
    [Fact]
    public void The_window_is_redrawn_at_20_frames_without_vsync()
    {
        using var host = new HeadlessHost();
        host.Engine.CreateObject("Window").AddComponent<FrameRateLimiter>();
        host.Step();

        Assert.Equal(20, host.Engine.Time.TargetFrameRate);
        Assert.Equal(0, host.Engine.Time.VSyncCount);
        Assert.True(host.Engine.Frames.DrawOnlyChanges);
    }

    [Fact]
    public void An_animation_raises_the_rate_and_keeps_frames_drawn_until_it_ends()
    {
        using var host = new HeadlessHost();
        var window = host.Engine.CreateObject("Window");
        window.AddComponent<FrameRateLimiter>();
        host.Step();
        var limiter = FrameRateLimiter.Find(host.Engine)!;

        limiter.SetTargetFrameRate(FrameRateLimiter.DisplayRate);
        var playing = limiter.KeepDrawing();
        host.Step();
        Assert.Equal(-1, host.Engine.Time.TargetFrameRate);
        Assert.Equal(0, host.Engine.Time.VSyncCount);
        Assert.True(host.Engine.Frames.TakeMustDraw());

        // The animation holds two separate things, the drawing handle and the raised rate, and
        // each is given back by its own call.
        playing.Dispose();
        limiter.RestoreDefaultFrameRate();
        host.Step();
        Assert.Equal(20, host.Engine.Time.TargetFrameRate);
        Assert.False(host.Engine.Frames.TakeMustDraw());

        // Without the editor's window service every frame is drawn again.
        host.Engine.Destroy(window);
        host.Step();
        Assert.False(host.Engine.Frames.DrawOnlyChanges);
    }

    [Theory]
    [InlineData(144f, 1.5f)]
    [InlineData(96.5f, 1f)]  // within 1 of the reference: left alone
    [InlineData(0f, 1f)]     // no density known
    [InlineData(192f, 2f)]
    public void The_canvas_follows_the_screen_density_about_once_a_second(float dpi, float expectedScale)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 0.05 });
        var display = new FixedDisplay { Dpi = dpi };
        host.Engine.Display = display;
        var canvas = Widgets.ScreenCanvas(host.Engine, "Main");
        canvas.SceneObject.AddComponent<DpiScaling>();

        // At 0.05 s a frame this stops short of the first one-second check, so the scale is still
        // 1. The next 0.25 s brings the total to 1.15 s and crosses it.
        host.RunSeconds(0.9);
        Assert.Equal(1f, canvas.ScaleFactor);
        host.RunSeconds(0.25);
        Assert.Equal(expectedScale, canvas.ScaleFactor, 3);

        // Moving to another monitor is followed at the next check.
        display.Dpi = 120;
        // Longer than one check interval, so a check falls inside it. 96 is the reference density:
        // 120 / 96 = 1.25, as 144 / 96 = 1.5 above.
        host.RunSeconds(1.1);
        Assert.Equal(1.25f, canvas.ScaleFactor, 3);
    }
}

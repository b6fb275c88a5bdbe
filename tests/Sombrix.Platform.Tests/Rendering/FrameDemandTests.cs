/*
 * Checks when FrameDemand says a frame must be drawn: each one by default, and with
 * DrawOnlyChanges set, just those asked for by a request or a held lease. TakeMustDraw uses up a
 * pending request, so the order of calls matters.
 */
using Sombrix.Platform.Rendering;

namespace Sombrix.Platform.Tests.Rendering;

public sealed class FrameDemandTests
{
    [Fact]
    public void Every_frame_is_drawn_until_the_program_allows_leaving_unchanged_ones_out()
    {
        var frames = new FrameDemand();
        Assert.True(frames.TakeMustDraw());
        Assert.True(frames.TakeMustDraw());

        frames.DrawOnlyChanges = true;
        Assert.False(frames.TakeMustDraw());

        // A single request draws one frame.
        frames.Request();
        Assert.True(frames.TakeMustDraw());
        Assert.False(frames.TakeMustDraw());
    }

    [Fact]
    public void Leases_keep_every_frame_drawn_until_the_last_is_released_and_count_once_each()
    {
        var frames = new FrameDemand { DrawOnlyChanges = true };
        var preview = frames.KeepDrawing();
        var fade = frames.KeepDrawing();
        Assert.Equal(2, frames.ContinuousRequests);

        preview.Dispose();
        // Disposing a lease twice must count once; otherwise this would also release the other
        // lease, and drawing would stop too early.
        preview.Dispose();
        Assert.True(frames.IsContinuous);
        Assert.True(frames.TakeMustDraw());

        fade.Dispose();
        Assert.False(frames.IsContinuous);
        Assert.False(frames.TakeMustDraw());
    }
}

/*
 * Checks how a progress bar turns its value into a filled width and when a change makes the canvas
 * paint again, by comparing the canvas's paint count before and after.
 */
using Sombrix.Platform.Rendering;
using Sombrix.Platform.UI;

namespace Sombrix.Platform.Tests.UI;

public class ProgressBarTests
{
    [Theory]
    [InlineData(0.25f, 100)]
    [InlineData(-3f, 0)]
    [InlineData(7f, 400)]
    [InlineData(float.NaN, 0)]
    public void The_fill_covers_the_value_of_the_track_clamped(float value, float fillWidth)
    {
        using var bench = new UITestBench();
        var bar = Widgets.ProgressBar(bench.Root);
        UIRect.Of(bar.SceneObject).Place(20, 30, 400, 24);
        bar.Value = 0.5f;
        bench.Frame();

        // No frame runs after this, so the fill must follow the value at once. On a track of 400,
        // 0.25 gives 100, 7 is cut to 1 and gives 400, and NaN counts as 0.
        bar.Value = value;

        Assert.Equal(new Rect(20, 30, fillWidth, 24), bar.FillRect);
    }

    [Fact]
    public void It_repaints_for_visible_steps_and_text_changes_only_and_draws_its_text_centred()
    {
        using var bench = new UITestBench();
        var bar = Widgets.ProgressBar(bench.Root);
        UIRect.Of(bar.SceneObject).Place(0, 0, 400, 24);
        bar.Text = "Unpacking 12.0 of 48.0 MB (25 %)";
        bar.Value = 0.25f;
        bench.Frame();
        var painted = bench.Canvas.PaintCount;

        for (var i = 1; i <= 100; i++)
        {
            bar.Value = 0.25f + i * 0.000005f; // 0.2 px of the track in all
            bench.Frame();
        }
        Assert.Equal(painted, bench.Canvas.PaintCount);

        bar.Value = 0.26f;
        bench.Frame();
        bar.Text = "Unscrambling (40 %)";
        bench.Frame();
        // One paint is for the value, which moves the fill by 4 pixels, and one for the text.
        Assert.Equal(painted + 2, bench.Canvas.PaintCount);
        var text = Assert.Single(bench.Canvas.RenderCanvas.Commands.Commands.ToArray(), c => c.Kind == CanvasCommandKind.Text);
        Assert.Equal("Unscrambling (40 %)", text.Text);
        Assert.Equal(TextAlignment.Center, text.Alignment);
        Assert.True(bar.GetPreferredHeight(400) > 8);
    }
}

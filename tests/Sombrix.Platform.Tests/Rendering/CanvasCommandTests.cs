/*
 * Covers three independent pieces: the recorded command list with its version and clip balance,
 * rectangle intersection, and approximate text measuring. None of them needs a window or a
 * graphics device, so results are compared directly.
 */
using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.Tests.Rendering;

public class CanvasCommandTests
{
    [Fact]
    public void Commands_keep_their_order_and_every_edit_changes_the_version()
    {
        var list = new CanvasCommandList();
        var versions = new HashSet<int> { list.Version };
        for (var i = 0; i < 40; i++)
        {
            list.FillRect(new Rect(i, 0, 1, 1), Color.White);
            // Add returns false for a number seen before, so each edit must give a version that is
            // new to the whole test, not merely different from the last.
            Assert.True(versions.Add(list.Version));
        }
        list.PushClip(new Rect(0, 0, 10, 10));
        list.DrawText(new Vector2(1, 2), "hi", 20, Color.Black);
        list.PopClip();
        Assert.Equal(43, list.Count);
        for (var i = 0; i < 40; i++)
            Assert.Equal(i, list.Commands[i].Rect.X);
        // The 40 rectangles take indexes 0 to 39, the clip push 40, the text 41 and the pop 42,
        // which makes 43 commands.
        Assert.Equal(CanvasCommandKind.Text, list.Commands[41].Kind);

        list.Clear();
        Assert.True(versions.Add(list.Version));
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void An_unbalanced_clip_is_refused()
    {
        var list = new CanvasCommandList();
        Assert.Throws<InvalidOperationException>(list.PopClip);
        list.PushClip(new Rect(0, 0, 1, 1));
        // Clear also forgets open clips, so the pop after it is refused as on a new list.
        list.Clear();
        Assert.Throws<InvalidOperationException>(list.PopClip);
    }

    /// <summary>
    /// Separate rectangles keep the larger left and top, and the size is 0 instead of negative. In
    /// the last row they only touch at x = 10; the height would overlap by 5, yet both sizes become
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 10, 5, 5, 10, 10, 5, 5, 5, 5)]
    [InlineData(0, 0, 10, 10, 2, 3, 4, 4, 2, 3, 4, 4)]
    [InlineData(0, 0, 10, 10, 20, 20, 5, 5, 20, 20, 0, 0)]
    [InlineData(0, 0, 10, 10, 10, 0, 5, 5, 10, 0, 0, 0)]
    public void Rectangles_intersect(float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh,
        float x, float y, float w, float h)
    {
        Assert.Equal(new Rect(x, y, w, h), Rect.Intersect(new Rect(ax, ay, aw, ah), new Rect(bx, by, bw, bh)));
    }

    [Fact]
    public void Approximate_measures_grow_with_the_text_and_count_lines()
    {
        var m = ApproximateTextMeasurer.Instance;
        var one = m.MeasureText("Hello", 20);
        var longer = m.MeasureText("Hello world", 20);
        var twoLines = m.MeasureText("Hello world\nHi", 20);
        Assert.True(longer.X > one.X);
        // The width is that of the widest line, so the short second line adds only height.
        Assert.Equal(longer.X, twoLines.X);
        Assert.Equal(2 * m.LineHeight(20), twoLines.Y);
        Assert.Equal(2 * one.X, m.MeasureText("Hello", 40).X, 3);
        // Empty text has no width but still counts as one line.
        Assert.Equal(Vector2.Zero with { Y = m.LineHeight(10) }, m.MeasureText("", 10));
    }
}

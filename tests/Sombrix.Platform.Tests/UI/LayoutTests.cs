/*
 * Checks how rectangles, stacks and labels are laid out, and when the canvas paints again. Some
 * tests call Resolve with a parent rectangle of their own and need no frame; the others build
 * widgets under the bench's root, run a frame and then read the resulting rectangles, paint counts
 * or displayed text. Expected text sizes come from ApproximateTextMeasurer rather than fixed
 * numbers. After a change, another frame has to run before the new layout or paint count is read.
 */
using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.UI;

namespace Sombrix.Platform.Tests.UI;

public class LayoutTests
{
    // Parent rectangle (10, 20, 200, 100).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 50, 20, 85, 60, 50, 20)] // centred, fixed size
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -10, -10, 15, 25, 190, 90)] // stretched, 5 in on every side
    [InlineData(1, 0, 1, 0, 1, 0, -4, 4, 30, 10, 176, 24, 30, 10)] // top-right corner, 4 in
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, -8, -20, 30, 20, 82, 180, 30)] // band along the bottom, 8 up, 10 in
    [InlineData(0.25f, 0, 0.75f, 1, 0, 0, 3, 0, 0, 0, 63, 20, 100, 100)] // middle half, pivot top-left moved 3 right
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        using var bench = new UITestBench();
        var rect = Widgets.Container(bench.Root);
        rect.AnchorMin = new(minX, minY);
        rect.AnchorMax = new(maxX, maxY);
        rect.Pivot = new(pivotX, pivotY);
        rect.AnchoredPosition = new(posX, posY);
        rect.SizeDelta = new(sizeX, sizeY);
        // The size is the anchors' span plus SizeDelta, and the pivot point sits at the same
        // fraction of that span, moved by AnchoredPosition. For the bottom band the width is 200 -
        // 20 = 180 and the pivot is at x 110, y 120 - 8 = 112; taking off half the width and the
        // full height of 30 gives (20, 82).
        Assert.Equal(new Rect(x, y, w, h), rect.Resolve(new Rect(10, 20, 200, 100)));
    }

    [Fact]
    public void Offsets_are_the_corners_distances_from_their_anchors_and_setting_them_keeps_the_other_corner()
    {
        using var bench = new UITestBench();
        // Y grows downwards, so margins on the right and bottom show up as negative values in
        // OffsetMax.
        var rect = Widgets.Container(bench.Root).Stretch(left: 5, top: 6, right: 7, bottom: 8);
        Assert.Equal(new Vector2(5, 6), rect.OffsetMin);
        Assert.Equal(new Vector2(-7, -8), rect.OffsetMax);
        // Moving the top-left corner must change the size as well, or the other corner would move
        // along. The width becomes 100 - 20 - 7 and the height 100 - 30 - 8.
        rect.OffsetMin = new Vector2(20, 30);
        Assert.Equal(new Vector2(-7, -8), rect.OffsetMax);
        Assert.Equal(new Rect(20, 30, 100 - 27, 100 - 38), rect.Resolve(new Rect(0, 0, 100, 100)));
    }

    [Fact]
    public void Nested_rectangles_follow_their_parents_and_a_local_scale_scales_the_subtree_about_the_pivot()
    {
        using var bench = new UITestBench();
        var panel = Widgets.Container(bench.Root, "Panel");
        panel.PlaceAt(new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 200)); // (440, 260, 400, 200) on 1280 × 720
        var child = Widgets.Container(panel.SceneObject, "Child").Stretch(10, 10, 10, 10);
        var grandchild = Widgets.Container(child.SceneObject, "Grandchild").Place(0, 0, 20, 20);
        bench.Frame();
        Assert.Equal(new Rect(440, 260, 400, 200), panel.Rect);
        Assert.Equal(new Rect(450, 270, 380, 180), child.Rect);
        Assert.Equal(new Rect(450, 270, 20, 20), grandchild.Rect);

        // The panel doubles in width and halves in height while its centre stays put: 640 - 400 =
        // 240 and 360 - 50 = 310.
        panel.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        bench.Frame();
        // Scaled about the panel's centre (640, 360).
        Assert.Equal(new Rect(240, 310, 800, 100), panel.Rect);
        // The child's margin of 10 is scaled too, to 20 across and 5 down, which puts it at (260,
        // 315).
        Assert.Equal(new Rect(260, 315, 760, 90), child.Rect);
        Assert.Equal(new Rect(260, 315, 40, 10), grandchild.Rect);
        // The grandchild has no scale of its own; it takes over the panel's.
        Assert.Equal(new Vector2(2, 0.5f), grandchild.Scale);
    }

    [Fact]
    public void Canvas_units_are_pixels_divided_by_the_scale_factor()
    {
        using var bench = new UITestBench();
        bench.Canvas.ScaleFactor = 1.5f;
        var fill = Widgets.Container(bench.Root).Stretch();
        bench.Frame();
        Assert.Equal(new Vector2(1280 / 1.5f, 720 / 1.5f), bench.Canvas.Size);
        Assert.Equal(new Rect(0, 0, 1280 / 1.5f, 720 / 1.5f), fill.Rect);
    }

    [Fact]
    public void A_vertical_list_stacks_active_children_with_padding_and_spacing_and_grows_with_them()
    {
        using var bench = new UITestBench();
        var stack = Widgets.Stack(bench.Root, StackOrientation.Vertical, spacing: 4);
        stack.SetPadding(10, 5, 10, 5);
        stack.FitContent = true;
        // The height of 0 is only a start, since FitContent replaces it with the height of the
        // contents. The width stays 300, which leaves 280 for children once 10 is taken off on
        // each side, whatever width they were placed with.
        stack.Area.Place(100, 50, 300, 0);
        var a = Widgets.Container(stack.SceneObject, "A").Place(0, 0, 50, 30);
        var hidden = Widgets.Container(stack.SceneObject, "Hidden").Place(0, 0, 50, 999);
        hidden.SceneObject.SetActive(false);
        var b = Widgets.Container(stack.SceneObject, "B").Place(0, 0, 50, 40);
        // The preferred height wins over the placed height of 40.
        b.PreferredHeight = 25;
        var label = Widgets.Label(stack.SceneObject, string.Join(' ', Enumerable.Repeat("wrapping words", 20)), wrap: true);
        bench.Frame();

        Assert.Equal(new Rect(110, 55, 280, 30), a.Rect);
        // B starts at 55 + 30 + 4 = 89, as the inactive child takes neither height nor spacing.
        // The label follows at 89 + 25 + 4 = 118.
        Assert.Equal(new Rect(110, 89, 280, 25), b.Rect);
        var lineHeight = ApproximateTextMeasurer.Instance.LineHeight(UITheme.Default.FontSize);
        Assert.True(label.Area.Height >= 3 * lineHeight, "a long wrapping label asks for several lines");
        Assert.Equal(118, label.Rect.Y);
        Assert.Equal(5 + 30 + 4 + 25 + 4 + label.Area.Height + 5, stack.Area.Height);

        // Once active, the child stands between A and B in the order of creation, and pushes B
        // down by its 999 and one more gap of 4.
        hidden.SceneObject.SetActive(true);
        bench.Frame();
        Assert.Equal(89 + 999 + 4, b.Rect.Y);
    }

    [Fact]
    public void A_row_gives_each_child_its_preferred_width()
    {
        using var bench = new UITestBench();
        var row = Widgets.Stack(bench.Root, StackOrientation.Horizontal, spacing: 8);
        row.Area.Place(0, 0, 800, 30);
        var shortButton = Widgets.Button(row.SceneObject, "OK");
        var longButton = Widgets.Button(row.SceneObject, "A much longer caption");
        bench.Frame();
        Assert.True(longButton.Area.Width > shortButton.Area.Width);
        Assert.Equal(shortButton.Rect.Right + 8, longButton.Rect.X);
        Assert.True(longButton.Area.Width >= longButton.Caption!.GetPreferredWidth() + 2 * UITheme.Default.Spacing, "the caption fits with room");
        // Widths follow the captions, but the height is the row's own 30.
        Assert.Equal(30, longButton.Area.Height);
    }

    [Fact]
    public void Nothing_is_drawn_again_while_nothing_changes_and_fading_the_canvas_group_only_changes_its_opacity()
    {
        using var bench = new UITestBench();
        var label = Widgets.Label(bench.Root, "steady");
        var group = bench.Root.AddComponent<UIGroup>();
        bench.Frame();
        // Counted after the first frame, so that the initial painting is left out and later checks
        // compare against a settled canvas.
        var paints = bench.Canvas.PaintCount;
        bench.Host.RunFrames(5);
        Assert.Equal(paints, bench.Canvas.PaintCount);

        // The group's alpha goes straight to the render canvas as its opacity, so a fade costs no
        // repaint.
        group.Alpha = 0.25f;
        bench.Frame();
        Assert.Equal(paints, bench.Canvas.PaintCount);
        Assert.Equal(0.25f, bench.Canvas.RenderCanvas.Opacity);

        // New text, a moved rectangle and a hidden object must each cost exactly one paint, in the
        // frame after the change.
        label.Text = "changed";
        bench.Frame();
        Assert.Equal(paints + 1, bench.Canvas.PaintCount);
        label.Area.AnchoredPosition += new Vector2(1, 0);
        bench.Frame();
        Assert.Equal(paints + 2, bench.Canvas.PaintCount);
        label.SceneObject.SetActive(false);
        bench.Frame();
        Assert.Equal(paints + 3, bench.Canvas.PaintCount);
    }

    [Theory]
    // Where the label stands: alone in a 3-line box, at full height in a parent that clips 3 lines,
    // at full height in a scrolled list (no cut: the list scrolls), in a box its text fits.
    [InlineData("box", true)]
    [InlineData("clipping parent", true)]
    [InlineData("scroll view", false)]
    [InlineData("roomy box", false)]
    public void Wrapped_text_taller_than_its_box_shows_the_lines_that_fit_and_ends_in_an_ellipsis(string where, bool shortened)
    {
        using var bench = new UITestBench();
        var text = string.Join(" ", Enumerable.Repeat("Slow breathing, then rest.", 12));
        var measurer = ApproximateTextMeasurer.Instance;
        var lineHeight = measurer.LineHeight(14);
        UILabel label;
        switch (where)
        {
            case "box":
            case "roomy box":
                label = Widgets.Label(bench.Root, text, 14, wrap: true);
                // A height of 3.5 lines has room for three whole lines and half of a fourth; the
                // half line must not be shown, which makes 3 the expected count.
                label.Area.Place(10, 10, 200, where == "box" ? 3.5f * lineHeight : 40 * lineHeight);
                break;
            case "clipping parent":
                var clip = Widgets.Stack(bench.Root, StackOrientation.Vertical, 0);
                clip.Area.Place(10, 10, 200, 3.5f * lineHeight);
                clip.Area.ClipChildren = true;
                label = Widgets.Label(clip.SceneObject, text, 14, wrap: true);
                break;
            default:
                var scroll = Widgets.ScrollView(bench.Root, out var content);
                scroll.Area.Place(10, 10, 200, 3.5f * lineHeight);
                label = Widgets.Label(content.SceneObject, text, 14, wrap: true);
                break;
        }
        bench.Frame();
        bench.Canvas.Refresh();

        var wrapped = new List<TextLine>();
        // Wrapping the same text at the label's final width gives the full number of lines to
        // compare with, so this has to come after the frame that sets the width.
        TextLayout.Wrap(text, 14, label.Area.LocalRect.Width, measurer, wrapped);
        // Guards the test itself: with four lines or fewer, cutting to three would prove little.
        Assert.True(wrapped.Count > 4, "the text is too short to show anything");
        var lines = shortened ? 3 : wrapped.Count;
        Assert.Equal(lines, label.DisplayedLineCount);
        var shown = label.DisplayedText.Split('\n');
        Assert.Equal(lines, shown.Length);
        Assert.Equal(shortened, shown[^1].EndsWith('…'));
        // The half unit allows for rounding in the measured widths.
        Assert.All(shown, line => Assert.True(measurer.MeasureText(line, 14).X <= label.Area.Rect.Width + 0.5f, where + ": \"" + line + "\" is wider than the box"));
        // The last line is left out because it carries the ellipsis. The others are joined without
        // a separator, so the spaces at which the text wraps must still be in the lines for the
        // result to match the start of the text.
        if (shortened)
            Assert.StartsWith(string.Concat(shown.SkipLast(1)), text);
    }

    [Fact]
    public void Each_line_of_a_text_that_does_not_wrap_is_shortened_on_its_own_when_too_wide()
    {
        using var bench = new UITestBench();
        // Only the middle line, forty wide letters, is too wide for 150. The lines around it must
        // stay whole, which shows that the shortening works line by line and does not cut off what
        // follows.
        var label = Widgets.Label(bench.Root, "10.0.0.8\n" + new string('W', 40) + "\nshort", 14);
        label.Area.Place(10, 10, 150, 80);
        bench.Frame();
        bench.Canvas.Refresh();

        var shown = label.DisplayedText.Split('\n');
        Assert.Equal(3, shown.Length);
        Assert.Equal(["10.0.0.8", "short"], new[] { shown[0], shown[2] });
        Assert.EndsWith("…", shown[1]);
        // The ellipsis takes the place of the line's end, so its beginning stays readable.
        Assert.StartsWith("WWW", shown[1]);
        Assert.True(ApproximateTextMeasurer.Instance.MeasureText(shown[1], 14).X <= 150.5f);
    }
}

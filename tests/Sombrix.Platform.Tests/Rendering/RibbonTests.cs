/*
 * Checks how Ribbon.Build turns a line into a flat strip that faces the viewer. For each point i
 * it writes two vertices into the buffer, at 2i and 2i + 1, half a width to either side of the
 * point, along with their texture coordinates and colours. The tests read these pairs back and
 * check their distance, their direction against the eye and the line, and their values. The caller
 * keeps the buffer, and each Build replaces what it held.
 */
using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Testing;

namespace Sombrix.Platform.Tests.Rendering;

public class RibbonTests
{
    /// <summary>
    /// Has four entries while several tests use three points or fewer: style arrays may be longer
    /// than the line, just not shorter.
    /// </summary>
    private static readonly Color[] s_white = [Color.White, Color.White, Color.White, Color.White];

    [Fact]
    public void A_line_seen_from_the_front_is_as_wide_as_its_widths_across_the_view()
    {
        Vector3[] points = [new(0, 0, 0), new(1, 0, 0), new(3, 0, 0)];
        float[] widths = [0.2f, 0.4f, 1f];
        var buffer = new RibbonBuffer();
        // Seen from -z, a line along x must widen along y, so the two vertices of a pair may
        // differ in y alone.
        Ribbon.Build(points, widths, s_white, viewPoint: new Vector3(1, 0, -10), LineTextureMode.Stretch, buffer);

        Assert.Equal(6, buffer.VertexCount);
        for (var i = 0; i < 3; i++)
        {
            var a = buffer.Positions[2 * i];
            var b = buffer.Positions[2 * i + 1];
            Assert.Equal(points[i], (a + b) / 2);
            // Across the line and across the view: straight up and down on the screen.
            Assert.Equal(0, a.X - b.X, 5);
            Assert.Equal(0, a.Z - b.Z, 5);
            Assert.Equal(widths[i], Vector3.Distance(a, b), 5);
        }
    }

    [Fact]
    public void The_ribbon_turns_to_face_each_eye()
    {
        // A vertical line looked at from the side and from the front.
        Vector3[] points = [new(0, 0, 0), new(0, 1, 0), new(0, 2, 0)];
        float[] widths = [1, 1, 1];
        var buffer = new RibbonBuffer();
        foreach (var eye in new[] { new Vector3(5, 1, 0), new Vector3(0, 1, -5), new Vector3(3, 1, -3) })
        {
            Ribbon.Build(points, widths, s_white, eye, LineTextureMode.Stretch, buffer);
            for (var i = 0; i < 3; i++)
            {
                var across = buffer.Positions[2 * i + 1] - buffer.Positions[2 * i];
                // The direction to the eye is taken from each point and not once for the whole
                // line, so a ribbon close to the eye turns along its length.
                Assert.Equal(0, Vector3.Dot(across, eye - points[i]), 4);
                Assert.Equal(0, Vector3.Dot(across, Vector3.UnitY), 4);
            }
        }
    }

    [Theory]
    [InlineData(LineTextureMode.Stretch, new[] { 0f, 0.25f, 1f })]
    [InlineData(LineTextureMode.Tile, new[] { 0f, 1f, 4f })]
    public void Texture_u_follows_the_length_along_the_line(LineTextureMode mode, float[] expected)
    {
        // The segments are 1 and 3 long. Stretch divides by the total of 4, which gives 0, 0.25
        // and 1; Tile uses the length itself, 0, 1 and 4, so the texture repeats at the same scale
        // on lines of different lengths.
        Vector3[] points = [new(0, 0, 0), new(0, 1, 0), new(0, 4, 0)];
        var buffer = new RibbonBuffer();
        Ribbon.Build(points, [1, 1, 1], [Color.Red, Color.Green, Color.Blue], new Vector3(0, 2, -5), mode, buffer);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(new Vector2(expected[i], 0), buffer.Uv[2 * i]);
            Assert.Equal(new Vector2(expected[i], 1), buffer.Uv[2 * i + 1]);
        }
        // Vertices 2 and 3 are the pair of point 1, so both sides carry its colour.
        Assert.Equal(Color.Green, buffer.Colors[2]);
        Assert.Equal(Color.Green, buffer.Colors[3]);
    }

    [Theory]
    [InlineData(0f, 0f, -5f)] // the line runs straight at the eye
    [InlineData(0f, 0f, 0.5f)] // the eye sits on the line
    public void Degenerate_views_give_finite_vertices(float x, float y, float z)
    {
        // The repeated point makes a segment without length, and the eye lies in line with the
        // points, so the cross product of line and view is zero. Normalising either would give
        // NaN, which must not reach the vertices.
        Vector3[] points = [new(0, 0, 0), new(0, 0, 1), new(0, 0, 1), new(0, 0, 2)];
        var buffer = new RibbonBuffer();
        Ribbon.Build(points, [1, 1, 1, 1], s_white, new Vector3(x, y, z), LineTextureMode.Stretch, buffer);
        Assert.Equal(8, buffer.VertexCount);
        for (var i = 0; i < 8; i++)
        {
            Assert.True(float.IsFinite(buffer.Positions[i].X) && float.IsFinite(buffer.Positions[i].Y) && float.IsFinite(buffer.Positions[i].Z));
            Assert.True(float.IsFinite(buffer.Uv[i].X));
        }
        // Even with no natural side direction the ribbon keeps its full width instead of
        // collapsing.
        Assert.Equal(1, Vector3.Distance(buffer.Positions[0], buffer.Positions[1]), 5);
    }

    [Fact]
    public void A_line_that_turns_through_the_direction_of_the_eye_keeps_its_ribbon_untwisted()
    {
        // A circle in a plane through the eye: at the two points whose tangents run at the eye the
        // side across the line and the view turns over.
        var points = new Vector3[64];
        for (var i = 0; i < points.Length; i++)
        {
            // Dividing by one less than the count makes the last point meet the first, closing the
            // circle of radius 1 around (0, 0, 5).
            var a = i * MathF.Tau / (points.Length - 1);
            points[i] = new Vector3(MathF.Sin(a), 0, 5 + MathF.Cos(a));
        }
        var widths = Enumerable.Repeat(0.2f, points.Length).ToArray();
        var colors = Enumerable.Repeat(Color.White, points.Length).ToArray();
        var buffer = new RibbonBuffer();
        Ribbon.Build(points, widths, colors, Vector3.Zero, LineTextureMode.Stretch, buffer);

        for (var i = 0; i < points.Length; i++)
        {
            var side = buffer.Positions[2 * i + 1] - buffer.Positions[2 * i];
            Assert.Equal(0.2f, side.Length(), 4);
            // The eye is at the origin, so the point itself is the direction from the eye.
            Assert.Equal(0, Vector3.Dot(side, points[i]), 4); // still across the view
            if (i > 0)
                Assert.True(Vector3.Dot(side, buffer.Positions[2 * i - 1] - buffer.Positions[2 * i - 2]) > 0, $"the ribbon crosses itself after point {i - 1}");
        }
    }

    [Fact]
    public void Fewer_than_two_points_draw_nothing_and_short_style_arrays_are_refused()
    {
        var buffer = new RibbonBuffer();
        // One point has no direction, so the result is an empty buffer and no exception.
        Ribbon.Build([Vector3.Zero], [1], s_white, Vector3.One, LineTextureMode.Stretch, buffer);
        Assert.Equal(0, buffer.VertexCount);
        Assert.Throws<ArgumentException>(() =>
            Ribbon.Build([Vector3.Zero, Vector3.UnitX], [1], s_white, Vector3.One, LineTextureMode.Stretch, buffer));
    }

    [Fact]
    public void Rebuilding_every_frame_allocates_nothing_once_the_buffer_has_grown()
    {
        var points = new Vector3[2000];
        var widths = new float[2000];
        var colors = new Color[2000];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = new Vector3(MathF.Cos(i * 0.05f), MathF.Sin(i * 0.05f), i * 0.01f);
            widths[i] = 0.1f;
            colors[i] = Color.White;
        }
        var buffer = new RibbonBuffer();
        // The first build grows the buffer for 2000 points, 4000 vertices, outside the
        // measurement.
        Ribbon.Build(points, widths, colors, new Vector3(0, 0, -5), LineTextureMode.Stretch, buffer);
        Assert.Equal(0, Allocations.InSteadyState(() =>
        {
            for (var frame = 0; frame < 10; frame++)
                Ribbon.Build(points, widths, colors, new Vector3(frame, 0, -5), LineTextureMode.Stretch, buffer);
        }));
    }
}

using System.Numerics;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.Rendering;

/// <summary>How the texture of a line runs along it.</summary>
public enum LineTextureMode
{
    /// <summary>The texture's u runs from 0 at the first point to 1 at the last, times the material's repeat.</summary>
    Stretch,

    /// <summary>The texture repeats once per world unit of length, times the material's repeat.</summary>
    Tile,
}

/// <summary>
/// Vertices of a camera-facing ribbon, two per line point; reused from frame to frame so building
/// a line allocates nothing once the buffers are large enough.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class RibbonBuffer
{
    /// <summary>Vertex 2i lies on one edge of the ribbon at point i, vertex 2i + 1 on the other.</summary>
    public Vector3[] Positions { get; private set; } = [];

    /// <summary>u along the line, v 0 on the first edge and 1 on the second, before repeat and offset.</summary>
    public Vector2[] Uv { get; private set; } = [];

    /// <summary>Colour of each vertex.</summary>
    public Color[] Colors { get; private set; } = [];

    /// <summary>Vertices in use (twice the point count, or 0 for fewer than two points).</summary>
    public int VertexCount { get; internal set; }

    internal void Reserve(int vertices)
    {
        if (Positions.Length >= vertices)
            return;
        var size = Math.Max(vertices, Positions.Length * 2);
        Positions = new Vector3[size];
        Uv = new Vector2[size];
        Colors = new Color[size];
    }
}

/// <summary>
/// Builds the ribbon a line renderer draws: a strip of quads whose width lies across the line
/// and across the direction to the viewer, so it looks equally thick from every side.
/// </summary>
/// <remarks>Thread-agnostic; allocation-free once <see cref="RibbonBuffer"/> has grown.</remarks>
public static class Ribbon
{
    /// <summary>Fills <paramref name="output"/> with the ribbon along <paramref name="points"/>.</summary>
    /// <param name="points">World positions.</param>
    /// <param name="widths">Full width at each point.</param>
    /// <param name="colors">Colour at each point.</param>
    /// <param name="viewPoint">World position of the eye the ribbon faces.</param>
    public static void Build(
        ReadOnlySpan<Vector3> points,
        ReadOnlySpan<float> widths,
        ReadOnlySpan<Color> colors,
        Vector3 viewPoint,
        LineTextureMode textureMode,
        RibbonBuffer output)
    {
        if (widths.Length < points.Length || colors.Length < points.Length)
            throw new ArgumentException("A line needs a width and a colour for every point.");
        var n = points.Length;
        if (n < 2)
        {
            output.VertexCount = 0;
            return;
        }
        output.Reserve(2 * n);
        var positions = output.Positions;
        var uv = output.Uv;
        var colours = output.Colors;

        var total = 0f;
        for (var i = 1; i < n; i++)
            total += Vector3.Distance(points[i - 1], points[i]);

        var side = FirstSide(points, viewPoint);
        var along = 0f;
        for (var i = 0; i < n; i++)
        {
            if (i > 0)
                along += Vector3.Distance(points[i - 1], points[i]);
            var p = points[i];
            var tangent = points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)];
            var across = Vector3.Cross(tangent, viewPoint - p);
            var length = across.Length();
            // Where the line points straight at the eye (or doubles back) keep the last good side.
            // Where it passes that direction the side turns over; a ribbon that turned with it
            // would cross itself in a twist, and a ribbon is the same either way round.
            if (length > 1e-12f && float.IsFinite(length))
            {
                var next = across / length;
                side = Vector3.Dot(next, side) < 0 ? -next : next;
            }
            var half = side * (widths[i] * 0.5f);
            positions[2 * i] = p - half;
            positions[2 * i + 1] = p + half;
            var u = textureMode == LineTextureMode.Stretch ? (total > 0 ? along / total : 0) : along;
            uv[2 * i] = new Vector2(u, 0);
            uv[2 * i + 1] = new Vector2(u, 1);
            colours[2 * i] = colours[2 * i + 1] = colors[i];
        }
        output.VertexCount = 2 * n;
    }

    private static Vector3 FirstSide(ReadOnlySpan<Vector3> points, Vector3 viewPoint)
    {
        for (var i = 1; i < points.Length; i++)
        {
            var across = Vector3.Cross(points[i] - points[i - 1], viewPoint - points[i - 1]);
            var length = across.Length();
            if (length > 1e-12f && float.IsFinite(length))
                return across / length;
        }
        // The whole line lies on one ray from the eye: any side across it will do.
        var direction = points[^1] - points[0];
        var fallback = Vector3.Cross(direction, Vector3.UnitY);
        if (fallback.LengthSquared() < 1e-12f)
            fallback = Vector3.Cross(direction, Vector3.UnitX);
        return fallback.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(fallback);
    }
}

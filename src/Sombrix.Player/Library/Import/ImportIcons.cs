/*
 * Draws each marker from a function that gives a point's signed distance to the shape, negative
 * inside, and keeps the texture in a Lazy. Shapes are joined by taking the smallest of their
 * distances. Points are in fractions of the picture, with y growing downwards. The tint colours
 * are separate values, so the caller pairs an icon with its colour.
 */
using System.Numerics;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Runtime;
using static Sombrix.Platform.UI.IconShapes;

namespace Sombrix.Player.Library.Import;

/// <summary>
/// The markers of an importable file, drawn in code as white shapes on transparent ground with
/// smooth edges, and the colour each is tinted with.
/// </summary>
/// <remarks>Made once per process on first use; any thread. Do not change their pixels.</remarks>
public static class ImportIcons
{
    private static readonly Lazy<Texture2D> s_success = new(() => Make("import-success", p =>
        MathF.Min(Ring(p, 0.4f, 0.05f), Stroke(Polyline(p, new(0.3f, 0.52f), new(0.45f, 0.67f), new(0.71f, 0.38f)), 0.055f))));

    // An arrow down into a tray.
    private static readonly Lazy<Texture2D> s_ongoing = new(() => Make("import-ongoing", p =>
    {
        var shaft = Stroke(Segment(p, new(0.5f, 0.14f), new(0.5f, 0.6f)), 0.055f);
        var head = Stroke(Polyline(p, new(0.31f, 0.43f), new(0.5f, 0.62f), new(0.69f, 0.43f)), 0.055f);
        // Left side and floor are one polyline; the right side is a segment starting at the shared
        // corner (0.84, 0.84).
        var tray = MathF.Min(
            Stroke(Polyline(p, new(0.16f, 0.66f), new(0.16f, 0.84f), new(0.84f, 0.84f)), 0.055f),
            Stroke(Segment(p, new(0.84f, 0.84f), new(0.84f, 0.66f)), 0.055f));
        return MathF.Min(MathF.Min(shaft, head), tray);
    }));

    /// <summary>
    /// Three stacked bars, each 0.14 high with gaps of 0.09, leaving 0.2 free above and below.
    /// </summary>
    private static readonly Lazy<Texture2D> s_present = new(() => Make("import-present", p =>
        MathF.Min(MathF.Min(
            RoundedBox(p, new(0.16f, 0.2f), new(0.84f, 0.34f), 0.04f),
            RoundedBox(p, new(0.16f, 0.43f), new(0.84f, 0.57f), 0.04f)),
            RoundedBox(p, new(0.16f, 0.66f), new(0.84f, 0.8f), 0.04f))));

    /// <summary>
    /// An arrow pointing up inside the ring: its tip at y 0.29 lies above the wings at 0.46.
    /// </summary>
    private static readonly Lazy<Texture2D> s_update = new(() => Make("import-update", p =>
        MathF.Min(Ring(p, 0.4f, 0.05f), MathF.Min(
            Stroke(Segment(p, new(0.5f, 0.3f), new(0.5f, 0.72f)), 0.055f),
            Stroke(Polyline(p, new(0.33f, 0.46f), new(0.5f, 0.29f), new(0.67f, 0.46f)), 0.055f)))));

    private static readonly Lazy<Texture2D> s_new = new(() => Make("import-new", p =>
        MathF.Min(Ring(p, 0.4f, 0.05f), MathF.Min(
            Stroke(Segment(p, new(0.5f, 0.3f), new(0.5f, 0.7f)), 0.055f),
            Stroke(Segment(p, new(0.3f, 0.5f), new(0.7f, 0.5f)), 0.055f)))));

    private static readonly Lazy<Texture2D> s_failed = new(() => Make("import-failed", p =>
    {
        var triangle = Stroke(Polyline(p, new(0.5f, 0.12f), new(0.1f, 0.86f), new(0.9f, 0.86f)), 0.05f);
        // The polyline stays open after its third point, so this segment draws the missing right
        // side back to the apex.
        triangle = MathF.Min(triangle, Stroke(Segment(p, new(0.9f, 0.86f), new(0.5f, 0.12f)), 0.05f));
        var bar = Stroke(Segment(p, new(0.5f, 0.38f), new(0.5f, 0.62f)), 0.055f);
        // A disc as distance to its centre minus its radius: at (0.5, 0.70) the result is 0.04 -
        // 0.055 = -0.015, inside; at (0.5, 0.80) it is 0.005, just outside.
        var dot = Vector2.Distance(p, new(0.5f, 0.74f)) - 0.055f;
        return MathF.Min(triangle, MathF.Min(bar, dot));
    }));

    /// <summary>
    /// The first read draws the picture, and later reads return the same texture. Should drawing
    /// throw, the Lazy keeps the exception and throws it again on each read.
    /// </summary>
    public static Texture2D ImportSuccess => s_success.Value;

    public static Texture2D ImportOngoing => s_ongoing.Value;

    public static Texture2D AlreadyPresent => s_present.Value;

    public static Texture2D UpdatePossible => s_update.Value;

    public static Texture2D NewFile => s_new.Value;

    public static Texture2D ImportFailed => s_failed.Value;

    /// <summary>
    /// The shapes are white, so under a multiplying tint they take on exactly this colour.
    /// </summary>
    public static readonly Color SuccessColor = new(0.35f, 0.8f, 0.45f);
    public static readonly Color OngoingColor = new(0.45f, 0.65f, 1f);
    public static readonly Color PresentColor = new(0.62f, 0.66f, 0.74f);
    public static readonly Color UpdateColor = new(1f, 0.72f, 0.3f);
    public static readonly Color NewColor = new(0.4f, 0.85f, 0.9f);
    public static readonly Color FailedColor = new(1f, 0.42f, 0.4f);
}

using System.Numerics;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.UI;

/// <summary>
/// What widgets draw with: canvas-unit shapes, pictures and text turned into the canvas's pixel
/// commands, with the opacity of the groups above them applied and edges snapped to whole
/// pixels so thin lines stay sharp.
/// </summary>
/// <remarks>Frame thread only; allocation-free.</remarks>
public sealed class UIPainter
{
    private readonly Stack<Rect> _clips = new();
    private CanvasCommandList _commands = new();
    private float _scale = 1;

    /// <summary>Opacity every colour is multiplied by (the groups above the widget being drawn).</summary>
    public float Alpha { get; internal set; } = 1;

    /// <summary>The current clip in canvas units; nothing outside it shows.</summary>
    public Rect Clip { get; private set; }

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale => _scale;

    /// <summary>How text is measured on this canvas (in canvas units: font sizes are units too).</summary>
    public ITextMeasurer Measurer { get; private set; } = ApproximateTextMeasurer.Instance;

    public UITheme Theme { get; private set; } = UITheme.Default;

    /// <summary>The scale of the object being drawn (its local scales), for font sizes.</summary>
    public float ContentScale { get; internal set; } = 1;

    internal void Begin(CanvasCommandList commands, float scale, Rect bounds, ITextMeasurer measurer, UITheme theme)
    {
        _commands = commands;
        _scale = scale;
        _clips.Clear();
        Clip = bounds;
        Measurer = measurer;
        Theme = theme;
        Alpha = 1;
        ContentScale = 1;
        commands.Clear();
    }

    /// <summary>True when <paramref name="rect"/> could show at all (it overlaps the clip).</summary>
    public bool IsVisible(Rect rect) =>
        rect.Right > Clip.X && rect.X < Clip.Right && rect.Bottom > Clip.Y && rect.Y < Clip.Bottom && rect.Width > 0 && rect.Height > 0;

    public void FillRect(Rect rect, Color color)
    {
        if (Visible(color) && IsVisible(rect))
            _commands.FillRect(Snap(rect), Fade(color));
    }

    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        if (!Visible(color) || !IsVisible(rect))
            return;
        if (radius <= 0)
            _commands.FillRect(Snap(rect), Fade(color));
        else
            _commands.FillRoundedRect(Snap(rect), radius * _scale, Fade(color));
    }

    /// <summary>An outline inside <paramref name="rect"/>.</summary>
    public void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color)
    {
        if (!Visible(color) || !IsVisible(rect) || thickness <= 0)
            return;
        var px = MathF.Max(1, MathF.Round(thickness * _scale));
        if (radius <= 0)
            _commands.StrokeRect(Snap(rect), px, Fade(color));
        else
            _commands.StrokeRoundedRect(Snap(rect), radius * _scale, px, Fade(color));
    }

    /// <summary>A part (<paramref name="uv"/>, 0..1 from the top-left) of a picture stretched over <paramref name="rect"/>.</summary>
    public void DrawImage(Rect rect, Texture2D texture, Rect uv, Color tint)
    {
        if (Visible(tint) && IsVisible(rect))
            _commands.DrawImage(ToPixels(rect), texture, uv, Fade(tint));
    }

    public void DrawImage(Rect rect, Texture2D texture, Color tint) => DrawImage(rect, texture, new Rect(0, 0, 1, 1), tint);

    /// <summary>
    /// Text lines (already broken at line feeds) inside <paramref name="box"/>'s width, the
    /// first line's top at the box's top. <paramref name="fontSize"/> is in canvas units.
    /// </summary>
    public void DrawText(Rect box, string text, float fontSize, Color color, TextAlignment alignment = TextAlignment.Left)
    {
        if (string.IsNullOrEmpty(text) || !Visible(color) || fontSize <= 0)
            return;
        var pixels = ToPixels(box);
        pixels = pixels with { X = MathF.Round(pixels.X), Y = MathF.Round(pixels.Y) };
        _commands.DrawText(pixels, text, fontSize * _scale * ContentScale, Fade(color), alignment);
    }

    /// <summary>Limits drawing to <paramref name="rect"/> (and the clips already open) until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect rect)
    {
        _clips.Push(Clip);
        Clip = Rect.Intersect(Clip, rect);
        _commands.PushClip(Snap(Clip));
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        Clip = _clips.Pop();
        _commands.PopClip();
    }

    /// <summary>The width of one line of text in canvas units.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => Measurer.MeasureText(text, fontSize).X;

    /// <summary>The height of one line of text in canvas units.</summary>
    public float LineHeight(float fontSize) => Measurer.LineHeight(fontSize);

    private bool Visible(Color c) => c.A > 0 && Alpha > 0;

    private Color Fade(Color c) => Alpha >= 1 ? c : c.WithAlpha(c.A * Alpha);

    private Rect ToPixels(Rect r) => new(r.X * _scale, r.Y * _scale, r.Width * _scale, r.Height * _scale);

    private Rect Snap(Rect r)
    {
        float x0 = MathF.Round(r.X * _scale), y0 = MathF.Round(r.Y * _scale);
        float x1 = MathF.Round(r.Right * _scale), y1 = MathF.Round(r.Bottom * _scale);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    internal static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}

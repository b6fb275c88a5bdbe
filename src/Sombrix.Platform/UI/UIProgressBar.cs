using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.UI;

/// <summary>
/// How far a long piece of work has come: a rounded track filled from the left to
/// <see cref="Value"/>, with an optional text centred on it ("42 %", "Unpacking audio…").
/// </summary>
/// <remarks>
/// Repaints only when the value moves by a visible step or the text changes, so work that reports
/// thousands of times a second costs nothing between steps. Frame thread only.
/// </remarks>
public sealed class UIProgressBar : UIElement
{
    private float _value;
    private string _text = "";
    private float _fontSize;
    private Color? _fillColor;
    private Color? _trackColor;

    // The value as last painted, so tiny moves do not repaint the whole canvas.
    private float _paintedValue = float.NaN;

    public UIProgressBar() => RaycastTarget = false;

    /// <summary>How much is done, from 0 to 1 (values outside are clamped; not-a-number counts as 0).</summary>
    public float Value
    {
        get => _value;
        set
        {
            var v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            if (v == _value)
                return;
            _value = v;
            // A step smaller than a quarter pixel of the track changes nothing on screen.
            var pixels = Rect.Width * (Area.Canvas?.ScaleFactor ?? 1);
            if (float.IsNaN(_paintedValue) || MathF.Abs(v - _paintedValue) * pixels >= 0.25f || v is 0 or 1)
                MarkChanged();
        }
    }

    /// <summary>The text on the bar; empty shows none.</summary>
    public string Text
    {
        get => _text;
        set => SetField(ref _text, value ?? "");
    }

    /// <summary>Font size of the text in canvas units; 0 takes the theme's small size.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => SetField(ref _fontSize, Math.Max(0, value));
    }

    /// <summary>The colour of the done part; null takes the theme's accent.</summary>
    public Color? FillColor
    {
        get => _fillColor;
        set => SetField(ref _fillColor, value);
    }

    /// <summary>The colour of the track; null takes the theme's input background.</summary>
    public Color? TrackColor
    {
        get => _trackColor;
        set => SetField(ref _trackColor, value);
    }

    /// <summary>The font size in effect.</summary>
    public float EffectiveFontSize => _fontSize > 0 ? _fontSize : Theme.FontSizeSmall;

    /// <summary>The done part's rectangle in canvas units (zero wide at 0).</summary>
    public Rect FillRect
    {
        get
        {
            var rect = Rect;
            return rect with { Width = rect.Width * _value };
        }
    }

    /// <summary>Tall enough for its text with a little air, or a slim bar without text.</summary>
    protected internal override float GetPreferredHeight(float width)
    {
        if (_text.Length == 0)
            return 8;
        var measurer = Area.Canvas?.TextMeasurer ?? TextMeasurers.For(Engine);
        return MathF.Ceiling(measurer.LineHeight(EffectiveFontSize) + 6);
    }

    protected internal override void Paint(UIPainter painter)
    {
        _paintedValue = _value;
        var theme = Theme;
        var rect = Rect;
        var radius = rect.Height / 2;
        painter.FillRoundedRect(rect, radius, _trackColor ?? theme.InputBackground);
        var fill = FillRect;
        if (fill.Width > 0)
        {
            // A sliver narrower than the rounding would bulge out of the track; it is rounded less.
            painter.PushClip(rect);
            painter.FillRoundedRect(fill, MathF.Min(radius, fill.Width / 2), _fillColor ?? theme.Accent);
            painter.PopClip();
        }
        painter.StrokeRoundedRect(rect, radius, theme.BorderWidth, theme.Border);
        if (_text.Length == 0)
            return;
        var size = EffectiveFontSize;
        var lineHeight = painter.LineHeight(size) * Area.Scale.Y;
        var box = new Rect(rect.X + radius, rect.Y + (rect.Height - lineHeight) / 2, MathF.Max(0, rect.Width - 2 * radius), lineHeight);
        var text = TextLayout.Ellipsize(_text, size, box.Width / Area.Scale.X + 0.5f, painter.Measurer);
        painter.DrawText(box, text, size, theme.Text, TextAlignment.Center);
    }
}

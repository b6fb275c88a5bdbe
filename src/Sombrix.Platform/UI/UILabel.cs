using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.UI;

/// <summary>How text sits in its box from top to bottom.</summary>
public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// A text in its object's rectangle: font size, colour, alignment, wrapping at the rectangle's
/// width. Text that does not wrap and is too wide ends in "…" instead of running out; wrapped
/// text taller than the rectangle (or than a parent that clips it) shows the lines that fit, the
/// last one ending in "…", instead of a line cut in half or drawn over what lies below.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class UILabel : UIElement
{
    private readonly List<TextLine> _lines = [];
    private string _text = "";
    private float _fontSize;
    private Color? _color;
    private TextAlignment _alignment;
    private VerticalAlignment _verticalAlignment;
    private bool _wrap;
    private bool _ellipsis = true;

    // The last layout of the text, reused while nothing it depends on changes.
    private string? _laidText;
    private float _laidWidth = float.NaN;
    private float _laidSize;
    private ITextMeasurer? _laidMeasurer;
    private bool _laidWrap;
    private int _laidMaxLines;
    private string _display = "";
    private int _displayLines = 1;

    public UILabel() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set => SetField(ref _text, value ?? "");
    }

    /// <summary>Font size in canvas units; 0 takes the theme's body size.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => SetField(ref _fontSize, Math.Max(0, value));
    }

    /// <summary>The text colour; null takes the theme's text colour.</summary>
    public Color? Color
    {
        get => _color;
        set => SetField(ref _color, value);
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set => SetField(ref _alignment, value);
    }

    public VerticalAlignment VerticalAlignment
    {
        get => _verticalAlignment;
        set => SetField(ref _verticalAlignment, value);
    }

    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => SetField(ref _wrap, value);
    }

    /// <summary>Shortens each line that does not wrap and is too wide with "…" (on by default).</summary>
    public bool Ellipsis
    {
        get => _ellipsis;
        set => SetField(ref _ellipsis, value);
    }

    /// <summary>The font size in effect.</summary>
    public float EffectiveFontSize => _fontSize > 0 ? _fontSize : Theme.FontSize;

    /// <summary>The text as drawn at the last layout (with its wrapping and shortening).</summary>
    public string DisplayedText => _display;

    /// <summary>Lines drawn at the last layout.</summary>
    public int DisplayedLineCount => _displayLines;

    protected internal override float GetPreferredWidth()
    {
        var m = Measurer;
        return MathF.Ceiling(m.MeasureText(_text, EffectiveFontSize).X);
    }

    protected internal override float GetPreferredHeight(float width)
    {
        var m = Measurer;
        var size = EffectiveFontSize;
        if (!_wrap)
            return MathF.Ceiling(m.MeasureText(_text, size).Y);
        TextLayout.Wrap(_text, size, width, m, _lines);
        return MathF.Ceiling(_lines.Count * m.LineHeight(size));
    }

    protected internal override void Paint(UIPainter painter)
    {
        if (_text.Length == 0)
        {
            _display = "";
            return;
        }
        var rect = Rect;
        var size = EffectiveFontSize;
        var local = Area.LocalRect;
        var lineHeight = painter.LineHeight(size) * Area.Scale.Y;
        Relayout(painter.Measurer, size, local.Width, FittingLines(rect, lineHeight, size * Area.Scale.Y));
        var textHeight = _displayLines * lineHeight;
        var y = _verticalAlignment switch
        {
            VerticalAlignment.Middle => rect.Y + (rect.Height - textHeight) / 2,
            VerticalAlignment.Bottom => rect.Bottom - textHeight,
            _ => rect.Y,
        };
        painter.DrawText(new Rect(rect.X, y, rect.Width, textHeight), _display, size, _color ?? Theme.Text, _alignment);
    }

    private ITextMeasurer Measurer => Area.Canvas?.TextMeasurer ?? TextMeasurers.For(Engine);

    /// <summary>How many wrapped lines the label may show: those whose letters end above its bottom and above a clipping parent's.</summary>
    private int FittingLines(Rect rect, float lineHeight, float cell)
    {
        if (!_wrap || !_ellipsis || !(lineHeight > 0))
            return int.MaxValue;
        var bottom = rect.Bottom;
        if (Transform.Parent?.SceneObject.GetComponent<UIRect>() is { ClipChildren: true } parent)
            bottom = MathF.Min(bottom, parent.Rect.Bottom);
        // The line's leading may run past the edge, its letters may not; a half pixel of rounding is forgiven.
        var room = bottom - rect.Y - cell + 0.5f;
        return room < 0 ? 1 : 1 + (int)MathF.Floor(room / lineHeight);
    }

    private void Relayout(ITextMeasurer measurer, float size, float width, int maxLines)
    {
        if (ReferenceEquals(_laidText, _text) && _laidWidth == width && _laidSize == size && _laidMeasurer == measurer && _laidWrap == _wrap
            && _laidMaxLines == maxLines)
            return;
        _laidText = _text;
        _laidWidth = width;
        _laidSize = size;
        _laidMeasurer = measurer;
        _laidWrap = _wrap;
        _laidMaxLines = maxLines;
        if (_wrap)
        {
            TextLayout.Wrap(_text, size, width, measurer, _lines);
            if (_lines.Count > maxLines)
            {
                _display = Shortened(measurer, size, width, maxLines);
                _displayLines = maxLines;
                return;
            }
            _display = TextLayout.Join(_text, _lines);
            _displayLines = _lines.Count;
            return;
        }
        var text = _text.Replace("\r", "", StringComparison.Ordinal);
        _displayLines = 1 + text.AsSpan().Count('\n');
        if (_ellipsis)
            text = _displayLines == 1 ? TextLayout.Ellipsize(text, size, width + 0.5f, measurer) : EllipsizeEachLine(text, size, width + 0.5f, measurer);
        _display = text;
    }

    // A text of several lines that does not wrap: each line too wide is shortened on its own.
    private static string EllipsizeEachLine(string text, float size, float width, ITextMeasurer measurer)
    {
        if (measurer.MeasureText(text, size).X <= width)
            return text;
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
            lines[i] = TextLayout.Ellipsize(lines[i], size, width, measurer);
        return string.Join('\n', lines);
    }

    /// <summary>The first <paramref name="count"/> wrapped lines, the last one going on with the rest of the text (its line breaks as spaces) up to "…".</summary>
    private string Shortened(ITextMeasurer measurer, float size, float width, int count)
    {
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < count - 1; i++)
        {
            var line = _lines[i];
            sb.Append(_text.AsSpan(line.Start, line.Length).TrimEnd('\r')).Append('\n');
        }
        var rest = _text[_lines[count - 1].Start..].Replace("\r", "", StringComparison.Ordinal).Replace('\n', ' ').TrimEnd();
        return sb.Append(TextLayout.Ellipsize(rest, size, width + 0.5f, measurer)).ToString();
    }
}

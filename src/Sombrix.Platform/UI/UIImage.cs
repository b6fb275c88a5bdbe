using Sombrix.Platform.Imaging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.UI;

/// <summary>
/// A picture in its object's rectangle, multiplied by a tint colour, optionally keeping the
/// picture's aspect ratio; without a picture, a plain (optionally rounded, outlined) panel of
/// the colour.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class UIImage : UIElement
{
    private Texture2D? _texture;
    private Color _color = Runtime.Color.White;
    private bool _preserveAspect;
    private float _cornerRadius;
    private Color _outlineColor = Runtime.Color.Clear;
    private float _outlineWidth;
    private Rect _uv = new(0, 0, 1, 1);

    /// <summary>The picture; null draws a plain panel of <see cref="Color"/>.</summary>
    public Texture2D? Texture
    {
        get => _texture;
        set => SetField(ref _texture, value);
    }

    /// <summary>The tint of the picture, or the panel's colour.</summary>
    public Color Color
    {
        get => _color;
        set => SetField(ref _color, value);
    }

    /// <summary>Fits the whole picture inside the rectangle at its own aspect ratio, centred.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => SetField(ref _preserveAspect, value);
    }

    /// <summary>Corner radius of a plain panel.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => SetField(ref _cornerRadius, Math.Max(0, value));
    }

    /// <summary>The colour of a plain panel's outline (clear: none).</summary>
    public Color OutlineColor
    {
        get => _outlineColor;
        set => SetField(ref _outlineColor, value);
    }

    public float OutlineWidth
    {
        get => _outlineWidth;
        set => SetField(ref _outlineWidth, Math.Max(0, value));
    }

    /// <summary>The part of the picture shown (0..1 from its top-left).</summary>
    public Rect UvRect
    {
        get => _uv;
        set => SetField(ref _uv, value);
    }

    /// <summary>Where the picture is drawn inside <paramref name="rect"/> (all of it unless the aspect is kept).</summary>
    public Rect PictureRect(Rect rect) =>
        !_preserveAspect || _texture is null ? rect : Fit(rect, _texture.Width * _uv.Width / (_texture.Height * _uv.Height));

    /// <summary>The largest rectangle of the given aspect ratio (width / height) centred in <paramref name="box"/>.</summary>
    public static Rect Fit(Rect box, float aspect)
    {
        if (box.Width <= 0 || box.Height <= 0 || !(aspect > 0) || float.IsInfinity(aspect))
            return box;
        if (box.Width / box.Height > aspect)
        {
            var w = box.Height * aspect;
            return new Rect(box.X + (box.Width - w) / 2, box.Y, w, box.Height);
        }
        var h = box.Width / aspect;
        return new Rect(box.X, box.Y + (box.Height - h) / 2, box.Width, h);
    }

    protected internal override void Paint(UIPainter painter)
    {
        var rect = Rect;
        if (_texture is not null)
        {
            painter.DrawImage(PictureRect(rect), _texture, _uv, _color);
            return;
        }
        var radius = _cornerRadius * Area.Scale.Y;
        painter.FillRoundedRect(rect, radius, _color);
        if (_outlineWidth > 0 && _outlineColor.A > 0)
            painter.StrokeRoundedRect(rect, radius, _outlineWidth, _outlineColor);
    }
}

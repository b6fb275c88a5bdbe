using System.Numerics;
using Sombrix.Platform.Rendering;

namespace Sombrix.Platform.UI;

/// <summary>
/// A vertical scroll view: its object is the viewport (it clips), and its content is the first
/// child rectangle (or <see cref="Content"/>), given the viewport's width and the height it
/// asks for (a <see cref="UIStackLayout"/> with <see cref="UIStackLayout.FitContent"/> makes it
/// as tall as its list). The mouse wheel and a scroll bar move it.
/// </summary>
/// <remarks>
/// <see cref="NormalizedPosition"/> is 1 at the top and 0 at the bottom; while the content fits
/// the viewport it stays at the top. Frame thread only.
/// </remarks>
public sealed class UIScrollView : UIElement
{
    private readonly ScrollState _scroll = new();
    private UIRect? _content;
    private float _pendingNormalized = float.NaN;

    /// <summary>The content; by default the first child that has a rectangle.</summary>
    public UIRect? Content
    {
        get
        {
            if (_content is { IsDestroyed: false })
                return _content;
            var children = Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i].SceneObject.GetComponent<UIRect>() is { } r)
                    return r;
            }
            return null;
        }
        set
        {
            _content = value;
            MarkChanged();
        }
    }

    /// <summary>Vertical position: 1 top, 0 bottom.</summary>
    public float NormalizedPosition
    {
        get => float.IsNaN(_pendingNormalized) ? _scroll.Normalized : _pendingNormalized;
        set
        {
            // Sizes may not be known yet (before the first layout): apply at the next one.
            _pendingNormalized = Math.Clamp(float.IsNaN(value) ? 1 : value, 0, 1);
            _scroll.Normalized = _pendingNormalized;
            MarkChanged();
        }
    }

    /// <summary>Height of the content as of the last layout (unscaled units).</summary>
    public float ContentHeight => _scroll.ContentHeight;

    /// <summary>Height of the viewport as of the last layout (unscaled units).</summary>
    public float ViewportHeight => _scroll.ViewportHeight;

    /// <summary>Units one notch of the mouse wheel scrolls; 0 takes the theme's step.</summary>
    public float ScrollStep { get; set; }

    /// <summary>Distance scrolled down from the top (unscaled units).</summary>
    public float ScrollOffset => _scroll.Offset;

    protected internal override bool WantsPointer => true;

    protected internal override bool WantsScroll => true;

    /// <summary>Scrolls as little as possible to show <paramref name="descendant"/> (a rectangle inside the content).</summary>
    public void ScrollIntoView(UIRect descendant)
    {
        if (Content is not { } content)
            return;
        var scale = MathF.Max(1e-6f, Area.Scale.Y);
        var top = (descendant.Rect.Y - content.Rect.Y) / scale;
        var bottom = (descendant.Rect.Bottom - content.Rect.Y) / scale;
        if (_scroll.Reveal(top, bottom))
        {
            _pendingNormalized = float.NaN;
            MarkChanged();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        Area.ClipChildren = true;
    }

    protected internal override bool ArrangeChildren(UICanvas canvas, Rect local)
    {
        if (Content is not { } content || !content.SceneObject.ActiveSelf)
            return false;
        var theme = Theme;
        var width = local.Width;
        var height = content.PreferredSize(1, width);
        if (height > local.Height + 0.5f)
        {
            width = MathF.Max(0, local.Width - theme.ScrollbarWidth - 2 * 2 - theme.SpacingSmall);
            height = content.PreferredSize(1, width);
        }
        _scroll.SetSizes(height, local.Height);
        if (!float.IsNaN(_pendingNormalized))
        {
            _scroll.Normalized = _pendingNormalized;
            _pendingNormalized = float.NaN;
        }
        UILayoutGroup.PlaceChild(content, new Rect(local.X, local.Y - _scroll.Offset, width, height));
        return true;
    }

    protected internal override bool OnScroll(Vector2 delta)
    {
        _pendingNormalized = float.NaN;
        return _scroll.Wheel(this, delta, ScrollStep > 0 ? ScrollStep : Theme.ScrollStep);
    }

    protected internal override void OnPointerDown(in PointerEvent e)
    {
        if (_scroll.Press(e.Position, Track))
        {
            _pendingNormalized = float.NaN;
            MarkChanged();
        }
    }

    protected internal override void OnPointerDrag(in PointerEvent e)
    {
        if (_scroll.Drag(e.Position, Track))
        {
            _pendingNormalized = float.NaN;
            MarkChanged();
        }
    }

    protected internal override void OnPointerUp(in PointerEvent e)
    {
        _scroll.Release();
        MarkChanged();
    }

    protected internal override void PaintOverChildren(UIPainter painter) =>
        _scroll.Paint(painter, Rect, Area.Scale.Y, IsHovered);

    private Rect Track => ScrollState.Track(Rect, Theme.ScrollbarWidth, Area.Scale.Y);
}

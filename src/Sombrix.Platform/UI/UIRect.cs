using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.UI;

/// <summary>
/// The place of an interface object inside its parent's rectangle: anchors, pivot, size and
/// offsets, in canvas units with the origin at the top-left and y growing downwards. The canvas
/// lays every rectangle out once per frame, parents before children.
/// </summary>
/// <remarks>
/// The anchors are fractions of the parent's rectangle (0, 0 its top-left corner, 1, 1 its
/// bottom-right). Where both anchors of an axis are equal the rectangle has the size
/// <see cref="SizeDelta"/> on it; where they differ it spans the anchors' distance plus
/// <see cref="SizeDelta"/>. <see cref="AnchoredPosition"/> moves the pivot away from the point
/// the pivot fraction picks between the anchors. The object's local scale (x and y) scales the
/// rectangle and everything below it about the pivot. Frame thread only.
/// </remarks>
public sealed class UIRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private float _preferredWidth = -1;
    private float _preferredHeight = -1;
    private bool _ignoreLayout;
    private bool _clipChildren;

    internal readonly List<UIElement> Elements = [];

    internal UIGroup? Group;

    internal UILayoutGroup? Layout;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The point of the rectangle that <see cref="AnchoredPosition"/> places and that scaling keeps still (0, 0 top-left).</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>Size, or on a stretched axis what is added to the anchors' distance.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>Offset of the top-left corner from the anchor-min corner.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            _sizeDelta = max - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            MarkChanged();
        }
    }

    /// <summary>Offset of the bottom-right corner from the anchor-max corner.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            _sizeDelta = value - min;
            _anchoredPosition = min + _sizeDelta * _pivot;
            MarkChanged();
        }
    }

    /// <summary>Width a stack layout gives this object; below 0 asks its widgets, then uses its own width.</summary>
    public float PreferredWidth
    {
        get => _preferredWidth;
        set => Set(ref _preferredWidth, value);
    }

    /// <summary>Height a stack layout gives this object; below 0 asks its widgets, then uses its own height.</summary>
    public float PreferredHeight
    {
        get => _preferredHeight;
        set => Set(ref _preferredHeight, value);
    }

    /// <summary>Keeps a stack layout on the parent from placing this object.</summary>
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => Set(ref _ignoreLayout, value);
    }

    /// <summary>Draws (and hits) the children only inside this rectangle.</summary>
    public bool ClipChildren
    {
        get => _clipChildren;
        set => Set(ref _clipChildren, value);
    }

    /// <summary>
    /// Where Tab visits the widgets of this object and its children among its siblings: lower
    /// first, equal ones in drawing order. It changes neither drawing nor hits.
    /// </summary>
    public int TabOrder { get; set; }

    /// <summary>The rectangle in its parent's unscaled space, as of the last layout.</summary>
    public Rect LocalRect { get; internal set; }

    /// <summary>The rectangle in canvas units, as of the last layout.</summary>
    public Rect Rect { get; internal set; }

    /// <summary>What the rectangle is scaled by on the canvas (the product of the local scales above it).</summary>
    public Vector2 Scale { get; internal set; } = Vector2.One;

    /// <summary>The part of the canvas this object may draw into (its clipping ancestors' overlap).</summary>
    public Rect ClipRect { get; internal set; }

    /// <summary>The canvas that laid this object out last; null before its first layout.</summary>
    public UICanvas? Canvas { get; internal set; }

    /// <summary>The opacity of the groups above and on this object, multiplied.</summary>
    public float EffectiveAlpha { get; internal set; } = 1;

    /// <summary>False when a group above or on this object is not interactable.</summary>
    public bool GroupsInteractable { get; internal set; } = true;

    /// <summary>False when a group above or on this object lets pointing pass through.</summary>
    public bool GroupsBlockPointing { get; internal set; } = true;

    /// <summary>Width of the rectangle (last layout, unscaled).</summary>
    public float Width => LocalRect.Width;

    /// <summary>Height of the rectangle (last layout, unscaled).</summary>
    public float Height => LocalRect.Height;

    internal bool PlacedByLayout;

    internal int LayoutStamp;

    internal Rect LayoutPlacement;

    internal UIRect? ParentRect
    {
        get
        {
            var parent = Transform.Parent;
            return parent is null ? null : parent.SceneObject.GetComponent<UIRect>();
        }
    }

    /// <summary>Fills the parent, inset by the given amounts.</summary>
    public UIRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-left - right, -top - bottom);
        _anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        MarkChanged();
        return this;
    }

    /// <summary>A fixed rectangle whose top-left corner is <paramref name="x"/>, <paramref name="y"/> from the parent's top-left.</summary>
    public UIRect Place(float x, float y, float width, float height)
    {
        _anchorMin = _anchorMax = Vector2.Zero;
        _pivot = Vector2.Zero;
        _anchoredPosition = new Vector2(x, y);
        _sizeDelta = new Vector2(width, height);
        MarkChanged();
        return this;
    }

    /// <summary>
    /// A fixed-size rectangle whose <paramref name="pivot"/> sits at <paramref name="offset"/> from
    /// the point <paramref name="anchor"/> of the parent (for example the centre: 0.5, 0.5).
    /// </summary>
    public UIRect PlaceAt(Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot;
        _anchoredPosition = offset;
        _sizeDelta = size;
        MarkChanged();
        return this;
    }

    /// <summary>A band across the parent's width, <paramref name="top"/> from its top and <paramref name="height"/> high.</summary>
    public UIRect StretchWidth(float top, float height, float left = 0, float right = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = new Vector2(1, 0);
        _pivot = new Vector2(0.5f, 0);
        _sizeDelta = new Vector2(-left - right, height);
        _anchoredPosition = new Vector2((left - right) / 2, top);
        MarkChanged();
        return this;
    }

    /// <summary>The rectangle these settings give inside <paramref name="parent"/> (unscaled).</summary>
    public Rect Resolve(Rect parent)
    {
        var a0 = new Vector2(parent.X + _anchorMin.X * parent.Width, parent.Y + _anchorMin.Y * parent.Height);
        var a1 = new Vector2(parent.X + _anchorMax.X * parent.Width, parent.Y + _anchorMax.Y * parent.Height);
        var size = a1 - a0 + _sizeDelta;
        var pivotAt = a0 + (a1 - a0) * _pivot + _anchoredPosition;
        var topLeft = pivotAt - size * _pivot;
        return new Rect(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>True when <paramref name="point"/> (canvas units) lies in the rectangle and inside its clip.</summary>
    public bool ContainsCanvasPoint(Vector2 point) => Rect.Contains(point) && ClipRect.Contains(point);

    /// <summary>The point of a canvas position inside this rectangle, in unscaled units from its top-left corner.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        var s = new Vector2(Scale.X == 0 ? 1 : Scale.X, Scale.Y == 0 ? 1 : Scale.Y);
        return (canvasPoint - Rect.Position) / s;
    }

    /// <summary>Asks the canvas to lay out and draw again.</summary>
    public void MarkChanged() => Canvas?.MarkDirty();

    /// <summary>The rectangle of <paramref name="obj"/>, added when it has none.</summary>
    public static UIRect Of(SceneObject obj) => obj.GetComponent<UIRect>() ?? obj.AddComponent<UIRect>();

    protected override void OnEnable() => FindCanvas()?.MarkDirty();

    protected override void OnDisable() => Canvas?.MarkDirty();

    internal UICanvas? FindCanvas()
    {
        if (Canvas is { IsDestroyed: false } known)
            return known;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<UICanvas>();
            if (c is not null)
                return c;
        }
        return null;
    }

    internal float PreferredSize(int axis, float crossSize)
    {
        var explicitSize = axis == 0 ? _preferredWidth : _preferredHeight;
        if (explicitSize >= 0)
            return explicitSize;
        var best = -1f;
        foreach (var e in Elements)
        {
            if (!e.IsActiveAndEnabled)
                continue;
            var p = axis == 0 ? e.GetPreferredWidth() : e.GetPreferredHeight(crossSize);
            if (p > best)
                best = p;
        }
        if (best >= 0)
            return best;
        if (Layout is { IsActiveAndEnabled: true } layout && layout.FitsAxis(axis))
            return layout.MeasureContent(this, axis, crossSize);
        return axis == 0 ? _sizeDelta.X : _sizeDelta.Y;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        MarkChanged();
    }
}

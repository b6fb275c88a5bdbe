using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.UI;

/// <summary>Something that places the children of its object instead of their anchors.</summary>
public abstract class UILayoutGroup : Component
{
    private UIRect? _area;

    /// <summary>The object's rectangle.</summary>
    public UIRect Area => _area ??= UIRect.Of(SceneObject);

    /// <summary>True when the object takes its size on <paramref name="axis"/> (0 x, 1 y) from its content.</summary>
    internal abstract bool FitsAxis(int axis);

    /// <summary>Size of the content on <paramref name="axis"/> when the other axis is <paramref name="crossSize"/>.</summary>
    internal abstract float MeasureContent(UIRect node, int axis, float crossSize);

    /// <summary>Places the children inside <paramref name="local"/> (the object's unscaled rectangle).</summary>
    internal abstract void Arrange(UIRect node, Rect local);

    protected override void Awake() => Area.Layout = this;

    protected override void OnEnable() => Area.MarkChanged();

    protected override void OnDisable() => Area.MarkChanged();

    protected override void OnDestroy()
    {
        if (_area is not null && _area.Layout == this)
            _area.Layout = null;
    }

    private protected void Changed() => _area?.MarkChanged();

    internal static void PlaceChild(UIRect child, Rect rect)
    {
        child.PlacedByLayout = true;
        child.LayoutPlacement = rect;
    }
}

public enum StackOrientation
{
    /// <summary>Top to bottom.</summary>
    Vertical,

    /// <summary>Left to right.</summary>
    Horizontal,
}

/// <summary>How children shorter than the row (or narrower than the column) sit in it.</summary>
public enum StackAlignment
{
    Start,
    Center,
    End,
}

/// <summary>
/// Places the active children of its object one after the other, top to bottom (a list) or left
/// to right (a row), with padding and spacing. Each child takes the size its
/// <see cref="UIRect.PreferredHeight"/> (or width) or its widgets ask for, and otherwise its own;
/// across the stack children stretch to the available size unless told otherwise.
/// </summary>
/// <remarks>
/// With <see cref="FitContent"/> the object's own size along the stack follows its content, so
/// the content of a scroll view grows with its list. Frame thread only.
/// </remarks>
public sealed class UIStackLayout : UILayoutGroup
{
    private StackOrientation _orientation;
    private float _spacing;
    private float _paddingLeft, _paddingTop, _paddingRight, _paddingBottom;
    private bool _stretchAcross = true;
    private bool _fitContent;
    private StackAlignment _alignment = StackAlignment.Start;

    public StackOrientation Orientation
    {
        get => _orientation;
        set => Set(ref _orientation, value);
    }

    public float Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    /// <summary>Stretches each child across the stack (the width of a list, the height of a row).</summary>
    public bool StretchAcross
    {
        get => _stretchAcross;
        set => Set(ref _stretchAcross, value);
    }

    /// <summary>Where children that do not stretch sit across the stack.</summary>
    public StackAlignment Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>The object's size along the stack follows its content.</summary>
    public bool FitContent
    {
        get => _fitContent;
        set => Set(ref _fitContent, value);
    }

    /// <summary>Sets the same padding on all four sides.</summary>
    public UIStackLayout SetPadding(float all) => SetPadding(all, all, all, all);

    public UIStackLayout SetPadding(float left, float top, float right, float bottom)
    {
        _paddingLeft = left;
        _paddingTop = top;
        _paddingRight = right;
        _paddingBottom = bottom;
        Changed();
        return this;
    }

    internal override bool FitsAxis(int axis) => _fitContent && axis == (_orientation == StackOrientation.Vertical ? 1 : 0);

    internal override float MeasureContent(UIRect node, int axis, float crossSize)
    {
        var vertical = _orientation == StackOrientation.Vertical;
        var along = vertical ? 1 : 0;
        var across = crossSize - (vertical ? _paddingLeft + _paddingRight : _paddingTop + _paddingBottom);
        if (axis != along)
            return crossSize;
        var total = vertical ? _paddingTop + _paddingBottom : _paddingLeft + _paddingRight;
        var count = 0;
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var rect = Placeable(children[i]);
            if (rect is null)
                continue;
            total += rect.PreferredSize(along, CrossSizeOf(rect, across, vertical));
            count++;
        }
        if (count > 1)
            total += _spacing * (count - 1);
        return total;
    }

    internal override void Arrange(UIRect node, Rect local)
    {
        var vertical = _orientation == StackOrientation.Vertical;
        var along = vertical ? 1 : 0;
        var innerX = local.X + _paddingLeft;
        var innerY = local.Y + _paddingTop;
        var innerW = MathF.Max(0, local.Width - _paddingLeft - _paddingRight);
        var innerH = MathF.Max(0, local.Height - _paddingTop - _paddingBottom);
        var cursor = vertical ? innerY : innerX;
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var rect = Placeable(children[i]);
            if (rect is null)
                continue;
            var across = vertical ? innerW : innerH;
            var crossSize = CrossSizeOf(rect, across, vertical);
            var size = rect.PreferredSize(along, crossSize);
            var offset = _alignment switch
            {
                StackAlignment.Center => (across - crossSize) / 2,
                StackAlignment.End => across - crossSize,
                _ => 0,
            };
            PlaceChild(rect, vertical
                ? new Rect(innerX + offset, cursor, crossSize, size)
                : new Rect(cursor, innerY + offset, size, crossSize));
            cursor += size + _spacing;
        }
    }

    private float CrossSizeOf(UIRect child, float across, bool vertical)
    {
        if (_stretchAcross)
            return across;
        var own = vertical ? child.PreferredSize(0, across) : child.SizeDelta.Y;
        return MathF.Min(own, across);
    }

    private static UIRect? Placeable(Transform child)
    {
        if (!child.SceneObject.ActiveSelf)
            return null;
        var rect = child.SceneObject.GetComponent<UIRect>();
        return rect is null || rect.IgnoreLayout || !rect.Enabled ? null : rect;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Changed();
    }
}

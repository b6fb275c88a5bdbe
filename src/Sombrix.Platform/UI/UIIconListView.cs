using System.Collections.ObjectModel;
using System.Numerics;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Rendering;

namespace Sombrix.Platform.UI;

/// <summary>One item of an icon list view: a picture and a name.</summary>
public sealed record IconListItem(Texture2D? Icon, string Name)
{
    /// <summary>Anything the owner of the list wants to keep with the item.</summary>
    public object? Tag { get; init; }
}

/// <summary>
/// A grid of tiles, each an icon above its name, with one item selected at a time. Items are
/// cleared and added through <see cref="Items"/>; the selection follows the items (removing the
/// selected one deselects it first).
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class UIIconListView : UIItemsView
{
    public UIIconListView() => Items = new IconListItems(this);

    /// <summary>The items, in display order.</summary>
    public IconListItems Items { get; }

    /// <summary>Side of one tile; 0 takes the theme's.</summary>
    public float TileSize { get; set; }

    public override int ItemCount => Items.Count;

    /// <summary>The selected item, or null.</summary>
    public IconListItem? SelectedItem => SelectedIndex >= 0 ? Items[SelectedIndex] : null;

    /// <summary>Adds an item at the end.</summary>
    public void Add(IconListItem item) => Items.Add(item);

    /// <summary>Removes every item (a selected one is deselected first).</summary>
    public void Clear() => Items.Clear();

    protected override int Columns(float innerWidth) => Math.Max(1, (int)(innerWidth / Tile));

    protected override Vector2 ItemSize(float innerWidth, int columns) => new(innerWidth / columns, Tile + Theme.FontSizeSmall * 1.6f);

    protected override void PaintItem(UIPainter painter, int index, Rect rect, bool selected, bool hovered, bool cursor)
    {
        var theme = Theme;
        var scale = Area.Scale.Y;
        var item = Items[index];
        var cell = rect.Inset(theme.SpacingSmall * scale);
        PaintItemState(painter, cell, theme.CornerRadius * scale, selected, hovered, cursor);
        var fontSize = theme.FontSizeSmall;
        var labelHeight = painter.LineHeight(fontSize) * scale;
        var pad = theme.SpacingSmall * scale;
        var iconBox = new Rect(cell.X + pad, cell.Y + pad, cell.Width - 2 * pad, cell.Height - 3 * pad - labelHeight);
        if (item.Icon is { } icon)
            painter.DrawImage(UIImage.Fit(iconBox, (float)icon.Width / icon.Height), icon, Runtime.Color.White);
        else
            painter.DrawImage(UIImage.Fit(iconBox, 1).Inset(iconBox.Height * 0.15f), UIIcons.File, theme.TextMuted);
        var name = TextLayout.Ellipsize(item.Name, fontSize, (cell.Width - 2 * pad) / scale, painter.Measurer);
        painter.DrawText(new Rect(cell.X + pad, cell.Bottom - pad - labelHeight, cell.Width - 2 * pad, labelHeight), name, fontSize,
            selected ? theme.Text : theme.TextMuted, TextAlignment.Center);
    }

    internal void OnInserted(int index) => ShiftSelection(index, +1);

    internal void OnRemoved(int index) => ShiftSelection(index, -1);

    internal void OnReset() => ItemsChanged();

    private float Tile => TileSize > 0 ? TileSize : Theme.IconTileSize;
}

/// <summary>The items of an <see cref="UIIconListView"/>; changing them updates the view and its selection.</summary>
public sealed class IconListItems : Collection<IconListItem>
{
    private readonly UIIconListView _view;

    internal IconListItems(UIIconListView view) => _view = view;

    /// <summary>Adds several items at the end.</summary>
    public void AddRange(IEnumerable<IconListItem> items)
    {
        foreach (var item in items)
            Add(item);
    }

    protected override void ClearItems()
    {
        _view.ClearSelection();
        base.ClearItems();
        _view.OnReset();
    }

    protected override void InsertItem(int index, IconListItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        base.InsertItem(index, item);
        _view.OnInserted(index);
    }

    protected override void RemoveItem(int index)
    {
        // Deselect while the item is still there, so listeners can look at it.
        if (_view.IsSelected(index))
            _view.Deselect(index);
        base.RemoveItem(index);
        _view.OnRemoved(index);
    }

    protected override void SetItem(int index, IconListItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        base.SetItem(index, item);
        _view.OnReset();
    }
}

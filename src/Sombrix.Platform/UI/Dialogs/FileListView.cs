using System.Globalization;
using System.Numerics;
using Sombrix.Platform.Rendering;

namespace Sombrix.Platform.UI.Dialogs;

/// <summary>The rows of a file dialog: icon, name, size and time of last change of each entry.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class FileListView : UIItemsView
{
    /// <summary>Width of the size column in canvas units.</summary>
    public const float SizeColumn = 90;

    /// <summary>Width of the modified column in canvas units.</summary>
    public const float DateColumn = 140;

    private IReadOnlyList<FileEntry> _entries = [];

    /// <summary>The entries shown; setting them clears the selection.</summary>
    public IReadOnlyList<FileEntry> Entries
    {
        get => _entries;
        set
        {
            ClearSelection();
            _entries = value ?? [];
            ItemsChanged();
            NormalizedPosition = 1;
        }
    }

    public override int ItemCount => _entries.Count;

    /// <summary>Where the name column starts, from the list's left edge (for a header above it).</summary>
    public float NameColumnX => Padding + Theme.Spacing + IconSide + Theme.Spacing;

    protected override float Padding => 2;

    protected override bool ReservesScrollbarRoom => true;

    /// <summary>Distance from the list's right edge to the right edge of the size column's text.</summary>
    public float SizeColumnRight => Padding + Theme.ScrollbarWidth + 4 + Theme.Spacing + DateColumn + Theme.Spacing;

    /// <summary>Distance from the list's right edge to the left edge of the modified column's text.</summary>
    public float DateColumnLeft => Padding + Theme.ScrollbarWidth + 4 + DateColumn;

    private float IconSide => MathF.Round(Theme.FontSize * 1.3f);

    protected override int Columns(float innerWidth) => 1;

    protected override Vector2 ItemSize(float innerWidth, int columns) => new(innerWidth, Theme.RowHeight);

    protected override void PaintItem(UIPainter painter, int index, Rect rect, bool selected, bool hovered, bool cursor)
    {
        var theme = Theme;
        var scale = Area.Scale.Y;
        var entry = _entries[index];
        PaintItemState(painter, rect.Inset(1 * scale), 4 * scale, selected, hovered, cursor);

        var pad = theme.Spacing * scale;
        var icon = IconSide * scale;
        var x = rect.X + pad;
        var iconRect = new Rect(x, rect.Y + (rect.Height - icon) / 2, icon, icon);
        painter.DrawImage(iconRect, entry.IsFolder ? UIIcons.Folder : UIIcons.File, entry.IsFolder ? theme.Accent : theme.TextMuted);
        x += icon + pad;

        var size = theme.FontSize;
        var small = theme.FontSizeSmall;
        var lineHeight = painter.LineHeight(size) * scale;
        var smallHeight = painter.LineHeight(small) * scale;
        var date = DateColumn * scale;
        var bytes = SizeColumn * scale;
        var nameWidth = rect.Right - pad - date - bytes - pad - x;
        var name = TextLayout.Ellipsize(entry.Name, size, nameWidth / scale, painter.Measurer);
        painter.DrawText(new Rect(x, rect.Y + (rect.Height - lineHeight) / 2, nameWidth, lineHeight), name, size, theme.Text);

        var sy = rect.Y + (rect.Height - smallHeight) / 2;
        if (!entry.IsFolder)
            painter.DrawText(new Rect(rect.Right - pad - date - bytes, sy, bytes - pad, smallHeight), FileDialogModel.FormatSize(entry.Size), small, theme.TextMuted, TextAlignment.Right);
        if (entry.Modified > DateTime.MinValue)
            painter.DrawText(new Rect(rect.Right - date, sy, date - pad, smallHeight), entry.Modified.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), small, theme.TextMuted);
    }
}

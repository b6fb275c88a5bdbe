using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Rendering;

namespace Sombrix.Platform.UI;

/// <summary>How many items of a list may be selected at once.</summary>
public enum SelectionMode
{
    Single,

    /// <summary>
    /// Control-click adds or removes one, Shift-click and Shift-arrows select a range; by keys,
    /// Control with the arrows moves without selecting, Space adds the item the keys are on and
    /// Control+Space adds or removes it.
    /// </summary>
    Multiple,
}

/// <summary>
/// Base of the lists that draw their items themselves (rows or a grid of tiles): scrolling with
/// the wheel and a scroll bar, selection by click and keyboard, and the events that go with it.
/// Only the items in view are drawn, so long lists cost little.
/// </summary>
/// <remarks>
/// Selection events: when one item replaces another, the old one's deselection comes first.
/// A double click or Enter raises <see cref="OnItemActivated"/>. Frame thread only.
/// </remarks>
public abstract class UIItemsView : UIElement
{
    private readonly ScrollState _scroll = new();
    private readonly List<int> _selected = [];
    private int _anchor = -1;
    private int _hover = -1;

    /// <summary>Raised with the index of an item that became selected.</summary>
    public UIEvent<int> OnItemSelected { get; set; } = new();

    /// <summary>Raised with the index an item had when it stopped being selected.</summary>
    public UIEvent<int> OnItemDeselected { get; set; } = new();

    /// <summary>Raised with the index of an item double-clicked or chosen with Enter.</summary>
    public UIEvent<int> OnItemActivated { get; set; } = new();

    public SelectionMode SelectionMode { get; set; } = SelectionMode.Single;

    /// <summary>The selected items in the order they were selected.</summary>
    public IReadOnlyList<int> SelectedIndices => _selected;

    /// <summary>The selected item (the last one selected), or -1.</summary>
    public int SelectedIndex => _selected.Count > 0 ? _selected[^1] : -1;

    /// <summary>The item the keyboard is on, or -1.</summary>
    public int CursorIndex { get; private set; } = -1;

    /// <summary>Vertical position: 1 top, 0 bottom.</summary>
    public float NormalizedPosition
    {
        get => _scroll.Normalized;
        set
        {
            _scroll.Normalized = value;
            MarkChanged();
        }
    }

    /// <summary>How many items there are.</summary>
    public abstract int ItemCount { get; }

    /// <summary>The inner padding between the frame and the items.</summary>
    protected virtual float Padding => Theme.SpacingSmall;

    /// <summary>Keeps the scroll bar's room free even while everything fits (columns stay where they are).</summary>
    protected virtual bool ReservesScrollbarRoom => false;

    protected internal override bool WantsPointer => true;

    protected internal override bool WantsScroll => true;

    protected internal override bool IsFocusable => true;

    protected internal override float ContentAlpha => IsInteractable ? 1 : Theme.DisabledAlpha;

    public bool IsSelected(int index) => _selected.Contains(index);

    /// <summary>Selects an item; in single mode the one selected before is deselected first.</summary>
    public void Select(int index)
    {
        if ((uint)index >= (uint)ItemCount || IsSelected(index))
            return;
        if (SelectionMode == SelectionMode.Single)
            ClearSelection();
        _selected.Add(index);
        CursorIndex = _anchor = index;
        MarkChanged();
        OnItemSelected.Invoke(index);
    }

    public void Deselect(int index)
    {
        if (!_selected.Remove(index))
            return;
        MarkChanged();
        OnItemDeselected.Invoke(index);
    }

    /// <summary>Deselects every item, raising a deselection for each.</summary>
    public void ClearSelection()
    {
        while (_selected.Count > 0)
            Deselect(_selected[^1]);
    }

    /// <summary>Scrolls as little as possible to show an item.</summary>
    public void ScrollIntoView(int index)
    {
        if ((uint)index >= (uint)ItemCount)
            return;
        var r = ItemLocalRect(index, Columns(InnerWidth));
        if (_scroll.Reveal(r.Y - Padding, r.Bottom + Padding))
            MarkChanged();
    }

    /// <summary>The item under a canvas point, or -1.</summary>
    public int ItemAt(Vector2 canvasPoint)
    {
        var scale = MathF.Max(1e-6f, Area.Scale.Y);
        var rect = Rect;
        var local = (canvasPoint - rect.Position) / scale;
        var columns = Columns(InnerWidth);
        var size = ItemSize(InnerWidth, columns);
        var x = local.X - Padding;
        var y = local.Y - Padding + _scroll.Offset;
        if (x < 0 || y < 0 || local.X > rect.Width / scale || local.Y > rect.Height / scale)
            return -1;
        var column = (int)(x / size.X);
        var row = (int)(y / size.Y);
        if (column >= columns)
            return -1;
        var index = row * columns + column;
        return index < ItemCount ? index : -1;
    }

    /// <summary>Columns of items at the given inner width (1 for a list of rows).</summary>
    protected abstract int Columns(float innerWidth);

    /// <summary>Size of one item cell.</summary>
    protected abstract Vector2 ItemSize(float innerWidth, int columns);

    /// <summary>Draws one item in <paramref name="rect"/> (canvas units).</summary>
    protected abstract void PaintItem(UIPainter painter, int index, Rect rect, bool selected, bool hovered, bool cursor);

    /// <summary>The background of a selected or hovered item, and the outline of the keyboard's item.</summary>
    protected void PaintItemState(UIPainter painter, Rect rect, float radius, bool selected, bool hovered, bool cursor)
    {
        var theme = Theme;
        if (selected)
            painter.FillRoundedRect(rect, radius, theme.ItemSelected);
        else if (hovered)
            painter.FillRoundedRect(rect, radius, theme.ItemHover);
        if (cursor)
            painter.StrokeRoundedRect(rect, radius, theme.BorderWidth, theme.Accent);
    }

    /// <summary>Draws the frame behind the items.</summary>
    protected virtual void PaintBackground(UIPainter painter)
    {
        var theme = Theme;
        var radius = theme.CornerRadius * Area.Scale.Y;
        painter.FillRoundedRect(Rect, radius, theme.InputBackground);
        painter.StrokeRoundedRect(Rect, radius, theme.BorderWidth, IsFocused ? theme.Accent : theme.Border);
    }

    /// <summary>Called when the items changed: drops selections past the end.</summary>
    protected void ItemsChanged()
    {
        // A click on new items is not the second click of one on the old ones.
        UISystem.TryGet(Engine)?.ForgetClicks(this);
        var count = ItemCount;
        for (var i = _selected.Count - 1; i >= 0; i--)
        {
            if (_selected[i] >= count)
                Deselect(_selected[i]);
        }
        if (CursorIndex >= count)
            CursorIndex = count - 1;
        if (_hover >= count)
            _hover = -1;
        MarkChanged();
    }

    /// <summary>Shifts selections after an item was inserted (+1) or removed (-1) at <paramref name="index"/>.</summary>
    protected void ShiftSelection(int index, int delta)
    {
        if (delta < 0 && _selected.Contains(index))
            Deselect(index);
        for (var i = 0; i < _selected.Count; i++)
        {
            if (_selected[i] >= index)
                _selected[i] += delta;
        }
        if (CursorIndex >= index)
            CursorIndex = Math.Max(-1, CursorIndex + delta);
        _hover = -1;
        MarkChanged();
    }

    protected internal override void Paint(UIPainter painter)
    {
        PaintBackground(painter);
        var rect = Rect;
        var scale = Area.Scale.Y;
        var inner = InnerWidth;
        var columns = Columns(inner);
        var size = ItemSize(inner, columns);
        _scroll.SetSizes(ContentHeight(columns, size), rect.Height / MathF.Max(1e-6f, scale));
        if (ItemCount == 0)
        {
            PaintEmpty(painter, rect);
            return;
        }
        painter.PushClip(rect.Inset(1 * scale));
        var firstRow = Math.Max(0, (int)((_scroll.Offset - Padding) / size.Y));
        var lastRow = (int)((_scroll.Offset + _scroll.ViewportHeight) / size.Y) + 1;
        for (var row = firstRow; row <= lastRow; row++)
        {
            for (var c = 0; c < columns; c++)
            {
                var index = row * columns + c;
                if (index >= ItemCount)
                    break;
                var local = ItemLocalRect(index, columns);
                var at = new Rect(rect.X + local.X * scale, rect.Y + (local.Y - _scroll.Offset) * scale, local.Width * scale, local.Height * scale);
                PaintItem(painter, index, at, IsSelected(index), index == _hover && IsInteractable, index == CursorIndex && IsFocused);
            }
        }
        painter.PopClip();
        _scroll.Paint(painter, rect, scale, false);
    }

    /// <summary>Shown in the middle while there are no items.</summary>
    public string EmptyText
    {
        get => _emptyText;
        set => SetField(ref _emptyText, value ?? "");
    }

    private string _emptyText = "";

    private void PaintEmpty(UIPainter painter, Rect rect)
    {
        if (_emptyText.Length == 0)
            return;
        var theme = Theme;
        var h = painter.LineHeight(theme.FontSize) * Area.Scale.Y;
        painter.DrawText(new Rect(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h), _emptyText, theme.FontSize, theme.TextMuted, TextAlignment.Center);
    }

    protected internal override bool OnScroll(Vector2 delta) => _scroll.Wheel(this, delta, Theme.ScrollStep);

    protected internal override void OnPointerExit() => SetHover(-1);

    protected internal override void OnPointerHover(Vector2 position) => SetHover(ItemAt(position));

    protected internal override void OnPointerDown(in PointerEvent e)
    {
        if (_scroll.Press(e.Position, Track))
        {
            MarkChanged();
            return;
        }
        var index = ItemAt(e.Position);
        if (index < 0)
        {
            if (SelectionMode == SelectionMode.Single && !e.Control)
                ClearSelection();
            return;
        }
        if (e.ClickCount >= 2)
        {
            if (!IsSelected(index))
                Select(index);
            OnItemActivated.Invoke(index);
            return;
        }
        if (SelectionMode == SelectionMode.Multiple && e.Shift && _anchor >= 0)
            SelectRange(_anchor, index);
        else if (e.Control && IsSelected(index))
            Deselect(index);
        else if (e.Control && SelectionMode == SelectionMode.Multiple)
            Select(index);
        else
            SelectOnly(index);
        CursorIndex = index;
        MarkChanged();
    }

    protected internal override void OnPointerDrag(in PointerEvent e)
    {
        if (_scroll.Drag(e.Position, Track))
            MarkChanged();
    }

    protected internal override void OnPointerUp(in PointerEvent e) => _scroll.Release();

    protected internal override bool OnKeyboard(UIKeyboard keyboard, double deltaSeconds)
    {
        var count = ItemCount;
        if (count == 0)
            return false;
        var columns = Columns(InnerWidth);
        var rows = Math.Max(1, (int)(_scroll.ViewportHeight / ItemSize(InnerWidth, columns).Y) - 1);
        var move = 0;
        if (keyboard.Pressed(Key.DownArrow))
            move = columns;
        else if (keyboard.Pressed(Key.UpArrow))
            move = -columns;
        else if (keyboard.Pressed(Key.RightArrow) && columns > 1)
            move = 1;
        else if (keyboard.Pressed(Key.LeftArrow) && columns > 1)
            move = -1;
        else if (keyboard.Pressed(Key.PageDown))
            move = rows * columns;
        else if (keyboard.Pressed(Key.PageUp))
            move = -rows * columns;
        else if (keyboard.Pressed(Key.Home))
            move = int.MinValue;
        else if (keyboard.Pressed(Key.End))
            move = int.MaxValue;
        if (move != 0)
        {
            var from = CursorIndex < 0 ? (move > 0 ? -1 : count) : CursorIndex;
            var to = move == int.MinValue ? 0 : move == int.MaxValue ? count - 1 : Math.Clamp(from + move, 0, count - 1);
            if (keyboard.Control && !keyboard.Shift && SelectionMode == SelectionMode.Multiple)
                PlaceCursor(to); // past items without changing what is chosen, to pick ones apart with Space
            else
                MoveCursor(to, keyboard.Shift);
            return false;
        }
        if (keyboard.Down(Key.Space) && CursorIndex >= 0)
        {
            ChooseAtCursor(toggle: keyboard.Control);
            return false;
        }
        if (keyboard.Control && keyboard.Down(Key.A) && SelectionMode == SelectionMode.Multiple)
        {
            for (var i = 0; i < count; i++)
                Select(i);
        }
        else if ((keyboard.Down(Key.Enter) || keyboard.Down(Key.KeypadEnter)) && CursorIndex >= 0)
        {
            OnItemActivated.Invoke(CursorIndex);
        }
        return false;
    }

    /// <summary>Puts the keys' cursor on <paramref name="index"/> and leaves the selection as it is.</summary>
    public void PlaceCursor(int index)
    {
        if ((uint)index >= (uint)ItemCount)
            return;
        CursorIndex = _anchor = index;
        ScrollIntoView(index);
        MarkChanged();
    }

    /// <summary>Moves the keyboard cursor to an item, selecting it (with <paramref name="extend"/>, the range from the anchor).</summary>
    public void MoveCursor(int index, bool extend = false)
    {
        if ((uint)index >= (uint)ItemCount)
            return;
        if (extend && SelectionMode == SelectionMode.Multiple && _anchor >= 0)
            SelectRange(_anchor, index);
        else
            SelectOnly(index);
        CursorIndex = index;
        ScrollIntoView(index);
        MarkChanged();
    }

    /// <summary>
    /// Space: in a multiple list the keys' item joins the selection (with <paramref name="toggle"/>,
    /// Control+Space, a selected one leaves it); in a single list it becomes the selected one.
    /// </summary>
    public void ChooseAtCursor(bool toggle)
    {
        var index = CursorIndex;
        if ((uint)index >= (uint)ItemCount)
            return;
        if (SelectionMode == SelectionMode.Single)
            SelectOnly(index);
        else if (toggle && IsSelected(index))
            Deselect(index);
        else
            Select(index);
        _anchor = index;
        MarkChanged();
    }

    private void SelectOnly(int index)
    {
        for (var i = _selected.Count - 1; i >= 0; i--)
        {
            if (_selected[i] != index)
                Deselect(_selected[i]);
        }
        Select(index);
        _anchor = index;
    }

    private void SelectRange(int from, int to)
    {
        var (lo, hi) = from <= to ? (from, to) : (to, from);
        for (var i = _selected.Count - 1; i >= 0; i--)
        {
            if (_selected[i] < lo || _selected[i] > hi)
                Deselect(_selected[i]);
        }
        var anchor = _anchor;
        for (var i = lo; i <= hi; i++)
            Select(i);
        _anchor = anchor;
    }

    private void SetHover(int index)
    {
        if (_hover == index)
            return;
        _hover = index;
        MarkChanged();
    }

    private float InnerWidth
    {
        get
        {
            var w = Area.LocalRect.Width - 2 * Padding;
            var columns = Columns(w);
            var size = ItemSize(w, columns);
            if (ReservesScrollbarRoom || ContentHeight(columns, size) > Area.LocalRect.Height)
                w -= Theme.ScrollbarWidth + 4;
            return MathF.Max(1, w);
        }
    }

    private float ContentHeight(int columns, Vector2 size) =>
        (ItemCount + columns - 1) / columns * size.Y + 2 * Padding;

    private Rect ItemLocalRect(int index, int columns)
    {
        var size = ItemSize(InnerWidth, columns);
        return new Rect(Padding + index % columns * size.X, Padding + index / columns * size.Y, size.X, size.Y);
    }

    private Rect Track => ScrollState.Track(Rect, Theme.ScrollbarWidth, Area.Scale.Y);
}

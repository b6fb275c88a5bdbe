using System.Numerics;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Input;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.UI;

/// <summary>
/// A text input field, one line or several: caret and selection by mouse and keyboard (arrows,
/// Home/End, Control for word jumps and the text's ends, Shift to select), cut, copy and paste
/// through the system clipboard, undo, scrolling of text longer than the field, and number-only
/// content types. Its background is a picture or a rounded panel whose colour can be set.
/// </summary>
/// <remarks>
/// Events: <see cref="OnValueChanged"/> after every change of the text (also when set from code
/// through <see cref="Text"/>); <see cref="OnEndEdit"/> when editing ends (Enter in a one-line
/// field, Escape, or the focus leaving) and then <see cref="OnDeselect"/> when the focus leaves.
/// Line breaks typed into a multi-line field are "\n"; text set from code keeps its own breaks
/// ("\r\n" counts as one). Frame thread only.
/// </remarks>
public sealed class UIInputField : UIElement
{
    private const int UndoLimit = 200;

    private readonly List<TextLine> _lines = [];
    private readonly ScrollState _scroll = new();
    private readonly List<Snapshot> _undo = [];
    private readonly List<Snapshot> _redo = [];
    private string[] _lineTexts = [""];
    private string _text = "";
    private int _caret;
    private int _anchor;
    private bool _multiLine;
    private InputContentType _contentType;
    private int _characterLimit;
    private bool _readOnly;
    private string _placeholder = "";
    private float _fontSize;
    private Color? _textColor;
    private Color? _background;
    private Texture2D? _backgroundImage;
    private float _scrollX;
    private float _preferredX = float.NaN;
    private double _blink;
    private bool _caretShown = true;
    private bool _typingRun;
    private bool _dragging;
    private int _dragClicks;
    private (int Start, int End) _dragOrigin;

    private string? _laidText;
    private float _laidWidth = float.NaN;
    private float _laidSize;
    private ITextMeasurer? _laidMeasurer;

    /// <summary>Raised with the text after every change.</summary>
    public UIEvent<string> OnValueChanged { get; set; } = new();

    /// <summary>Raised with the text when editing ends.</summary>
    public UIEvent<string> OnEndEdit { get; set; } = new();

    /// <summary>Raised with the text when the field loses the keyboard (after <see cref="OnEndEdit"/>).</summary>
    public UIEvent<string> OnDeselect { get; set; } = new();

    /// <summary>The content; setting it raises <see cref="OnValueChanged"/> when it differs.</summary>
    public string Text
    {
        get => _text;
        set => Replace(value ?? "", notify: true);
    }

    public bool MultiLine
    {
        get => _multiLine;
        set => SetField(ref _multiLine, value);
    }

    /// <summary>
    /// What a decimal-number field writes when "." or "," is typed or pasted ("." by default; a
    /// field whose numbers are read in another culture takes that culture's separator).
    /// </summary>
    public char DecimalSeparator { get; set; } = '.';

    public InputContentType ContentType
    {
        get => _contentType;
        set => SetField(ref _contentType, value);
    }

    /// <summary>Most characters the user may enter (0: no limit).</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set => _characterLimit = Math.Max(0, value);
    }

    /// <summary>Text can be selected and copied but not changed.</summary>
    public bool ReadOnly
    {
        get => _readOnly;
        set => _readOnly = value;
    }

    /// <summary>Shown in the muted colour while the field is empty.</summary>
    public string Placeholder
    {
        get => _placeholder;
        set => SetField(ref _placeholder, value ?? "");
    }

    /// <summary>Font size in canvas units; 0 takes the theme's body size.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => SetField(ref _fontSize, Math.Max(0, value));
    }

    /// <summary>The text colour; null takes the theme's.</summary>
    public Color? TextColor
    {
        get => _textColor;
        set => SetField(ref _textColor, value);
    }

    /// <summary>The colour of the background (the tint of <see cref="BackgroundImage"/> when there is one).</summary>
    public Color BackgroundColor
    {
        get => _background ?? Theme.InputBackground;
        set => SetField(ref _background, value);
    }

    /// <summary>A picture stretched over the field behind the text, tinted by <see cref="BackgroundColor"/>; null draws a rounded panel.</summary>
    public Texture2D? BackgroundImage
    {
        get => _backgroundImage;
        set => SetField(ref _backgroundImage, value);
    }

    /// <summary>The caret's place: the number of characters before it.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => SetSelection(value, value);
    }

    /// <summary>The other end of the selection (equal to the caret when nothing is selected).</summary>
    public int SelectionAnchor => _anchor;

    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Horizontal scroll of a one-line field (units the text has moved left).</summary>
    public float ScrollX => _scrollX;

    /// <summary>Vertical scroll of a multi-line field (units the text has moved up).</summary>
    public float ScrollY => _scroll.Offset;

    /// <summary>Lines of the text as last laid out (wrapped at the field's width in a multi-line field).</summary>
    public IReadOnlyList<TextLine> Lines => _lines;

    public float EffectiveFontSize => _fontSize > 0 ? _fontSize : Theme.FontSize;

    protected internal override bool WantsPointer => true;

    protected internal override bool WantsScroll => _multiLine;

    protected internal override UICursor Cursor => UICursor.Text;

    protected internal override bool IsFocusable => true;

    protected internal override float ContentAlpha => IsInteractable ? 1 : Theme.DisabledAlpha;

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string text) => Replace(text ?? "", notify: false);

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/> (character positions).</summary>
    public void SetSelection(int anchor, int caret)
    {
        _anchor = TextEditing.Snap(_text, anchor);
        _caret = TextEditing.Snap(_text, caret);
        _preferredX = float.NaN;
        CaretMoved();
    }

    public void SelectAll() => SetSelection(0, _text.Length);

    /// <summary>Gives the field the keyboard.</summary>
    public void Focus() => UISystem.For(Engine).SetFocus(this);

    protected internal override float GetPreferredHeight(float width) => _multiLine ? -1 : Theme.ControlHeight;

    protected internal override void OnFocus()
    {
        _blink = 0;
        _caretShown = true;
        _typingRun = false;
        if (!_multiLine && UISystem.For(Engine).Pressed != this)
            SelectAll();
    }

    protected internal override void OnBlur()
    {
        _dragging = false;
        _typingRun = false;
        _anchor = _caret;
        _scrollX = 0;
        OnEndEdit.Invoke(_text);
        OnDeselect.Invoke(_text);
    }

    protected internal override void OnFocusedFrame(double deltaSeconds)
    {
        _blink += deltaSeconds;
        var shown = _blink % (2 * Theme.CaretBlinkSeconds) < Theme.CaretBlinkSeconds;
        if (shown != _caretShown)
        {
            _caretShown = shown;
            MarkChanged();
        }
    }

    protected internal override bool OnKeyboard(UIKeyboard k, double deltaSeconds)
    {
        var system = k.System;
        var ctrl = k.Control;
        var shift = k.Shift;
        if (k.Down(Key.Escape) || ((k.Down(Key.Enter) || k.Down(Key.KeypadEnter)) && (!_multiLine || ctrl)))
        {
            system.SetFocus(null);
            return true;
        }
        if (k.Pressed(Key.LeftArrow))
            Move(ctrl ? TextEditing.PreviousWordStart(_text, _caret) : !shift && HasSelection ? SelectionStart : TextEditing.Previous(_text, _caret), shift);
        else if (k.Pressed(Key.RightArrow))
            Move(ctrl ? TextEditing.NextWordEnd(_text, _caret) : !shift && HasSelection ? SelectionEnd : TextEditing.Next(_text, _caret), shift);
        else if (k.Pressed(Key.UpArrow))
            MoveLines(-1, shift);
        else if (k.Pressed(Key.DownArrow))
            MoveLines(1, shift);
        else if (k.Pressed(Key.PageUp))
            MoveLines(-VisibleLineCount, shift);
        else if (k.Pressed(Key.PageDown))
            MoveLines(VisibleLineCount, shift);
        else if (k.Pressed(Key.Home))
            Move(ctrl || !_multiLine ? 0 : VisualLineStart(_caret), shift);
        else if (k.Pressed(Key.End))
            Move(ctrl || !_multiLine ? _text.Length : VisualLineEnd(_caret), shift);
        else if (k.Pressed(Key.Backspace))
            Erase(HasSelection ? SelectionStart : ctrl ? TextEditing.PreviousWordStart(_text, _caret) : TextEditing.Previous(_text, _caret), _caret);
        else if (k.Pressed(Key.Delete))
            Erase(_caret, HasSelection ? SelectionEnd : ctrl ? TextEditing.NextWordEnd(_text, _caret) : TextEditing.Next(_text, _caret));
        else if (ctrl && k.Down(Key.A))
            SelectAll();
        else if (ctrl && (k.Down(Key.C) || k.Down(Key.Insert)))
            Copy(system);
        else if (ctrl && k.Down(Key.X))
            Cut(system);
        else if ((ctrl && k.Pressed(Key.V)) || (shift && k.Pressed(Key.Insert)))
            Paste(system);
        else if (ctrl && k.Pressed(Key.Z))
        {
            if (shift)
                Redo();
            else
                Undo();
        }
        else if (ctrl && k.Pressed(Key.Y))
            Redo();
        else if (_multiLine && (k.Pressed(Key.Enter) || k.Pressed(Key.KeypadEnter)))
            Insert("\n", typing: false);
        // Typed text is what the keyboard layout produced: a shortcut (Ctrl+V) types nothing, and
        // a character typed a moment after one, in the same frame, is not lost with it.
        if (k.TypedText.Length > 0)
            Insert(k.TypedText, typing: true);
        return false;
    }

    /// <summary>
    /// Puts <paramref name="text"/> at the end as an edit of the user's (unlike setting
    /// <see cref="Text"/>): the caret ends after it and one undo takes it away.
    /// </summary>
    public void AppendAsEdit(string text)
    {
        SetSelection(_text.Length, _text.Length);
        Insert(text ?? "", typing: false);
    }

    /// <summary>Puts the clipboard's text in place of the selection, as Control+V does.</summary>
    public void Paste(UISystem system) => Insert(system.Clipboard.GetText(), typing: false);

    /// <summary>Copies the selection to the clipboard, as Control+C does.</summary>
    public void Copy(UISystem system)
    {
        if (HasSelection)
            system.Clipboard.SetText(SelectedText);
    }

    /// <summary>Moves the selection to the clipboard, as Control+X does.</summary>
    public void Cut(UISystem system)
    {
        if (!HasSelection || _readOnly)
            return;
        Copy(system);
        Erase(SelectionStart, SelectionEnd);
    }

    protected internal override void OnPointerDown(in PointerEvent e)
    {
        if (_multiLine && _scroll.Press(e.Position, Track))
        {
            MarkChanged();
            return;
        }
        var index = IndexAt(e.Position);
        _dragClicks = e.ClickCount;
        _dragging = true;
        if (e.ClickCount == 2)
            _dragOrigin = TextEditing.WordAt(_text, index);
        else if (e.ClickCount >= 3)
            _dragOrigin = TextEditing.LineAt(_text, index);
        else
            _dragOrigin = (index, index);
        if (e.ClickCount == 1 && e.Shift)
        {
            _caret = index;
            _dragOrigin = (_anchor, _anchor);
        }
        else
        {
            _anchor = _dragOrigin.Start;
            _caret = _dragOrigin.End;
        }
        _preferredX = float.NaN;
        _typingRun = false;
        CaretMoved();
    }

    protected internal override void OnPointerDrag(in PointerEvent e)
    {
        if (_scroll.IsDragging)
        {
            if (_scroll.Drag(e.Position, Track))
                MarkChanged();
            return;
        }
        if (!_dragging)
            return;
        var index = IndexAt(e.Position);
        var (start, end) = _dragClicks == 2 ? TextEditing.WordAt(_text, index) : _dragClicks >= 3 ? TextEditing.LineAt(_text, index) : (index, index);
        if (index < _dragOrigin.Start)
        {
            _anchor = _dragOrigin.End;
            _caret = start;
        }
        else
        {
            _anchor = _dragOrigin.Start;
            _caret = Math.Max(end, _dragOrigin.End);
        }
        CaretMoved();
    }

    protected internal override void OnPointerUp(in PointerEvent e)
    {
        _dragging = false;
        _scroll.Release();
    }

    protected internal override bool OnScroll(Vector2 delta) => _scroll.Wheel(this, delta, Theme.ScrollStep);

    protected internal override void Paint(UIPainter painter)
    {
        var theme = Theme;
        var rect = Rect;
        var scale = Area.Scale.Y;
        var radius = theme.CornerRadius * scale;
        var focused = IsFocused;
        if (_backgroundImage is not null)
            painter.DrawImage(rect, _backgroundImage, BackgroundColor);
        else
            painter.FillRoundedRect(rect, radius, BackgroundColor);
        var border = focused ? theme.Accent : IsHovered && IsInteractable ? theme.TextMuted : theme.Border;
        painter.StrokeRoundedRect(rect, radius, focused ? 1.5f * theme.BorderWidth : theme.BorderWidth, border);

        var size = EffectiveFontSize;
        var lineHeight = painter.LineHeight(size);
        Relayout(painter.Measurer);
        UpdateScroll(painter.Measurer);
        var inner = InnerLocal;
        var origin = Rect.Position;
        painter.PushClip(ToCanvas(inner, origin, scale));
        var top = TextTop(lineHeight);
        var first = Math.Max(0, (int)((_scroll.Offset) / lineHeight));
        var last = _multiLine ? Math.Min(_lines.Count - 1, (int)((_scroll.Offset + inner.Height) / lineHeight) + 1) : _lines.Count - 1;

        if (HasSelection && focused)
        {
            for (var i = first; i <= last; i++)
            {
                var line = _lines[i];
                var a = Math.Max(SelectionStart, line.Start);
                var b = Math.Min(SelectionEnd, line.End);
                if (a > b || (a == b && !(SelectionEnd > line.End && i < _lines.Count - 1)))
                    continue;
                var x0 = XOf(i, a, painter.Measurer);
                var x1 = XOf(i, b, painter.Measurer);
                // A selected line break shows as a little room after the line.
                if (SelectionEnd > line.End && i < _lines.Count - 1)
                    x1 += size * 0.35f;
                var sel = new Rect(inner.X + x0 - _scrollX, top + i * lineHeight, x1 - x0, lineHeight);
                painter.FillRect(ToCanvas(sel, origin, scale), theme.TextSelection);
            }
        }

        if (_text.Length == 0)
        {
            if (_placeholder.Length > 0)
                painter.DrawText(ToCanvas(new Rect(inner.X, top, inner.Width, lineHeight), origin, scale), _placeholder, size, theme.TextMuted);
        }
        else
        {
            var color = _textColor ?? theme.Text;
            for (var i = first; i <= last; i++)
            {
                var box = new Rect(inner.X - _scrollX, top + i * lineHeight, MathF.Max(inner.Width, 1) + _scrollX, lineHeight);
                painter.DrawText(ToCanvas(box, origin, scale), _lineTexts[i], size, color);
            }
        }

        if (focused && _caretShown && !_readOnly)
        {
            var line = LineOf(_caret);
            var x = inner.X + XOf(line, _caret, painter.Measurer) - _scrollX;
            var caret = new Rect(x - theme.CaretWidth / 2, top + line * lineHeight + lineHeight * 0.1f, theme.CaretWidth, lineHeight * 0.8f);
            painter.FillRect(ToCanvas(caret, origin, scale), theme.Text);
        }
        painter.PopClip();
        if (_multiLine)
            _scroll.Paint(painter, rect, scale, IsHovered);
    }

    private bool HasSelection => _caret != _anchor;

    private ITextMeasurer Measurer => Area.Canvas?.TextMeasurer ?? TextMeasurers.For(Engine);

    private Rect InnerLocal
    {
        get
        {
            var theme = Theme;
            var local = Area.LocalRect;
            var padX = theme.Spacing;
            var padY = _multiLine ? theme.SpacingSmall + 2 : 0;
            var right = padX + (_multiLine && _scroll.CanScroll ? theme.ScrollbarWidth + 4 : 0);
            return new Rect(padX, padY, MathF.Max(1, local.Width - padX - right), MathF.Max(1, local.Height - 2 * padY));
        }
    }

    private int VisibleLineCount => Math.Max(1, (int)(InnerLocal.Height / Measurer.LineHeight(EffectiveFontSize)) - 1);

    private Rect Track => ScrollState.Track(Rect, Theme.ScrollbarWidth, Area.Scale.Y);

    private static Rect ToCanvas(Rect local, Vector2 origin, float scale) =>
        new(origin.X + local.X * scale, origin.Y + local.Y * scale, local.Width * scale, local.Height * scale);

    private float TextTop(float lineHeight)
    {
        var inner = InnerLocal;
        return _multiLine ? inner.Y - _scroll.Offset : inner.Y + (inner.Height - lineHeight) / 2;
    }

    private void Replace(string text, bool notify)
    {
        if (text == _text)
            return;
        _text = text;
        _caret = TextEditing.Snap(_text, Math.Min(_caret, _text.Length));
        _anchor = TextEditing.Snap(_text, Math.Min(_anchor, _text.Length));
        _undo.Clear();
        _redo.Clear();
        _typingRun = false;
        MarkChanged();
        if (notify)
            OnValueChanged.Invoke(_text);
    }

    /// <summary>Takes text typed in this frame now, for a key handler that answers Enter before the field's own turn.</summary>
    internal void TakeTypedText(ReadOnlySpan<char> typed)
    {
        if (typed.Length > 0)
            Insert(typed, typing: true);
    }

    private void Insert(ReadOnlySpan<char> typed, bool typing)
    {
        if (_readOnly || !IsInteractable)
            return;
        var start = SelectionStart;
        var end = SelectionEnd;
        var without = _text.Remove(start, end - start);
        var insert = TextEditing.Filter(without, start, typed, _contentType, _multiLine, DecimalSeparator);
        if (_characterLimit > 0)
        {
            var room = Math.Max(0, _characterLimit - without.Length);
            if (insert.Length > room)
                insert = insert[..TextEditing.Snap(insert, room)];
        }
        if (insert.Length == 0 && start == end)
            return;
        Edit(without.Insert(start, insert), start + insert.Length, coalesce: typing && start == end);
        _typingRun = typing;
    }

    private void Erase(int from, int to)
    {
        if (_readOnly || !IsInteractable)
            return;
        if (from > to)
            (from, to) = (to, from);
        if (HasSelection)
            (from, to) = (SelectionStart, SelectionEnd);
        if (from == to)
            return;
        Edit(_text.Remove(from, to - from), from, coalesce: false);
        _typingRun = false;
    }

    private void Edit(string text, int caret, bool coalesce)
    {
        if (!(coalesce && _typingRun))
        {
            _undo.Add(new Snapshot(_text, _caret, _anchor));
            if (_undo.Count > UndoLimit)
                _undo.RemoveAt(0);
        }
        _redo.Clear();
        _text = text;
        _caret = _anchor = caret;
        _preferredX = float.NaN;
        CaretMoved();
        OnValueChanged.Invoke(_text);
    }

    private void Undo() => Restore(_undo, _redo);

    private void Redo() => Restore(_redo, _undo);

    private void Restore(List<Snapshot> from, List<Snapshot> to)
    {
        if (from.Count == 0 || _readOnly)
            return;
        var snapshot = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add(new Snapshot(_text, _caret, _anchor));
        _text = snapshot.Text;
        _caret = snapshot.Caret;
        _anchor = snapshot.Anchor;
        _typingRun = false;
        CaretMoved();
        OnValueChanged.Invoke(_text);
    }

    private void Move(int index, bool extend)
    {
        _caret = TextEditing.Snap(_text, index);
        if (!extend)
            _anchor = _caret;
        _preferredX = float.NaN;
        _typingRun = false;
        CaretMoved();
    }

    private void MoveLines(int delta, bool extend)
    {
        if (!_multiLine)
        {
            Move(delta < 0 ? 0 : _text.Length, extend);
            return;
        }
        var m = Measurer;
        Relayout(m);
        var line = LineOf(_caret);
        if (float.IsNaN(_preferredX))
            _preferredX = XOf(line, _caret, m);
        var target = Math.Clamp(line + delta, 0, _lines.Count - 1);
        var x = _preferredX;
        var index = target == line && delta != 0
            ? (delta < 0 ? 0 : _text.Length)
            : IndexInLine(target, x, m);
        _caret = index;
        if (!extend)
            _anchor = _caret;
        _typingRun = false;
        CaretMoved();
        _preferredX = x;
    }

    private int VisualLineStart(int index)
    {
        Relayout(Measurer);
        return _lines[LineOf(index)].Start;
    }

    private int VisualLineEnd(int index)
    {
        Relayout(Measurer);
        var li = LineOf(index);
        var line = _lines[li];
        var end = line.End;
        // The position at a soft wrap belongs to the next line: stop before the wrapping space.
        if (li < _lines.Count - 1 && _lines[li + 1].Start == end && end > line.Start)
            end = TextEditing.Previous(_text, end);
        else if (end > line.Start && _text[end - 1] == '\r')
            end--;
        return end;
    }

    private void CaretMoved()
    {
        _caretMovedSinceScroll = true;
        _blink = 0;
        _caretShown = true;
        MarkChanged();
    }

    /// <summary>Lays the text out at the current size and width when either changed.</summary>
    private void Relayout(ITextMeasurer measurer)
    {
        var size = EffectiveFontSize;
        var width = _multiLine ? InnerLocal.Width : 0;
        if (ReferenceEquals(_laidText, _text) && _laidWidth == width && _laidSize == size && _laidMeasurer == measurer)
            return;
        TextLayout.Wrap(_text, size, width, measurer, _lines);
        // Lines in a multi-line field may need the scroll bar's room after all.
        if (_multiLine)
        {
            var lineHeight = measurer.LineHeight(size);
            var tall = _lines.Count * lineHeight > InnerLocal.Height;
            if (tall != _scroll.CanScroll)
            {
                _scroll.SetSizes(tall ? float.MaxValue / 4 : 0, InnerLocal.Height);
                width = InnerLocal.Width;
                TextLayout.Wrap(_text, size, width, measurer, _lines);
            }
        }
        _laidText = _text;
        _laidWidth = width;
        _laidSize = size;
        _laidMeasurer = measurer;
        if (_lineTexts.Length != _lines.Count)
            _lineTexts = new string[_lines.Count];
        for (var i = 0; i < _lines.Count; i++)
            _lineTexts[i] = _text.AsSpan(_lines[i].Start, _lines[i].Length).TrimEnd('\r').ToString();
    }

    /// <summary>Keeps the caret in view: the horizontal scroll of a one-line field, the vertical one of a multi-line field.</summary>
    private void UpdateScroll(ITextMeasurer m)
    {
        var inner = InnerLocal;
        var lineHeight = m.LineHeight(EffectiveFontSize);
        if (_multiLine)
        {
            _scrollX = 0;
            _scroll.SetSizes(_lines.Count * lineHeight, inner.Height);
            if (IsFocused && _caretMovedSinceScroll)
            {
                var line = LineOf(_caret);
                _scroll.Reveal(line * lineHeight, (line + 1) * lineHeight);
            }
        }
        else
        {
            var full = _lines.Count > 0 ? _lines[0].Width : 0;
            var caretX = XOf(LineOf(_caret), _caret, m);
            var margin = MathF.Min(inner.Width / 4, EffectiveFontSize * 2);
            if (caretX - _scrollX > inner.Width - 1)
                _scrollX = caretX - inner.Width + 1 + margin;
            else if (caretX - _scrollX < 0)
                _scrollX = MathF.Max(0, caretX - margin);
            _scrollX = Math.Clamp(_scrollX, 0, MathF.Max(0, full - inner.Width + 2));
        }
        _caretMovedSinceScroll = false;
    }

    private bool _caretMovedSinceScroll = true;

    /// <summary>The line the position is on; a position where a line wraps belongs to the next line.</summary>
    private int LineOf(int index)
    {
        int lo = 0, hi = _lines.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (_lines[mid].Start <= index)
                lo = mid;
            else
                hi = mid - 1;
        }
        return lo;
    }

    private float XOf(int line, int index, ITextMeasurer m)
    {
        var l = _lines[line];
        var end = Math.Clamp(index, l.Start, l.End);
        var span = _text.AsSpan(l.Start, end - l.Start).TrimEnd('\r');
        return span.IsEmpty ? 0 : m.MeasureText(span, EffectiveFontSize).X;
    }

    private int IndexInLine(int line, float x, ITextMeasurer m)
    {
        var l = _lines[line];
        var size = EffectiveFontSize;
        var i = l.Start;
        var at = 0f;
        var end = l.End;
        // A position at a soft wrap belongs to the next line; stop before the wrapping space.
        if (line < _lines.Count - 1 && _lines[line + 1].Start == end && end > l.Start)
            end = TextEditing.Previous(_text, end);
        while (i < end)
        {
            var next = TextEditing.Next(_text, i);
            if (_text[i] == '\r')
                break;
            var w = m.MeasureText(_text.AsSpan(i, next - i), size).X;
            if (at + w / 2 > x)
                return i;
            at += w;
            i = next;
        }
        return i;
    }

    /// <summary>The character position nearest to a canvas point.</summary>
    private int IndexAt(Vector2 canvasPoint)
    {
        var m = Measurer;
        Relayout(m);
        var local = Area.CanvasToLocal(canvasPoint);
        var inner = InnerLocal;
        var lineHeight = m.LineHeight(EffectiveFontSize);
        var line = _multiLine ? Math.Clamp((int)MathF.Floor((local.Y - TextTop(lineHeight)) / lineHeight), 0, _lines.Count - 1) : 0;
        if (_multiLine && local.Y < inner.Y)
            _scroll.ScrollBy(-lineHeight);
        else if (_multiLine && local.Y > inner.Bottom)
            _scroll.ScrollBy(lineHeight);
        return IndexInLine(line, local.X - inner.X + _scrollX, m);
    }

    private readonly record struct Snapshot(string Text, int Caret, int Anchor);
}

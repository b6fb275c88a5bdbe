using Sombrix.Platform.Input;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.UI;

/// <summary>The look of a button.</summary>
public enum ButtonStyle
{
    /// <summary>A raised, outlined button.</summary>
    Standard,

    /// <summary>The accent colour: the main action of a form or dialog.</summary>
    Primary,

    /// <summary>No background until the pointer is over it (toolbars and ribbons).</summary>
    Quiet,

    /// <summary>A tab: the selected one is underlined with the accent colour.</summary>
    Tab,
}

/// <summary>
/// A clickable button: its background follows the pointer (normal, over, pressed) and fades with
/// everything on it when it cannot be used. Its caption is the first label below it; an icon or
/// any other content are children too.
/// </summary>
/// <remarks>A click is a press and release of the left button on it. Frame thread only.</remarks>
public sealed class UIButton : UIElement
{
    private ButtonStyle _style;
    private bool _selected;
    private Color? _background;

    /// <summary>Raised on every click while the button is usable.</summary>
    public UIEvent OnClick { get; set; } = new();

    public ButtonStyle Style
    {
        get => _style;
        set => SetField(ref _style, value);
    }

    /// <summary>Shows the button as the chosen one (the open tab, the active tool).</summary>
    public bool IsSelected
    {
        get => _selected;
        set => SetField(ref _selected, value);
    }

    /// <summary>A colour of its own instead of the theme's (null: the theme's).</summary>
    public Color? BackgroundColor
    {
        get => _background;
        set => SetField(ref _background, value);
    }

    /// <summary>The caption: the text of the first label below the button ("" when it has none).</summary>
    public string Text
    {
        get => Caption?.Text ?? "";
        set
        {
            if (Caption is { } label)
                label.Text = value;
        }
    }

    /// <summary>The first label below the button.</summary>
    public UILabel? Caption => GetComponentInChildren<UILabel>(includeInactive: true);

    /// <summary>
    /// Tab can move the keyboard focus onto the button, where Enter or Space clicks it (off by
    /// default: screens with keys of their own leave their buttons to the mouse).
    /// </summary>
    public bool KeyboardFocusable
    {
        get => _keyboardFocusable;
        set => _keyboardFocusable = value;
    }

    private bool _keyboardFocusable;

    protected internal override bool WantsPointer => true;

    protected internal override bool IsFocusable => _keyboardFocusable;

    protected internal override float ContentAlpha => IsInteractable ? 1 : Theme.DisabledAlpha;

    protected internal override bool OnKeyboard(UIKeyboard keyboard, double deltaSeconds)
    {
        if (!keyboard.Down(Sombrix.Platform.Input.Key.Enter) && !keyboard.Down(Sombrix.Platform.Input.Key.KeypadEnter) && !keyboard.Down(Sombrix.Platform.Input.Key.Space))
            return false;
        Click();
        return true;
    }

    protected internal override void OnFocus() => MarkChanged();

    protected internal override void OnBlur() => MarkChanged();

    /// <summary>Clicks the button from code, as a user would (nothing happens while it cannot be used).</summary>
    public void Click()
    {
        if (!IsInteractable)
            return;
        OnClick.Invoke();
        if (Transform.Parent?.SceneObject.GetComponent<UITabGroup>() is { } group)
            group.OnButtonClicked(this);
    }

    protected internal override float GetPreferredWidth()
    {
        var theme = Theme;
        var caption = Caption;
        var text = caption is { IsActiveAndEnabled: true } && caption.Text.Length > 0 ? caption.GetPreferredWidth() : 0;
        var icon = 0f;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.Name == "Icon" && child.ActiveSelf && child.GetComponent<UIRect>() is { } rect)
                icon = rect.SizeDelta.X;
        }
        if (text <= 0 && icon <= 0)
            return -1;
        var width = text > 0 && icon > 0
            ? theme.Spacing + 4 + icon + theme.Spacing + text + theme.SpacingLarge
            : text > 0 ? text + 2 * theme.SpacingLarge : icon + 2 * theme.Spacing;
        return MathF.Ceiling(width);
    }

    protected internal override void OnPointerClick(in PointerEvent e)
    {
        if (e.Button == MouseButton.Left)
            Click();
    }

    protected internal override void Paint(UIPainter painter)
    {
        var theme = Theme;
        var rect = Rect;
        var radius = theme.CornerRadius * Area.Scale.Y;
        var hovered = IsHovered && IsInteractable;
        var pressed = IsPressed && hovered;
        switch (_style)
        {
            case ButtonStyle.Primary:
                painter.FillRoundedRect(rect, radius, _background ?? (pressed ? theme.AccentPressed : hovered ? theme.AccentHover : theme.Accent));
                break;
            case ButtonStyle.Quiet:
            {
                var bg = pressed ? theme.ControlPressed : hovered ? theme.ControlHover : _selected ? theme.Control : _background ?? Color.Clear;
                painter.FillRoundedRect(rect, radius, bg);
                break;
            }
            case ButtonStyle.Tab:
            {
                var bg = pressed ? theme.ControlPressed : _selected ? theme.Control : hovered ? theme.ItemHover : _background ?? Color.Clear;
                painter.FillRoundedRect(rect, radius, bg);
                if (_selected)
                {
                    var bar = 2 * Area.Scale.Y;
                    painter.FillRect(new Rect(rect.X + radius, rect.Bottom - bar, rect.Width - 2 * radius, bar), theme.Accent);
                }
                break;
            }
            default:
            {
                var bg = pressed ? theme.ControlPressed : hovered ? theme.ControlHover : _background ?? theme.Control;
                painter.FillRoundedRect(rect, radius, bg);
                painter.StrokeRoundedRect(rect, radius, theme.BorderWidth, _selected ? theme.Accent : theme.Border);
                break;
            }
        }
        // On the accent fill of a primary button an accent ring would not show.
        if (IsFocused)
            painter.StrokeRoundedRect(rect, radius, 2 * Area.Scale.Y, _style == ButtonStyle.Primary ? theme.Text : theme.Accent);
    }
}

/// <summary>
/// Tab-like buttons: of the buttons directly below its object one is selected at a time; a
/// click selects it and raises <see cref="OnTabSelected"/> with its index.
/// </summary>
/// <remarks>Indices count every button child, hidden ones too, in child order. Frame thread only.</remarks>
public sealed class UITabGroup : Component
{
    private readonly List<UIButton> _buttons = [];
    private int _selected = -1;

    /// <summary>Raised with the index of a newly selected tab.</summary>
    public UIEvent<int> OnTabSelected { get; set; } = new();

    /// <summary>The selected tab, or -1.</summary>
    public int SelectedIndex => _selected;

    /// <summary>The object's rectangle.</summary>
    public UIRect Area => UIRect.Of(SceneObject);

    /// <summary>The buttons of the group in child order.</summary>
    public IReadOnlyList<UIButton> Buttons
    {
        get
        {
            Collect();
            return _buttons;
        }
    }

    /// <summary>Selects a tab (-1: none), raising <see cref="OnTabSelected"/> when it changes and <paramref name="notify"/> is set.</summary>
    public void Select(int index, bool notify = true)
    {
        Collect();
        if (index < -1 || index >= _buttons.Count)
            throw new ArgumentOutOfRangeException(nameof(index));
        var changed = index != _selected;
        _selected = index;
        for (var i = 0; i < _buttons.Count; i++)
            _buttons[i].IsSelected = i == index;
        if (changed && notify && index >= 0)
            OnTabSelected.Invoke(index);
    }

    internal void OnButtonClicked(UIButton button)
    {
        Collect();
        var index = _buttons.IndexOf(button);
        if (index >= 0)
            Select(index);
    }

    protected override void Start()
    {
        if (_selected >= 0)
            Select(_selected, notify: false);
    }

    private void Collect()
    {
        _buttons.Clear();
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponent<UIButton>() is { } b)
                _buttons.Add(b);
        }
    }
}

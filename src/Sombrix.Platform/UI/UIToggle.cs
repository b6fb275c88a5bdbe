using Sombrix.Platform.Input;
using Sombrix.Platform.Rendering;

namespace Sombrix.Platform.UI;

/// <summary>
/// An on/off box with a check mark, and a caption beside it (a label below its object). A click
/// anywhere on it flips it.
/// </summary>
/// <remarks>
/// Setting <see cref="IsOn"/> from code raises <see cref="OnValueChanged"/> like a click when the
/// value changes; <see cref="SetIsOnWithoutNotify"/> does not. Frame thread only.
/// </remarks>
public sealed class UIToggle : UIElement
{
    private bool _isOn;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public UIEvent<bool> OnValueChanged { get; set; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (SetField(ref _isOn, value))
                OnValueChanged.Invoke(value);
        }
    }

    /// <summary>The side of the box in canvas units; 0 follows the caption's font size.</summary>
    public float BoxSize
    {
        get => _boxSize;
        set => SetField(ref _boxSize, Math.Max(0, value));
    }

    private float _boxSize;

    /// <summary>The side of the box in effect (unscaled).</summary>
    public float EffectiveBoxSize
    {
        get
        {
            if (_boxSize > 0)
                return _boxSize;
            var caption = GetComponentInChildren<UILabel>(includeInactive: true);
            return MathF.Round(MathF.Max(16, (caption?.EffectiveFontSize ?? Theme.FontSize) * 1.3f));
        }
    }

    /// <summary>The caption: the text of the first label below the toggle.</summary>
    public string Text
    {
        get => GetComponentInChildren<UILabel>(includeInactive: true)?.Text ?? "";
        set
        {
            if (GetComponentInChildren<UILabel>(includeInactive: true) is { } label)
                label.Text = value;
        }
    }

    /// <summary>Tab can move the keyboard focus onto the toggle, where Space or Enter flips it (off by default).</summary>
    public bool KeyboardFocusable { get; set; }

    protected internal override bool WantsPointer => true;

    protected internal override bool IsFocusable => KeyboardFocusable;

    protected internal override bool OnKeyboard(UIKeyboard keyboard, double deltaSeconds)
    {
        if (!keyboard.Down(Key.Space) && !keyboard.Down(Key.Enter) && !keyboard.Down(Key.KeypadEnter))
            return false;
        if (IsInteractable)
            IsOn = !_isOn;
        return true;
    }

    protected internal override void OnFocus() => MarkChanged();

    protected internal override void OnBlur() => MarkChanged();

    protected internal override float ContentAlpha => IsInteractable ? 1 : Theme.DisabledAlpha;

    public void SetIsOnWithoutNotify(bool value) => SetField(ref _isOn, value);

    /// <summary>The box's rectangle in canvas units: at the left, centred vertically.</summary>
    public Rect BoxRect
    {
        get
        {
            var rect = Rect;
            var side = MathF.Min(EffectiveBoxSize * Area.Scale.Y, rect.Height);
            return new Rect(rect.X, rect.Y + (rect.Height - side) / 2, side, side);
        }
    }

    /// <summary>A child named "Caption" sits right of the box, across the rest of the toggle.</summary>
    protected internal override bool ArrangeChildren(UICanvas canvas, Rect local)
    {
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.Name != "Caption" || child.GetComponent<UIRect>() is not { } caption)
                continue;
            var left = EffectiveBoxSize + Theme.Spacing;
            UILayoutGroup.PlaceChild(caption, new Rect(local.X + left, local.Y, MathF.Max(0, local.Width - left), local.Height));
            return true;
        }
        return false;
    }

    protected internal override float GetPreferredWidth()
    {
        var caption = GetComponentInChildren<UILabel>(includeInactive: true);
        var text = caption is { IsActiveAndEnabled: true } ? caption.GetPreferredWidth() : 0;
        return MathF.Ceiling(EffectiveBoxSize + (text > 0 ? Theme.Spacing + text : 0));
    }

    protected internal override void OnPointerClick(in PointerEvent e)
    {
        if (e.Button == MouseButton.Left && IsInteractable)
            IsOn = !_isOn;
    }

    protected internal override void Paint(UIPainter painter)
    {
        var theme = Theme;
        var box = BoxRect;
        var radius = 4 * Area.Scale.Y;
        var hovered = IsHovered && IsInteractable;
        if (_isOn)
        {
            painter.FillRoundedRect(box, radius, hovered ? theme.AccentHover : theme.Accent);
            painter.DrawImage(box.Inset(box.Width * 0.08f), UIIcons.Check, theme.AccentText);
        }
        else
        {
            painter.FillRoundedRect(box, radius, theme.InputBackground);
            painter.StrokeRoundedRect(box, radius, theme.BorderWidth, hovered ? theme.TextMuted : theme.Border);
        }
        if (IsFocused)
            painter.StrokeRoundedRect(box.Inset(-3 * Area.Scale.Y), radius + 2, 2 * Area.Scale.Y, theme.Accent);
    }
}

using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.UI;

/// <summary>The shape of the mouse pointer over a widget.</summary>
public enum UICursor
{
    Default,

    /// <summary>The text beam, over text that can be edited or selected.</summary>
    Text,
}

/// <summary>What a pointer event tells a widget.</summary>
/// <param name="Position">Where the pointer is, in canvas units.</param>
/// <param name="Button">The mouse button (see <see cref="Input.MouseButton"/>).</param>
/// <param name="ClickCount">1 for a single click, 2 for a double click, and so on.</param>
public readonly record struct PointerEvent(Vector2 Position, int Button, int ClickCount, bool Shift, bool Control);

/// <summary>
/// Base of every widget: something on an interface object that draws itself in its object's
/// rectangle and may react to the pointer and the keyboard. The object gets a
/// <see cref="UIRect"/> when it has none.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public abstract class UIElement : Component
{
    private UIRect? _area;
    private bool _interactable = true;
    private bool _raycastTarget = true;

    /// <summary>The object's rectangle.</summary>
    public UIRect Area => _area ??= UIRect.Of(SceneObject);

    /// <summary>The rectangle in canvas units, as of the last layout.</summary>
    public Rect Rect => Area.Rect;

    /// <summary>Whether the pointer finds this widget (and so cannot reach what lies behind it).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The widget's own usable flag; see <see cref="IsInteractable"/>.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
                return;
            _interactable = value;
            if (!value)
                UISystem.For(Engine).Release(this);
            MarkChanged();
        }
    }

    /// <summary>Usable: its own flag, every group above it, active and enabled.</summary>
    public bool IsInteractable => _interactable && IsActiveAndEnabled && Area.GroupsInteractable;

    /// <summary>The theme of the canvas it is on (the default one before its first layout).</summary>
    public UITheme Theme => Area.Canvas?.Theme ?? UITheme.Default;

    /// <summary>True while the pointer is over it.</summary>
    public bool IsHovered => UISystem.TryGet(Engine)?.Hovered == this;

    /// <summary>True while a press that began on it is held.</summary>
    public bool IsPressed => UISystem.TryGet(Engine)?.Pressed == this;

    /// <summary>True while it has the keyboard.</summary>
    public bool IsFocused => UISystem.TryGet(Engine)?.Focused == this;

    /// <summary>Asks the canvas to draw again.</summary>
    public void MarkChanged() => Area.FindCanvas()?.MarkDirty();

    /// <summary>Multiplies the opacity of this widget and everything below its object (a disabled control fades).</summary>
    protected internal virtual float ContentAlpha => 1;

    /// <summary>True when pointer presses, drags, releases and clicks go to this widget.</summary>
    protected internal virtual bool WantsPointer => false;

    /// <summary>The mouse pointer's shape while it is over this widget.</summary>
    protected internal virtual UICursor Cursor => UICursor.Default;

    /// <summary>True when the mouse wheel goes to this widget.</summary>
    protected internal virtual bool WantsScroll => false;

    /// <summary>True when a press gives it the keyboard.</summary>
    protected internal virtual bool IsFocusable => false;

    /// <summary>True when Tab and Shift+Tab may move the keyboard to it.</summary>
    protected internal virtual bool TakesTabFocus => IsFocusable;

    /// <summary>Width it would like in a stack layout; below 0 when it has no wish.</summary>
    protected internal virtual float GetPreferredWidth() => -1;

    /// <summary>Height it would like at <paramref name="width"/>; below 0 when it has no wish.</summary>
    protected internal virtual float GetPreferredHeight(float width) => -1;

    /// <summary>Draws the widget before the children of its object.</summary>
    protected internal virtual void Paint(UIPainter painter)
    {
    }

    /// <summary>Draws over the children of its object (scroll bars, focus rings).</summary>
    protected internal virtual void PaintOverChildren(UIPainter painter)
    {
    }

    /// <summary>Lets the widget arrange its object's children (before they are laid out); true when it did.</summary>
    protected internal virtual bool ArrangeChildren(UICanvas canvas, Rect local) => false;

    protected internal virtual void OnPointerEnter()
    {
    }

    protected internal virtual void OnPointerExit()
    {
    }

    /// <summary>Every frame while the pointer is over it, with where it is (canvas units).</summary>
    protected internal virtual void OnPointerHover(Vector2 position)
    {
    }

    protected internal virtual void OnPointerDown(in PointerEvent e)
    {
    }

    /// <summary>Every frame while the press that began on it is held.</summary>
    protected internal virtual void OnPointerDrag(in PointerEvent e)
    {
    }

    protected internal virtual void OnPointerUp(in PointerEvent e)
    {
    }

    /// <summary>The press began and ended on this widget.</summary>
    protected internal virtual void OnPointerClick(in PointerEvent e)
    {
    }

    /// <summary>The mouse wheel turned over it (y up positive, in notches); true when it used the turn.</summary>
    protected internal virtual bool OnScroll(Vector2 delta) => false;

    protected internal virtual void OnFocus()
    {
    }

    protected internal virtual void OnBlur()
    {
    }

    /// <summary>Every frame while it has the keyboard: read keys and typed text from <see cref="Component.Input"/>.</summary>
    /// <returns>True when it used Tab (so focus does not move on).</returns>
    protected internal virtual bool OnKeyboard(UIKeyboard keyboard, double deltaSeconds) => false;

    /// <summary>Called once per frame while it has the keyboard, before painting (caret blinking).</summary>
    protected internal virtual void OnFocusedFrame(double deltaSeconds)
    {
    }

    protected override void Awake()
    {
        var area = Area;
        if (!area.Elements.Contains(this))
            area.Elements.Add(this);
    }

    protected override void OnEnable() => MarkChanged();

    protected override void OnDisable()
    {
        UISystem.TryGet(Engine)?.Release(this);
        MarkChanged();
    }

    protected override void OnDestroy() => _area?.Elements.Remove(this);

    /// <summary>Sets a field and asks for a repaint when the value changed.</summary>
    protected bool SetField<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return false;
        field = value;
        MarkChanged();
        return true;
    }
}

/// <summary>The keyboard as a focused widget sees it in one frame.</summary>
/// <remarks>Frame thread only.</remarks>
public readonly struct UIKeyboard
{
    private readonly Input.InputManager _input;

    internal UIKeyboard(Input.InputManager input, UISystem system)
    {
        _input = input;
        System = system;
    }

    public UISystem System { get; }

    public bool Control => _input.GetKey(Input.Key.LeftControl) || _input.GetKey(Input.Key.RightControl)
        || _input.GetKey(Input.Key.LeftSuper) || _input.GetKey(Input.Key.RightSuper);

    public bool Shift => _input.GetKey(Input.Key.LeftShift) || _input.GetKey(Input.Key.RightShift);

    public bool Alt => _input.GetKey(Input.Key.LeftAlt) || _input.GetKey(Input.Key.RightAlt);

    /// <summary>Characters typed this frame (control characters already left out by the caller as needed).</summary>
    public ReadOnlySpan<char> TypedText => _input.TypedText;

    /// <summary>True when the key went down this frame or repeats because it is held.</summary>
    public bool Pressed(Input.Key key) => _input.GetKeyDownOrRepeat(key);

    /// <summary>True only in the frame the key went down.</summary>
    public bool Down(Input.Key key) => _input.GetKeyDown(key);
}

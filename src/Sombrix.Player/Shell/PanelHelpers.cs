using System.Numerics;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.Player.Shell;

/// <summary>
/// Scrolls the scroll view below it by itself while asked, at <see cref="ScrollStep"/> content
/// units per second: bound to the gaze on a list's up and down arrows.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class AutoScroller : Component
{
    public UIScrollView? scrollRect;
    public bool AutoScroll;
    public bool scrollDown;
    public int ScrollStep = 50;

    /// <summary>Distance of the view's top from the content's end, in content units (the full range at the top).</summary>
    public float currentScrollOffset;

    public void SetScrollUp(bool active) => Begin(active, down: false);

    public void SetScrollDown(bool active) => Begin(active, down: true);

    public void StopScroll() => AutoScroll = false;

    protected override void OnEnable()
    {
        scrollRect ??= GetComponentInChildren<UIScrollView>();
        if (scrollRect == null)
            return;
        scrollRect.NormalizedPosition = 1;
        currentScrollOffset = Range;
    }

    protected override void Update()
    {
        if (!AutoScroll || scrollRect == null)
            return;
        var range = Range;
        // Content that fits has nowhere to scroll: the view stays where it is.
        if (!(range > 0))
            return;
        var step = ScrollStep * Time.UnscaledDeltaTime;
        currentScrollOffset = scrollDown ? MathF.Max(0, currentScrollOffset - step) : MathF.Min(range, currentScrollOffset + step);
        scrollRect.NormalizedPosition = currentScrollOffset / range;
    }

    // The view's position 1 → 0 runs over the content beyond the viewport: that is what it scrolls through.
    private float Range => scrollRect == null ? 0 : scrollRect.ContentHeight - scrollRect.ViewportHeight;

    private void Begin(bool active, bool down)
    {
        if (scrollRect != null)
            currentScrollOffset = MathF.Max(0, Range) * scrollRect.NormalizedPosition;
        scrollDown = down;
        AutoScroll = active;
    }
}

/// <summary>Fades its own group in over a second when it starts.</summary>
public sealed class FadeInCanvasGroup : Component
{
    public float FadeSeconds = 1;

    protected override void Start()
    {
        if (GetComponent<UIGroup>() is not { } group)
            return;
        Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, FadeSeconds).SetUnscaled().SetLink(SceneObject);
    }
}

/// <summary>A title bar that drags its panel around inside the panel's parent.</summary>
/// <remarks>Frame thread only. Put it on the title bar's object (it takes the pointer there).</remarks>
public sealed class DragTitleBar : UIElement
{
    /// <summary>The panel to move.</summary>
    public UIRect? dragContent;

    public UIRect? panelRectTransform;
    public UIRect? parentRectTransform;

    private Vector2 _pressPanelPosition;
    private Vector2 _pressPointer;

    /// <summary>Keeps the panel inside its parent's rectangle.</summary>
    public void ClampToWindow()
    {
        if (panelRectTransform is not { } panel || parentRectTransform is not { } parent)
            return;
        var p = panel.Rect;
        var outer = parent.Rect;
        var position = panel.AnchoredPosition;
        var dx = Math.Clamp(p.X, outer.X, MathF.Max(outer.X, outer.Right - p.Width)) - p.X;
        var dy = Math.Clamp(p.Y, outer.Y, MathF.Max(outer.Y, outer.Bottom - p.Height)) - p.Y;
        panel.AnchoredPosition = position + new Vector2(dx, dy);
    }

    protected override bool WantsPointer => true;

    protected override void Awake()
    {
        base.Awake();
        panelRectTransform = dragContent;
        parentRectTransform = dragContent?.Transform.Parent?.SceneObject.GetComponent<UIRect>();
    }

    protected override void OnPointerDown(in PointerEvent e)
    {
        if (panelRectTransform is not { } panel)
            return;
        _pressPanelPosition = panel.AnchoredPosition;
        _pressPointer = e.Position;
    }

    protected override void OnPointerDrag(in PointerEvent e)
    {
        if (panelRectTransform is not { } panel || parentRectTransform is null)
            return;
        panel.AnchoredPosition = _pressPanelPosition + (e.Position - _pressPointer);
        ClampToWindow();
    }
}

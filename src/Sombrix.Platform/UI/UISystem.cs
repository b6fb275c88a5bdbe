using System.Numerics;
using System.Runtime.CompilerServices;
using Sombrix.Platform.Input;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.UI;

/// <summary>
/// The interface state of one engine: its canvases, which widget the pointer is over, which one
/// a press began on, which one has the keyboard, the clipboard, and the modal canvas that takes
/// all input while a dialog is open. It reads the mouse and keyboard once per frame and hands
/// the events to the widgets.
/// </summary>
/// <remarks>
/// The first canvas to update in a frame runs the frame's input; a modal loop runs it itself.
/// Frame thread only.
/// </remarks>
public sealed class UISystem
{
    private static readonly ConditionalWeakTable<Engine, UISystem> s_systems = new();

    private readonly List<UICanvas> _canvases = [];
    private readonly List<UICanvas> _sorted = [];
    private readonly List<UICanvas> _modal = [];
    private readonly List<UIElement> _focusScratch = [];
    private int _lastFrame = -1;
    private UIElement? _lastClickTarget;
    private double _lastClickTime = double.NegativeInfinity;
    private Vector2 _lastClickPosition;
    private int _clickCount;
    private UICanvas? _pressedCanvas;
    private Camera? _camera;
    private double _cameraSearch = -1;

    private UISystem(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    /// <summary>Where cut, copy and paste go: in memory by default; the window host installs the system clipboard.</summary>
    public IClipboard Clipboard { get; set; } = new InMemoryClipboard();

    /// <summary>The shape the mouse pointer should have (that of the widget under it, or of the one a held press began on).</summary>
    public UICursor Cursor { get; private set; }

    /// <summary>Raised with the new shape whenever <see cref="Cursor"/> changes; the window host shows it.</summary>
    public UIEvent<UICursor> OnCursorChanged { get; } = new();

    /// <summary>The widget under the pointer that would take a press.</summary>
    public UIElement? Hovered { get; private set; }

    /// <summary>The widget a held press began on.</summary>
    public UIElement? Pressed { get; private set; }

    /// <summary>The widget that has the keyboard.</summary>
    public UIElement? Focused { get; private set; }

    /// <summary>Seconds of interface time (frames this system ran, modal frames included).</summary>
    public double Clock { get; private set; }

    /// <summary>The canvas that takes all input, or null.</summary>
    public UICanvas? ModalCanvas => _modal.Count > 0 ? _modal[^1] : null;

    /// <summary>The enabled canvases of this engine.</summary>
    public IReadOnlyList<UICanvas> Canvases => _canvases;

    /// <summary>The system of <paramref name="engine"/>, made on first use.</summary>
    public static UISystem For(Engine engine) => s_systems.GetValue(engine, e => new UISystem(e));

    internal static UISystem? TryGet(Engine engine) => s_systems.TryGetValue(engine, out var s) ? s : null;

    /// <summary>Gives the keyboard to <paramref name="element"/> (null: to nobody); the old holder loses it first.</summary>
    public void SetFocus(UIElement? element)
    {
        if (element is not null && (!element.IsFocusable || !element.IsInteractable))
            element = null;
        if (Focused == element)
            return;
        var old = Focused;
        Focused = null;
        old?.OnBlur();
        old?.MarkChanged();
        // A blur handler may have given the focus elsewhere already.
        if (Focused is not null)
            return;
        Focused = element;
        element?.OnFocus();
        element?.MarkChanged();
    }

    /// <summary>Makes <paramref name="canvas"/> take all input until <see cref="EndModal"/>.</summary>
    public void BeginModal(UICanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        SetHovered(null);
        Pressed = null;
        _pressedCanvas = null;
        if (Focused is not null && Focused.Area.Canvas != canvas)
            SetFocus(null);
        _modal.Add(canvas);
    }

    public void EndModal(UICanvas canvas)
    {
        _modal.Remove(canvas);
        if (Focused?.Area.Canvas == canvas)
            SetFocus(null);
        SetHovered(null);
        Pressed = null;
        _pressedCanvas = null;
    }

    /// <summary>
    /// Every widget under a pixel of the window, front-most first: screen canvases from the top
    /// one down, then panels in the scene along the main camera's ray through the pixel, nearest
    /// first. Widgets under groups that let pointing pass are left out.
    /// </summary>
    /// <param name="includeNonInteractable">Also return widgets that cannot be used (they still block what lies behind them).</param>
    public void RaycastScreen(Vector2 pixel, List<UIRaycastHit> results, bool includeNonInteractable = true, UICanvas? only = null)
    {
        SortCanvases();
        foreach (var canvas in _sorted)
        {
            if (canvas.RenderMode != CanvasRenderMode.ScreenSpaceOverlay || (only is not null && canvas != only))
                continue;
            canvas.HitTestAll(canvas.ScreenToCanvas(pixel), 0, includeNonInteractable, results);
        }
        var camera = MainCamera();
        if (camera is not null)
            RaycastWorld(camera.ScreenPointToRay(pixel), results, includeNonInteractable, only);
    }

    /// <summary>
    /// Every widget of the panels in the scene (flat or curved) along a world ray, front-most
    /// first: nearer panels before farther ones, and within a panel the top-most first.
    /// </summary>
    public void RaycastWorld(Ray ray, List<UIRaycastHit> results, bool includeNonInteractable = true, UICanvas? only = null)
    {
        var start = results.Count;
        foreach (var canvas in _canvases)
        {
            if (canvas.RenderMode != CanvasRenderMode.WorldSpace || (only is not null && canvas != only))
                continue;
            if (canvas.TryRaycast(ray, out var point, out var distance))
                canvas.HitTestAll(point, distance, includeNonInteractable, results);
        }
        // Stable sort by distance keeps each panel's own front-to-back order.
        for (var i = start + 1; i < results.Count; i++)
        {
            var hit = results[i];
            var j = i - 1;
            while (j >= start && results[j].Distance > hit.Distance)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = hit;
        }
    }

    /// <summary>Runs this frame's input once (the first canvas to update calls it).</summary>
    internal void FrameUpdate()
    {
        var frame = Engine.Time.FrameCount;
        if (frame == _lastFrame)
            return;
        _lastFrame = frame;
        ProcessInput(Engine.Time.UnscaledDeltaTime);
    }

    /// <summary>Hands one frame of mouse and keyboard to the widgets.</summary>
    /// <remarks>Modal loops call it once per nested frame.</remarks>
    public void ProcessInput(double deltaSeconds)
    {
        Clock += deltaSeconds;
        var input = Engine.Input;
        var pixel = input.MousePosition;
        var (hitCanvas, hit, point) = FindPointerHit(pixel);
        var target = PointerTarget(hit);
        var keyboard = new UIKeyboard(input, this);

        SetHovered(Pressed is null ? target : target == Pressed ? Pressed : null);
        Hovered?.OnPointerHover(point);
        var cursor = (Pressed ?? Hovered)?.Cursor ?? UICursor.Default;
        if (cursor != Cursor)
        {
            Cursor = cursor;
            OnCursorChanged.Invoke(cursor);
        }

        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            if (target is not null && hitCanvas is not null)
            {
                var clicks = target == _lastClickTarget && Clock - _lastClickTime <= target.Theme.DoubleClickSeconds
                    && Vector2.Distance(point, _lastClickPosition) <= 5 ? _clickCount + 1 : 1;
                _clickCount = clicks;
                _lastClickTarget = target;
                _lastClickTime = Clock;
                _lastClickPosition = point;
                Pressed = target;
                _pressedCanvas = hitCanvas;
                if (Focused != target)
                    SetFocus(target.IsFocusable ? target : null);
                if (Pressed == target)
                    target.OnPointerDown(new PointerEvent(point, MouseButton.Left, clicks, keyboard.Shift, keyboard.Control));
                target.MarkChanged();
            }
            else
            {
                SetFocus(null);
            }
        }
        else if (Pressed is not null && _pressedCanvas is not null)
        {
            var pressed = Pressed;
            if (!pressed.IsInteractable)
            {
                Release(pressed);
            }
            else if (TryCanvasPoint(_pressedCanvas, pixel, out var at))
            {
                var e = new PointerEvent(at, MouseButton.Left, _clickCount, keyboard.Shift, keyboard.Control);
                if (input.GetMouseButton(MouseButton.Left))
                {
                    pressed.OnPointerDrag(e);
                }
                else
                {
                    Pressed = null;
                    _pressedCanvas = null;
                    pressed.OnPointerUp(e);
                    if (target == pressed)
                        pressed.OnPointerClick(e);
                    pressed.MarkChanged();
                }
            }
            else if (!input.GetMouseButton(MouseButton.Left))
            {
                Pressed = null;
                _pressedCanvas = null;
                pressed.MarkChanged();
            }
        }

        var scroll = input.MouseScrollDelta;
        if (scroll != Vector2.Zero && hit is not null)
        {
            for (var rect = hit.Area; rect is not null; rect = rect.ParentRect)
            {
                var used = false;
                foreach (var e in rect.Elements)
                {
                    if (e.WantsScroll && e.IsInteractable && e.OnScroll(scroll))
                    {
                        used = true;
                        break;
                    }
                }
                if (used || rect.SceneObject.GetComponent<UICanvas>() is not null)
                    break;
            }
        }

        if (Focused is { } focused && (focused.IsDestroyed || !focused.IsInteractable))
            SetFocus(null);
        var keysCanvas = ModalCanvas ?? Focused?.Area.Canvas;
        if (keysCanvas?.KeyPreview is { } preview && preview(keyboard))
            return;
        if (Focused is { } owner)
        {
            var usedTab = owner.OnKeyboard(keyboard, deltaSeconds);
            if (!usedTab && Focused == owner && keyboard.Pressed(Key.Tab))
                MoveFocus(owner, keyboard.Shift ? -1 : 1);
            Focused?.OnFocusedFrame(deltaSeconds);
        }
        else if (keyboard.Pressed(Key.Tab) && !keyboard.Control && !keyboard.Alt)
        {
            // Nothing focused yet (a window just opened, a click on empty space): Tab starts at
            // the first widget of the top window canvas, Shift+Tab at its last.
            if (ModalCanvas is { } modal)
            {
                MoveFocus(modal, null, keyboard.Shift ? -1 : 1);
                return;
            }
            SortCanvases();
            foreach (var canvas in _sorted)
            {
                if (canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay && canvas.ReceivesPointer && MoveFocus(canvas, null, keyboard.Shift ? -1 : 1))
                    break;
            }
        }
    }

    /// <summary>Forgets a widget that can no longer take input (disabled, destroyed, made unusable).</summary>
    internal void Release(UIElement element)
    {
        if (Hovered == element)
        {
            Hovered = null;
            element.OnPointerExit();
        }
        if (Pressed == element)
        {
            Pressed = null;
            _pressedCanvas = null;
        }
        if (Focused == element)
            SetFocus(null);
        if (_lastClickTarget == element)
            _lastClickTarget = null;
    }

    /// <summary>The main camera, kept between frames; a missing one is looked for again at most every half second.</summary>
    private Camera? MainCamera()
    {
        if (_camera is { IsDestroyed: false, IsActiveAndEnabled: true } camera && camera.SceneObject.CompareTag(Camera.MainCameraTag))
            return camera;
        if (_camera is null && Clock - _cameraSearch < 0.5 && _cameraSearch >= 0)
            return null;
        _cameraSearch = Clock;
        _camera = Camera.Main(Engine);
        return _camera;
    }

    /// <summary>Makes the next click on <paramref name="element"/> a single one.</summary>
    internal void ForgetClicks(UIElement element)
    {
        if (_lastClickTarget == element)
            _lastClickTarget = null;
    }

    internal void Register(UICanvas canvas)
    {
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
    }

    internal void Unregister(UICanvas canvas)
    {
        _canvases.Remove(canvas);
        _modal.Remove(canvas);
        if (Hovered?.Area.Canvas == canvas)
            SetHovered(null);
        if (_pressedCanvas == canvas)
        {
            Pressed = null;
            _pressedCanvas = null;
        }
        if (Focused?.Area.Canvas == canvas)
            SetFocus(null);
    }

    private void SetHovered(UIElement? element)
    {
        if (Hovered == element)
            return;
        var old = Hovered;
        Hovered = element;
        if (old is not null)
        {
            old.OnPointerExit();
            old.MarkChanged();
        }
        if (element is not null)
        {
            element.OnPointerEnter();
            element.MarkChanged();
        }
    }

    private (UICanvas? Canvas, UIElement? Hit, Vector2 Point) FindPointerHit(Vector2 pixel)
    {
        if (!Engine.Input.Frame.MousePresent)
            return (null, null, default);
        if (ModalCanvas is { } modal)
        {
            if (TryCanvasPoint(modal, pixel, out var p))
                return (modal, modal.HitTest(p), p);
            return (null, null, default);
        }
        SortCanvases();
        foreach (var canvas in _sorted)
        {
            if (canvas.RenderMode != CanvasRenderMode.ScreenSpaceOverlay || !canvas.ReceivesPointer)
                continue;
            var p = canvas.ScreenToCanvas(pixel);
            var hit = canvas.HitTest(p);
            if (hit is not null)
                return (canvas, hit, p);
        }
        UICanvas? best = null;
        UIElement? bestHit = null;
        Vector2 bestPoint = default;
        var bestDistance = float.PositiveInfinity;
        Camera? camera = null;
        foreach (var canvas in _canvases)
        {
            if (canvas.RenderMode != CanvasRenderMode.WorldSpace || !canvas.ReceivesPointer)
                continue;
            camera ??= MainCamera();
            if (camera is null)
                break;
            if (!canvas.TryRaycast(camera.ScreenPointToRay(pixel), out var p, out var distance) || distance >= bestDistance)
                continue;
            var hit = canvas.HitTest(p);
            if (hit is null)
                continue;
            (best, bestHit, bestPoint, bestDistance) = (canvas, hit, p, distance);
        }
        return (best, bestHit, bestPoint);
    }

    private bool TryCanvasPoint(UICanvas canvas, Vector2 pixel, out Vector2 point)
    {
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            point = canvas.ScreenToCanvas(pixel);
            return true;
        }
        var camera = MainCamera();
        point = default;
        return camera is not null && canvas.TryRaycast(camera.ScreenPointToRay(pixel), out point, out _);
    }

    /// <summary>The widget that takes a press on <paramref name="hit"/>: it or the nearest one above it that wants the pointer.</summary>
    private static UIElement? PointerTarget(UIElement? hit)
    {
        for (var rect = hit?.Area; rect is not null; rect = rect.ParentRect)
        {
            foreach (var e in rect.Elements)
            {
                if (e.WantsPointer && e.IsActiveAndEnabled)
                    return e.IsInteractable ? e : null;
            }
            if (rect.SceneObject.GetComponent<UICanvas>() is not null)
                break;
        }
        return null;
    }

    private void MoveFocus(UIElement from, int direction)
    {
        if (from.Area.Canvas is { } canvas)
            MoveFocus(canvas, from, direction);
    }

    /// <summary>Focuses the next widget after <paramref name="from"/> in <paramref name="canvas"/>, or its first (last) without one; false when it has none.</summary>
    private bool MoveFocus(UICanvas canvas, UIElement? from, int direction)
    {
        _focusScratch.Clear();
        if (canvas.LaidOut.Count > 0)
            CollectTabStops(canvas, canvas.Root);
        var count = _focusScratch.Count;
        var index = from is null ? (direction > 0 ? -1 : count) : _focusScratch.IndexOf(from);
        if (count == 0 || (from is not null && index < 0))
        {
            _focusScratch.Clear();
            return false;
        }
        var next = _focusScratch[((index + direction) % count + count) % count];
        _focusScratch.Clear();
        SetFocus(next);
        return true;
    }

    /// <summary>Adds the widgets Tab visits below <paramref name="node"/> in their order: children by <see cref="UIRect.TabOrder"/>, then drawing order.</summary>
    private void CollectTabStops(UICanvas canvas, UIRect node)
    {
        foreach (var e in node.Elements)
        {
            if (e.IsFocusable && e.IsInteractable && e.TakesTabFocus)
                _focusScratch.Add(e);
        }
        var children = node.Transform.Children;
        // Each distinct order in turn, lowest first: no list to sort on a key press.
        long order = long.MinValue;
        while (true)
        {
            long next = long.MaxValue;
            for (var i = 0; i < children.Count; i++)
            {
                if (TabChild(canvas, children[i]) is not { } child)
                    continue;
                if (child.TabOrder == order)
                    CollectTabStops(canvas, child);
                else if (child.TabOrder > order && child.TabOrder < next)
                    next = child.TabOrder;
            }
            if (next == long.MaxValue)
                break;
            order = next;
        }
    }

    /// <summary>The child's rectangle when the canvas laid it out (active, enabled, not a canvas of its own).</summary>
    private static UIRect? TabChild(UICanvas canvas, Transform child)
    {
        var o = child.SceneObject;
        if (!o.ActiveInHierarchy || o.GetComponent<UICanvas>() is not null)
            return null;
        var rect = o.GetComponent<UIRect>();
        return rect is { Enabled: true } && rect.Canvas == canvas ? rect : null;
    }

    private void SortCanvases()
    {
        _sorted.Clear();
        _sorted.AddRange(_canvases);
        // Highest order first; among equal orders the one enabled last is on top.
        for (var i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            var j = i - 1;
            while (j >= 0 && _sorted[j].SortOrder <= c.SortOrder)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = c;
        }
    }
}

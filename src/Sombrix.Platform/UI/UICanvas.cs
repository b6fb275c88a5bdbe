using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.UI;

/// <summary>
/// The root of a widget tree: lays out the <see cref="UIRect"/>s of the objects below it once per
/// frame and, when anything changed, draws their widgets into the <see cref="Rendering.Canvas"/>
/// on the same object (added when missing), over the window or as a panel in the scene.
/// </summary>
/// <remarks>
/// Canvas units are pixels divided by <see cref="ScaleFactor"/>: a screen canvas at scale 1.5
/// lays out a 1920-pixel window as 1280 units. Objects without a <see cref="UIRect"/> and the
/// objects below them are not part of the tree. Frame thread only.
/// </remarks>
public sealed class UICanvas : Component
{
    private readonly List<UIRect> _nodes = [];
    private readonly UIPainter _painter = new();
    private Canvas? _renderCanvas;
    private UIRect? _root;
    private UITheme _theme = UITheme.Default;
    private float _scaleFactor = 1;
    private int _sortOrder;
    private bool _dirty = true;
    private ulong _layoutHash;
    private int _stamp;

    /// <summary>The look of the widgets on this canvas.</summary>
    public UITheme Theme
    {
        get => _theme;
        set
        {
            _theme = value ?? throw new ArgumentNullException(nameof(value));
            MarkDirty();
        }
    }

    /// <summary>Pixels per canvas unit (the authoring tool follows the screen's pixel density with it).</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "The scale factor must be a positive number.");
            if (_scaleFactor == value)
                return;
            _scaleFactor = value;
            MarkDirty();
        }
    }

    /// <summary>Among screen canvases, higher orders are drawn later and get the pointer first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            if (_renderCanvas is not null)
                _renderCanvas.SortingOrder = value;
        }
    }

    /// <summary>Whether the mouse reaches this canvas's widgets (world panels through the main camera).</summary>
    public bool ReceivesPointer { get; set; } = true;

    /// <summary>
    /// Sees every frame's keyboard before the focused widget while this canvas is modal or holds
    /// the focus; returning true keeps the keys from the focused widget.
    /// </summary>
    public Func<UIKeyboard, bool>? KeyPreview { get; set; }

    /// <summary>The drawing surface the widgets are painted into.</summary>
    public Canvas RenderCanvas => _renderCanvas ??= GetComponent<Canvas>() ?? AddComponent<Canvas>();

    /// <summary>Over the window, or a panel in the scene.</summary>
    public CanvasRenderMode RenderMode
    {
        get => RenderCanvas.RenderMode;
        set
        {
            RenderCanvas.RenderMode = value;
            MarkDirty();
        }
    }

    /// <summary>The rectangle of the canvas's own object: all of the canvas.</summary>
    public UIRect Root => _root ??= UIRect.Of(SceneObject);

    /// <summary>Size in canvas units, as of the last layout.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>True when the widgets will be drawn again at the next refresh.</summary>
    public bool IsDirty => _dirty;

    /// <summary>How many times the widgets were drawn (a test and benchmark aid).</summary>
    public int PaintCount { get; private set; }

    /// <summary>Measures text as this canvas will draw it.</summary>
    public ITextMeasurer TextMeasurer => TextMeasurers.For(Engine);

    /// <summary>The rectangles laid out in the last refresh, in drawing order (back to front).</summary>
    public IReadOnlyList<UIRect> LaidOut => _nodes;

    /// <summary>Asks for the widgets to be drawn again at the next refresh.</summary>
    public void MarkDirty() => _dirty = true;

    /// <summary>
    /// Lays the tree out and, when anything changed, draws it. The frame loop does this after the
    /// late updates of every frame; call it to see a change at once (tests, modal frames).
    /// </summary>
    public void Refresh()
    {
        var render = RenderCanvas;
        if (render.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            render.PixelWidth = Engine.Display.Width;
            render.PixelHeight = Engine.Display.Height;
        }
        var size = new Vector2(render.PixelWidth, render.PixelHeight) / _scaleFactor;
        if (size != Size)
        {
            Size = size;
            _dirty = true;
        }
        var hash = Layout();
        if (hash != _layoutHash)
        {
            _layoutHash = hash;
            _dirty = true;
        }
        var rootGroup = Root.Group;
        render.Opacity = rootGroup is { IsActiveAndEnabled: true } ? rootGroup.Alpha : 1;
        if (!_dirty)
            return;
        _dirty = false;
        Paint();
    }

    /// <summary>The canvas point (units) under a pixel of the window, for a screen canvas.</summary>
    public Vector2 ScreenToCanvas(Vector2 pixel) => pixel / _scaleFactor;

    /// <summary>
    /// Where a world ray meets this canvas, for a panel in the scene: the canvas point (units) and
    /// the distance along the ray. False when it misses or the canvas is a screen canvas.
    /// </summary>
    public bool TryRaycast(Ray ray, out Vector2 canvasPoint, out float distance)
    {
        canvasPoint = default;
        if (!RenderCanvas.TryRaycast(ray, out var pixel, out distance))
            return false;
        canvasPoint = pixel / _scaleFactor;
        return true;
    }

    /// <summary>The front-most widget under a canvas point that stops the pointer, or null.</summary>
    public UIElement? HitTest(Vector2 canvasPoint)
    {
        var cursor = new HitCursor(_nodes.Count);
        return NextHit(ref cursor, canvasPoint);
    }

    /// <summary>Every widget under a canvas point that stops the pointer, front-most first.</summary>
    public void HitTestAll(Vector2 canvasPoint, float distance, bool includeNonInteractable, List<UIRaycastHit> results)
    {
        var cursor = new HitCursor(_nodes.Count);
        while (NextHit(ref cursor, canvasPoint) is { } e)
        {
            var interactable = e.IsInteractable;
            if (interactable || includeNonInteractable)
                results.Add(new UIRaycastHit(e, this, canvasPoint, distance, interactable));
        }
    }

    /// <summary>The next widget under the point, going from the front to the back; null when there are no more.</summary>
    private UIElement? NextHit(ref HitCursor cursor, Vector2 canvasPoint)
    {
        while (cursor.Node >= 0)
        {
            var node = _nodes[cursor.Node];
            if (cursor.Element < 0)
            {
                if (!node.GroupsBlockPointing || !node.ContainsCanvasPoint(canvasPoint))
                {
                    cursor.Node--;
                    continue;
                }
                cursor.Element = node.Elements.Count;
            }
            while (--cursor.Element >= 0)
            {
                var e = node.Elements[cursor.Element];
                if (e.RaycastTarget && e.IsActiveAndEnabled)
                    return e;
            }
            cursor.Node--;
        }
        return null;
    }

    private struct HitCursor(int nodes)
    {
        public int Node = nodes - 1;
        public int Element = -1;
    }

    protected override void Awake()
    {
        _ = Root;
        _ = RenderCanvas;
        RenderCanvas.SortingOrder = _sortOrder;
    }

    protected override void OnEnable()
    {
        UISystem.For(Engine).Register(this);
        _dirty = true;
    }

    protected override void OnDisable() => UISystem.TryGet(Engine)?.Unregister(this);

    protected override void Update() => UISystem.For(Engine).FrameUpdate();

    protected override void LateUpdate() => Refresh();

    private ulong Layout()
    {
        _nodes.Clear();
        _stamp++;
        var hash = Mix(14695981039346656037UL, Size.X, Size.Y, _scaleFactor);
        var root = Root;
        var bounds = new Rect(0, 0, Size.X, Size.Y);
        var group = root.Group is { IsActiveAndEnabled: true } g ? g : null;
        hash = LayoutNode(root, bounds, isRoot: true, Vector2.One, Vector2.Zero, bounds, 1,
            group?.Interactable ?? true, group?.BlocksPointing ?? true, hash);
        return hash;
    }

    private ulong LayoutNode(UIRect node, Rect parentLocal, bool isRoot, Vector2 parentScale, Vector2 parentOffset,
        Rect clip, float alpha, bool interactable, bool blocks, ulong hash)
    {
        Rect local;
        if (isRoot)
            local = parentLocal;
        else if (node.PlacedByLayout)
            local = node.LayoutPlacement;
        else
            local = FitToContent(node, node.Resolve(parentLocal));
        node.PlacedByLayout = false;

        Vector2 scale = parentScale, offset = parentOffset;
        if (!isRoot)
        {
            var ls = node.Transform.LocalScale;
            var s = new Vector2(MathF.Abs(ls.X), MathF.Abs(ls.Y));
            if (s != Vector2.One)
            {
                var pivot = local.Position + local.Size * node.Pivot;
                offset = parentOffset + parentScale * (pivot * (Vector2.One - s));
                scale = parentScale * s;
            }
            var group = node.Group;
            if (group is { IsActiveAndEnabled: true })
            {
                alpha *= group.Alpha;
                interactable &= group.Interactable;
                blocks &= group.BlocksPointing;
            }
        }
        node.Canvas = this;
        node.LayoutStamp = _stamp;
        node.LocalRect = local;
        node.Scale = scale;
        var rect = new Rect(local.X * scale.X + offset.X, local.Y * scale.Y + offset.Y, local.Width * scale.X, local.Height * scale.Y);
        node.Rect = rect;
        node.ClipRect = clip;
        node.EffectiveAlpha = alpha;
        node.GroupsInteractable = interactable;
        node.GroupsBlockPointing = blocks;
        _nodes.Add(node);
        hash = Mix(hash, rect.X, rect.Y, rect.Width);
        hash = Mix(hash, rect.Height, alpha, (interactable ? 1 : 0) + (blocks ? 2 : 0));
        hash = Mix(hash, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(node), 0, 0);

        if (node.Layout is { IsActiveAndEnabled: true } layout)
            layout.Arrange(node, local);
        else
        {
            foreach (var e in node.Elements)
            {
                if (e.IsActiveAndEnabled && e.ArrangeChildren(this, local))
                    break;
            }
        }

        var childClip = node.ClipChildren ? Rect.Intersect(clip, rect) : clip;
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveInHierarchy)
                continue;
            var childRect = child.GetComponent<UIRect>();
            if (childRect is null || !childRect.Enabled || child.GetComponent<UICanvas>() is not null)
                continue;
            hash = LayoutNode(childRect, local, isRoot: false, scale, offset, childClip, alpha, interactable, blocks, hash);
        }
        return hash;
    }

    private static Rect FitToContent(UIRect node, Rect local)
    {
        if (node.Layout is not { IsActiveAndEnabled: true } layout)
            return local;
        if (layout.FitsAxis(1) && node.AnchorMin.Y == node.AnchorMax.Y)
        {
            var h = layout.MeasureContent(node, 1, local.Width);
            local = new Rect(local.X, local.Y + (local.Height - h) * node.Pivot.Y, local.Width, h);
        }
        if (layout.FitsAxis(0) && node.AnchorMin.X == node.AnchorMax.X)
        {
            var w = layout.MeasureContent(node, 0, local.Height);
            local = new Rect(local.X + (local.Width - w) * node.Pivot.X, local.Y, w, local.Height);
        }
        return local;
    }

    private void Paint()
    {
        PaintCount++;
        var p = _painter;
        p.Begin(RenderCanvas.Commands, _scaleFactor, new Rect(0, 0, Size.X, Size.Y), TextMeasurer, _theme);
        PaintNode(Root, isRoot: true, 1);
    }

    private void PaintNode(UIRect node, bool isRoot, float inheritedContent)
    {
        var p = _painter;
        // The canvas's own group is left out of EffectiveAlpha: it fades the finished drawing (see Refresh).
        var groupAlpha = node.EffectiveAlpha;
        var alpha = groupAlpha * inheritedContent;
        if (alpha <= 0.001f)
            return;
        if (node.ClipChildren && !p.IsVisible(node.Rect) && !isRoot)
            return;
        var childContent = inheritedContent;
        var elements = node.Elements;
        foreach (var e in elements)
        {
            if (e.IsActiveAndEnabled)
                childContent *= e.ContentAlpha;
        }
        var own = groupAlpha * childContent;
        p.ContentScale = node.Scale.Y;
        foreach (var e in elements)
        {
            if (!e.IsActiveAndEnabled)
                continue;
            p.Alpha = own;
            p.ContentScale = node.Scale.Y;
            e.Paint(p);
        }
        if (node.ClipChildren)
            p.PushClip(node.Rect);
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var childRect = children[i].SceneObject.GetComponent<UIRect>();
            if (childRect is not null && childRect.LayoutStamp == _stamp && childRect.Canvas == this)
                PaintNode(childRect, isRoot: false, childContent);
        }
        if (node.ClipChildren)
            p.PopClip();
        foreach (var e in elements)
        {
            if (!e.IsActiveAndEnabled)
                continue;
            p.Alpha = own;
            p.ContentScale = node.Scale.Y;
            e.PaintOverChildren(p);
        }
    }

    private static ulong Mix(ulong hash, float a, float b, float c)
    {
        hash = (hash ^ BitConverter.SingleToUInt32Bits(a)) * 1099511628211UL;
        hash = (hash ^ BitConverter.SingleToUInt32Bits(b)) * 1099511628211UL;
        return (hash ^ BitConverter.SingleToUInt32Bits(c)) * 1099511628211UL;
    }

    private static ulong Mix(ulong hash, int a, int b, int c)
    {
        hash = (hash ^ (uint)a) * 1099511628211UL;
        hash = (hash ^ (uint)b) * 1099511628211UL;
        return (hash ^ (uint)c) * 1099511628211UL;
    }
}

/// <summary>One widget a ray or screen point found.</summary>
/// <param name="CanvasPoint">Where on its canvas, in canvas units.</param>
/// <param name="Distance">World distance along the ray (0 for screen canvases).</param>
/// <param name="IsInteractable">Whether the widget can be used (it blocks the pointer either way).</param>
public readonly record struct UIRaycastHit(UIElement Element, UICanvas Canvas, Vector2 CanvasPoint, float Distance, bool IsInteractable);

namespace Sombrix.Platform.UI;

/// <summary>
/// Settings for an interface object and everything below it: opacity, whether its widgets can
/// be used, and whether it stops the pointer (when not, pointing passes through to what lies
/// behind). Nested groups multiply their opacity and both flags must hold at every level.
/// </summary>
/// <remarks>
/// A group on a canvas's own object fades the whole canvas without drawing it again. Frame
/// thread only.
/// </remarks>
public sealed class UIGroup : Runtime.Component
{
    private float _alpha = 1;
    private bool _interactable = true;
    private bool _blocksPointing = true;
    private UIRect? _area;

    /// <summary>Opacity from 0 to 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            value = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
            if (_alpha == value)
                return;
            _alpha = value;
            Changed(alphaOnly: true);
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
                return;
            _interactable = value;
            Changed(alphaOnly: false);
        }
    }

    /// <summary>Whether pointing stops at this group's widgets (false: click-through).</summary>
    public bool BlocksPointing
    {
        get => _blocksPointing;
        set
        {
            if (_blocksPointing == value)
                return;
            _blocksPointing = value;
            Changed(alphaOnly: false);
        }
    }

    internal UIRect Area => _area ??= UIRect.Of(SceneObject);

    protected override void Awake() => Area.Group = this;

    protected override void OnEnable() => Changed(alphaOnly: false);

    protected override void OnDisable() => Changed(alphaOnly: false);

    protected override void OnDestroy()
    {
        if (_area is not null && _area.Group == this)
            _area.Group = null;
    }

    private void Changed(bool alphaOnly)
    {
        if (_area?.FindCanvas() is not { } canvas)
            return;
        // The opacity of the canvas's own group fades the finished drawing; nothing is drawn again.
        if (!(alphaOnly && _area.SceneObject == canvas.SceneObject))
            canvas.MarkDirty();
    }
}

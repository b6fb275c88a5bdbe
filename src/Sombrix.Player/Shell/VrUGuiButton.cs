using System.Numerics;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Tweens;
using Sombrix.Platform.UI;

namespace Sombrix.Player.Shell;

/// <summary>
/// A flat button on a panel: a component beside a <see cref="UIImage"/> whose colour shows the
/// button's state (normal, under the pointer, clicked, disabled). On a headset it also grows and
/// comes forward under the gaze. The gaze pointer, fire inputs and bound keys activate it.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public class VrUGuiButton : Component, iVrGui
{
    /// <summary>The button's look.</summary>
    public enum ButtonState
    {
        Normal = 0,
        GazeOver = 1,
        Clicked = 2,
        Disabled = 3,
    }

    /// <summary>Seconds of every look change, and of the pause before a click's look returns.</summary>
    public const float LookSeconds = 0.25f;

    public bool IsGazeable;
    public bool isMouseClickable;
    public bool _isDisabled;
    public ButtonState currentState;
    public Color ColorNormal = new(1, 1, 1, 1);
    public Color ColorGazeOver = new(1, 0.9215686f, 0.01568628f, 1);
    public Color ColorClicked = new(0, 0, 1, 1);
    public Color ColorDisabled = new(0.5f, 0.5f, 0.5f, 1);
    public Vector3 originalScale;
    public Vector3 originalPos;
    public float ZPosNormal = -5;
    public float ZPosGazeOver = -15;
    public float ZPosClicked = -10;
    public float ZPosDisabled = 0;
    public Vector3 ScaleNormal = new(1, 1, 1);
    public Vector3 ScaleGazeOver = new(1.1f, 1.1f, 1.1f);
    public Vector3 ScaleClicked = new(1.05f, 1.05f, 1.05f);
    public Vector3 ScaleDisabled = new(0.9f, 0.9f, 0.9f);

    /// <summary>Raised when the button is activated (and not disabled).</summary>
    public UIEvent OnClicked { get; } = new();

    public bool initialized;

    /// <summary>Scale and depth animate only on a headset.</summary>
    public bool shouldScalAndMove;

    private readonly VrLook _look = new();
    private Platform.Runtime.Collider? _collider;

    /// <summary>The image whose colour shows the state; null shows no look.</summary>
    public UIImage? Image => GetComponent<UIImage>();

    public bool IsDisabled
    {
        get => _isDisabled;
        set
        {
            _isDisabled = value;
            ApplyEnabledState();
        }
    }

    /// <summary>The colour the look is heading for (the end of the running colour change).</summary>
    public Color TargetColor => _look.TargetColor;

    public void Activate()
    {
        if (currentState == ButtonState.Disabled)
            return;
        ChangeState(ButtonState.Clicked);
        OnClicked.Invoke();
    }

    public void OnGazeEnter()
    {
        if (currentState != ButtonState.Disabled)
            ChangeState(ButtonState.GazeOver);
    }

    public void OnGazeLeft()
    {
        if (currentState != ButtonState.Disabled)
            ChangeState(ButtonState.Normal);
    }

    public bool IsGazeActivatable() => currentState != ButtonState.Disabled && IsGazeable;

    /// <summary>Sets the state and shows its look.</summary>
    public void ChangeState(ButtonState state)
    {
        currentState = state;
        ShowVisualForState(state);
    }

    /// <summary>Sets the text of the first label below the button.</summary>
    public void SetText(string text)
    {
        var label = GetComponentInChildren<UILabel>();
        if (label == null)
        {
            Log.Info("Todo: set text");
            return;
        }
        label.Text = text;
    }

    protected override void Awake() => Initialize();

    protected override void OnEnable()
    {
        Initialize();
        ApplyEnabledState();
    }

    protected override void Start() => Initialize();

    protected override void OnDisable() => _look.Stop();

    protected override void Update()
    {
        if (isMouseClickable && MousePress.OnOwnCollider(this, ref _collider))
            VrActivation.TryActivate(Engine, this);
    }

    private void Initialize()
    {
        if (initialized)
            return;
        initialized = true;
        originalScale = Transform.LocalScale;
        originalPos = Transform.LocalPosition;
        shouldScalAndMove = VrLook.IsOnHeadset(Engine);
    }

    private void ApplyEnabledState() => ChangeState(_isDisabled ? ButtonState.Disabled : ButtonState.Normal);

    private void ShowVisualForState(ButtonState state)
    {
        var image = Image;
        if (image == null)
            return;
        Initialize();
        switch (state)
        {
            case ButtonState.Clicked:
                _look.Show(this, image, ColorClicked, Pose(ScaleClicked, ZPosClicked));
                // The way back is fixed now, before the listeners run (they may disable the button).
                var (color, scale, z) = IsGazeable
                    ? _isDisabled ? (ColorDisabled, ScaleDisabled, ZPosDisabled) : (ColorNormal, ScaleNormal, ZPosNormal)
                    : (ColorGazeOver, ScaleGazeOver, ZPosGazeOver);
                _look.Return(this, image, color, Pose(scale, z), LookSeconds);
                break;
            default:
                var look = StateLook(state);
                _look.Show(this, image, look.Color, Pose(look.Scale, look.Z));
                break;
        }
    }

    private (Color Color, Vector3 Scale, float Z) StateLook(ButtonState state) => state switch
    {
        ButtonState.GazeOver => (ColorGazeOver, ScaleGazeOver, ZPosGazeOver),
        ButtonState.Disabled => (ColorDisabled, ScaleDisabled, ZPosDisabled),
        _ => (ColorNormal, ScaleNormal, ZPosNormal),
    };

    private VrLook.Pose? Pose(Vector3 scale, float z) =>
        shouldScalAndMove ? new VrLook.Pose(originalScale * scale, originalPos.Z + z) : null;
}

/// <summary>The tweens of one element's look: its image's colour and, on a headset, its scale and depth (on unscaled time, so a paused session's menu still answers).</summary>
internal sealed class VrLook
{
    public readonly record struct Pose(Vector3 Scale, float Z);

    private Tween? _color, _scale, _z;
    private Tween? _returnColor, _returnScale, _returnZ;
    private UIImage? _image;
    private Transform? _transform;
    private Func<Color>? _getColor;
    private Action<Color>? _setColor;
    private Func<Vector3>? _getScale;
    private Action<Vector3>? _setScale;
    private Func<float>? _getZ;
    private Action<float>? _setZ;

    /// <summary>The colour the look ends at once every change has run (after a click: the colour it returns to).</summary>
    public Color TargetColor { get; private set; } = Color.White;

    public static bool IsOnHeadset(Engine engine) =>
        ZupVrManager.Find(engine) is { } vr && vr.CurrentVrPlatform != VrPlatform.NONE;

    public void Stop()
    {
        Cancel(_color);
        Cancel(_scale);
        Cancel(_z);
        CancelReturn();
    }

    /// <summary>Tweens to a look over <see cref="VrUGuiButton.LookSeconds"/>, dropping any change still running or waiting.</summary>
    public void Show(Component owner, UIImage image, Color color, Pose? pose)
    {
        Stop();
        TargetColor = color;
        Bind(owner, image);
        var tweens = owner.Engine.Tweens;
        // Each change runs the element's finished tweens again: a pointer crossing buttons allocates nothing.
        _color = tweens.To(_getColor!, _setColor!, color, VrUGuiButton.LookSeconds, _color).SetUnscaled().SetLink(owner.SceneObject);
        if (pose is { } p)
        {
            _scale = tweens.To(_getScale!, _setScale!, p.Scale, VrUGuiButton.LookSeconds, _scale).SetUnscaled().SetLink(owner.SceneObject);
            _z = tweens.To(_getZ!, _setZ!, p.Z, VrUGuiButton.LookSeconds, _z).SetUnscaled().SetLink(owner.SceneObject);
        }
    }

    /// <summary>After <paramref name="delay"/> seconds, tweens back to a look (a click's return).</summary>
    public void Return(Component owner, UIImage image, Color color, Pose? pose, float delay)
    {
        CancelReturn();
        Bind(owner, image);
        var tweens = owner.Engine.Tweens;
        _returnColor = tweens.To(_getColor!, _setColor!, color, VrUGuiButton.LookSeconds, _returnColor)
            .SetDelay(delay).SetUnscaled().SetLink(owner.SceneObject);
        TargetColor = color;
        if (pose is { } p)
        {
            _returnScale = tweens.To(_getScale!, _setScale!, p.Scale, VrUGuiButton.LookSeconds, _returnScale)
                .SetDelay(delay).SetUnscaled().SetLink(owner.SceneObject);
            _returnZ = tweens.To(_getZ!, _setZ!, p.Z, VrUGuiButton.LookSeconds, _returnZ)
                .SetDelay(delay).SetUnscaled().SetLink(owner.SceneObject);
        }
    }

    // The getters and setters are made once per image and transform, so the tweens can run again
    // (made apart, as a lambda's captures would otherwise be allocated on every call).
    private void Bind(Component owner, UIImage image)
    {
        if (!ReferenceEquals(_image, image))
            BindImage(image);
        if (!ReferenceEquals(_transform, owner.Transform))
            BindTransform(owner.Transform);
    }

    private void BindImage(UIImage image)
    {
        _image = image;
        _getColor = () => image.Color;
        _setColor = c => image.Color = c;
    }

    private void BindTransform(Transform t)
    {
        _transform = t;
        _getScale = () => t.LocalScale;
        _setScale = s => t.LocalScale = s;
        _getZ = () => t.LocalPosition.Z;
        _setZ = z => t.LocalPosition = t.LocalPosition with { Z = z };
    }

    private void CancelReturn()
    {
        Cancel(_returnColor);
        Cancel(_returnScale);
        Cancel(_returnZ);
    }

    // Kept after cancelling: the next change runs the same tween again.
    private static void Cancel(Tween? tween) => tween?.Cancel();
}

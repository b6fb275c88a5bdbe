using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.Player.Shell;

/// <summary>
/// An on/off switch on a panel: the colour of <see cref="TargetImage"/> shows its state, the
/// check mark <see cref="Graphic"/> shows whether it is on. Activating it flips it.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public class VrUGuiToggle : Component, iVrGui
{
    public bool IsGazeable = true;
    public bool isMouseClickable;
    public bool _isDisabled;
    public bool _isOn;
    public VrUGuiButton.ButtonState currentState;

    /// <summary>The image whose colour shows the state; null shows no look.</summary>
    public UIImage? TargetImage;

    public Color ColorNormal = new(1, 1, 1, 1);
    public Color ColorGazeOver = new(1, 0.9215686f, 0.01568628f, 1);
    public Color ColorClicked = new(0, 0, 1, 1);
    public Color ColorDisabled = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>The check mark, shown exactly while the toggle is on.</summary>
    public SceneObject? Graphic;

    /// <summary>Raised with the new value when activating the toggle flips it.</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    private readonly VrLook _look = new();
    private Platform.Runtime.Collider? _collider;

    /// <summary>On or off; setting it shows or hides the check mark without raising <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            _isOn = value;
            Graphic?.SetActive(value);
        }
    }

    public bool IsDisabled
    {
        get => _isDisabled;
        set
        {
            _isDisabled = value;
            ApplyEnabledState();
        }
    }

    /// <summary>The colour the look ends at once every change has run.</summary>
    public Color TargetColor => _look.TargetColor;

    public void Activate()
    {
        Log.Info("Activate!");
        if (currentState == VrUGuiButton.ButtonState.Disabled)
            return;
        ChangeState(VrUGuiButton.ButtonState.Clicked);
        IsOn = !_isOn;
        OnValueChanged.Invoke(_isOn);
    }

    public void OnGazeEnter()
    {
        if (currentState != VrUGuiButton.ButtonState.Disabled)
            ChangeState(VrUGuiButton.ButtonState.GazeOver);
    }

    public void OnGazeLeft()
    {
        if (currentState != VrUGuiButton.ButtonState.Disabled)
            ChangeState(VrUGuiButton.ButtonState.Normal);
    }

    public bool IsGazeActivatable() => currentState != VrUGuiButton.ButtonState.Disabled && IsGazeable;

    public void ChangeState(VrUGuiButton.ButtonState state)
    {
        currentState = state;
        if (TargetImage == null)
            return;
        switch (state)
        {
            case VrUGuiButton.ButtonState.Clicked:
                _look.Show(this, TargetImage, ColorClicked, null);
                _look.Return(this, TargetImage, IsGazeable ? ColorNormal : ColorGazeOver, null, VrUGuiButton.LookSeconds);
                break;
            case VrUGuiButton.ButtonState.GazeOver:
                _look.Show(this, TargetImage, ColorGazeOver, null);
                break;
            case VrUGuiButton.ButtonState.Disabled:
                _look.Show(this, TargetImage, ColorDisabled, null);
                break;
            default:
                _look.Show(this, TargetImage, ColorNormal, null);
                break;
        }
    }

    protected override void OnEnable() => ApplyEnabledState();

    protected override void OnDisable() => _look.Stop();

    protected override void Update()
    {
        if (isMouseClickable && MousePress.OnOwnCollider(this, ref _collider))
            VrActivation.TryActivate(Engine, this);
    }

    private void ApplyEnabledState()
    {
        ChangeState(_isDisabled ? VrUGuiButton.ButtonState.Disabled : VrUGuiButton.ButtonState.Normal);
        Graphic?.SetActive(_isOn);
    }
}

using Sombrix.Platform.Input;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.Player.Shell;

/// <summary>
/// A button drawn on a 3D object: the colour of the object's material shows the gaze over it.
/// A scene may set <see cref="currentState"/> to <c>Disabled</c>, which blocks it.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public class VrGuiButton : Component, iVrGui
{
    public enum ButtonState
    {
        Normal = 0,
        GazeOver = 1,
        Clicked = 2,
        Disabled = 3,
    }

    public bool IsGazeable = true;
    public bool isMouseClickable;
    public ButtonState currentState;
    public Color ColorNormal = new(1, 1, 1, 1);
    public Color ColorGazeOver = new(1, 0.9215686f, 0.01568628f, 1);
    public Color ColorClicked = new(0, 0, 1, 1);
    public Color ColorDisabled = new(0.5f, 0.5f, 0.5f, 1);

    public UIEvent OnClicked { get; } = new();

    private Platform.Tweens.Tween? _tween, _return;
    private Collider? _collider;

    public void Activate()
    {
        if (currentState == ButtonState.Disabled)
            return;
        ShowColor(ColorClicked);
        _return = Tweens.To(() => MaterialColor, c => MaterialColor = c, IsGazeable ? ColorNormal : ColorGazeOver, VrUGuiButton.LookSeconds)
            .SetDelay(VrUGuiButton.LookSeconds).SetUnscaled().SetLink(SceneObject);
        OnClicked.Invoke();
    }

    public void OnGazeEnter()
    {
        if (currentState != ButtonState.Disabled)
            ShowColor(ColorGazeOver);
    }

    public void OnGazeLeft()
    {
        if (currentState != ButtonState.Disabled)
            ShowColor(ColorNormal);
    }

    public bool IsGazeActivatable() => IsGazeable && currentState != ButtonState.Disabled;

    protected override void OnEnable() => ShowColor(ColorNormal);

    protected override void Update()
    {
        if (isMouseClickable && MousePress.OnOwnCollider(this, ref _collider))
            VrActivation.TryActivate(Engine, this);
    }

    private Color MaterialColor
    {
        get => GetComponent<Renderer>()?.Material?.Color ?? ColorNormal;
        set
        {
            if (GetComponent<Renderer>() is { } r)
                r.OwnMaterial().Color = value;
        }
    }

    private void ShowColor(Color color)
    {
        _tween?.Cancel();
        _return?.Cancel();
        _return = null;
        if (GetComponent<Renderer>() == null)
            return;
        _tween = Tweens.To(() => MaterialColor, c => MaterialColor = c, color, VrUGuiButton.LookSeconds).SetUnscaled().SetLink(SceneObject);
    }
}

/// <summary>A gaze sensor: tells when the pointer comes onto it and leaves it; never activated, skipped by the keys.</summary>
public class VrGuiGazeOver : Component, iVrGui
{
    public UIEvent OnGazeOn { get; } = new();

    public UIEvent OnGazeOff { get; } = new();

    public void Activate()
    {
    }

    public void OnGazeEnter() => OnGazeOn.Invoke();

    public void OnGazeLeft() => OnGazeOff.Invoke();

    public bool IsGazeActivatable() => false;
}

/// <summary>Activates the element on its own object when a unified input happens (a back button binds <c>BACK</c>).</summary>
public sealed class ActivateVrUiGuiElementOnInput : Component
{
    public UnifiedInput vrUnifiedInput = UnifiedInput.NONE;
    public ZupVrManager? vrManager;

    protected override void Update()
    {
        if (vrManager is not { IsDestroyed: false })
        {
            vrManager = ZupVrManager.Find(Engine);
            return;
        }
        if (!vrManager.GetInput(vrUnifiedInput))
            return;
        if (GetComponent<iVrGui>() is { } element)
            VrActivation.TryActivate(Engine, element);
    }
}

/// <summary>
/// A mouse clicker for <see cref="VrUGuiButton"/>s marked mouse-clickable, for scenes without an
/// active mouse-mode pointer: a press activates the front-most element under the mouse.
/// </summary>
public sealed class MouseRayToCuiController : Component
{
    public UIRaycaster? CuiRaycaster;

    private readonly List<UIRaycastHit> _hits = [];

    protected override void Update()
    {
        // The mouse-mode pointer already clicks on release; a second path would activate twice.
        if (!Input.GetButtonDown("Fire1") || Staredown.MouseIsHandled(Engine))
            return;
        CuiRaycaster ??= GetComponent<UIRaycaster>() ?? AddComponent<UIRaycaster>();
        CuiRaycaster.Raycast(Input.MousePosition, _hits);
        if (_hits.Count == 0 || VrActivation.FindOn(_hits[0].Element.SceneObject) is not VrUGuiButton { isMouseClickable: true } button)
            return;
        if (!_hits[0].IsInteractable)
            return;
        Log.Info("Energize!");
        VrActivation.TryActivate(Engine, button);
    }
}

/// <summary>A mouse press on an element's own collider, for elements that are mouse-clickable.</summary>
internal static class MousePress
{
    public static bool OnOwnCollider(Component element, ref Collider? collider)
    {
        if (!element.Input.GetMouseButtonDown(MouseButton.Left) || Staredown.MouseIsHandled(element.Engine))
            return false;
        collider ??= element.GetComponent<Collider>();
        if (collider is not { IsActiveAndEnabled: true } || Camera.Main(element.Engine) is not { } camera)
            return false;
        return element.Engine.Physics.Raycast(camera.ScreenPointToRay(element.Input.MousePosition), out var hit)
            && hit.Collider == collider;
    }
}

using System.Globalization;
using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Playback.Flow;

namespace Sombrix.Player.Shell;

/// <summary>
/// The one pointer of the player's panels: a ray from the head or the main controller, or the
/// mouse cursor without a headset. The element under it becomes current; dwelling on it (with
/// a filling ring) or a fire input activates it. With keyboard control, the arrows (and WASD)
/// move the selection between elements and Enter, Space or a click activates it.
/// </summary>
/// <remarks>
/// Frame thread only. The scene flow and the menus switch it on and off with <see cref="SetActive"/>;
/// the VR manager decides where it hangs with <see cref="SetNewParent"/>. Dwell and cool-down run
/// on unscaled time, so the menu of a paused session still answers.
/// </remarks>
public sealed class Staredown : Component, IGazePointer, iSettingsDependency
{
    /// <summary>The shader value of the progress ring that its dwell progress drives.</summary>
    public const string CutoffProperty = "_Cutoff";

    /// <summary>The reticle, shown while activated and not in mouse mode.</summary>
    public SceneObject? Pointer;

    /// <summary>The laser, shown with <see cref="_showLaser"/> while the ray hits something.</summary>
    public SceneObject? Laser;

    /// <summary>The progress ring, whose material's "_Cutoff" follows the dwell progress.</summary>
    public Renderer? gazeProgressRenderer;

    public float MaxDistance = 20;
    public LayerMask LayerMask = LayerMask.Nothing.With(Layers.UI);
    public float GazeToActivateTime = 2;
    public float currentGazeTimeLeft;
    public float gazeProgress;
    public iVrGui? currentVrGuiObject;
    public bool currentVrObjectAlreadyActivated;

    /// <summary>Finds the elements under the mouse or along the ray (every canvas when it is not on one).</summary>
    public UIRaycaster? CuiRaycaster;

    public float InFrontModifier = -0.01f;
    public bool _debugUseMouse;
    public bool useExperimentalKeyboardControl;
    public bool UseGazing = true;
    public Transform? customParent;
    public ZupVrManager? _vrManager;
    public bool _showLaser;
    public bool lastSelectionThroughCursorNavigation;
    public float coolDownTimer;
    public float coolDownTime = 0.25f;
    public bool _isActivated;

    private readonly List<UIRaycastHit> _hits = [];
    private readonly List<iVrGui> _eligible = [];
    private readonly List<iVrGui> _found = [];
    private Transform? _follow;
    private Scene? _homeScene;
    private bool _gazingSetting = true;

    /// <summary>The pointer is active: it selects and activates.</summary>
    public bool isActivated
    {
        get => _isActivated;
        set
        {
            var was = _isActivated;
            _isActivated = value;
            UpdatePointerVisibility();
            if (was && !value)
                VrManager?.OnStareDownStart();
        }
    }

    /// <summary>Mouse mode: the mouse cursor points, nothing dwells and the reticle is hidden.</summary>
    public bool DebugUseMouse
    {
        get => _debugUseMouse;
        set
        {
            _debugUseMouse = value;
            UpdatePointerVisibility();
            ReloadPlayerSettings();
        }
    }

    /// <summary>The ray's origin and direction (the pointer object's position and forward direction).</summary>
    public Ray PointerRay => new(Transform.Position, Transform.Forward);

    /// <summary>The gaze pointer of the loaded scenes, or null.</summary>
    public static Staredown? Find(Engine engine) => engine.Scenes.FindObjectOfType<Staredown>();

    /// <summary>True when an active pointer in mouse mode handles the mouse (other mouse clickers then stand aside).</summary>
    public static bool MouseIsHandled(Engine engine) =>
        Find(engine) is { IsActiveAndEnabled: true, isActivated: true, DebugUseMouse: true };

    /// <summary>
    /// Switches the pointer on or off. Switching off also hides the laser and leaves the current
    /// element, so a dwell cut short does not carry on when the pointer comes back.
    /// </summary>
    public void SetActive(bool active)
    {
        isActivated = active;
        if (active)
            return;
        if (Laser is { ActiveSelf: true })
            Laser.SetActive(false);
        clearCurrentGuiObject();
    }

    public void SetNewParent(Transform? parent, bool showLaser)
    {
        customParent = parent;
        DebugUseMouse = parent == null;
        var target = parent ?? (DebugUseMouse ? Scenes.FindWithTag("Player")?.Transform : null);
        HangOn(target);
        _showLaser = showLaser;
        SceneObject.SetActive(true);
    }

    public void ReloadPlayerSettings() =>
        UseGazing = Preferences.GetInt(SettingsUiManager.gazeButtonsPrefString, _gazingSetting ? 1 : 0) > 0 && !_debugUseMouse;

    public void StartCoolDown() => coolDownTimer = coolDownTime;

    /// <summary>Activates the current element unless the cool-down or the activation gate holds it back; true when it was activated.</summary>
    public bool ActivateCurrentVrGuiObject()
    {
        var element = currentVrGuiObject;
        if (coolDownTimer > 0 || element == null || !VrActivation.IsOpen(Engine) || !VrActivation.IsUsable(element))
            return false;
        currentVrObjectAlreadyActivated = true;
        coolDownTimer = coolDownTime;
        return VrActivation.TryActivate(Engine, element);
    }

    /// <summary>Leaves the current element (if any): it gets <see cref="iVrGui.OnGazeLeft"/> and the ring empties.</summary>
    public void clearCurrentGuiObject()
    {
        if (currentVrGuiObject == null)
            return;
        var element = currentVrGuiObject;
        currentVrGuiObject = null;
        currentVrObjectAlreadyActivated = false;
        lastSelectionThroughCursorNavigation = false;
        gazeProgress = 0;
        UpdateRing();
        if (element is not Component { IsDestroyed: true })
            element.OnGazeLeft();
    }

    protected override void Awake()
    {
        _homeScene = SceneObject.Scene;
        _gazingSetting = UseGazing;
        CuiRaycaster ??= GetComponent<UIRaycaster>();
        UpdatePointerVisibility();
    }

    protected override void OnEnable() => VrManager?.OnStareDownStart();

    protected override void Start()
    {
        if (customParent == null)
        {
            _debugUseMouse = true;
            UpdatePointerVisibility();
            HangOn(Camera.Main(Engine)?.Transform);
        }
        ReloadPlayerSettings();
    }

    protected override void Update()
    {
        if (!_isActivated)
            return;
        if (coolDownTimer > 0)
            coolDownTimer -= Time.UnscaledDeltaTime;
        DropLostElement();
        FollowParent();
        if (useExperimentalKeyboardControl && HandleKeyboardControls())
            return;
        if (CuiRaycaster is not { IsActiveAndEnabled: true })
        {
            CuiRaycaster = Scenes.FindObjectOfType<UIRaycaster>();
            return;
        }
        var xr = Engine.Xr;
        if (xr.IsPresent && xr.Enabled && _debugUseMouse)
            DebugUseMouse = false;
        RaycastSelection();
    }

    private ZupVrManager? VrManager => _vrManager is { IsDestroyed: false } m ? m : _vrManager = ZupVrManager.Find(Engine);

    private bool Click() => VrManager is { } vr ? vr.GetInput(UnifiedInput.FIRE) : Input.GetButtonUp("Fire1");

    private void RaycastSelection()
    {
        var click = Click();
        iVrGui? found;
        if (_debugUseMouse)
        {
            // A selection made with the keys stays until the mouse moves or clicks.
            if (lastSelectionThroughCursorNavigation && currentVrGuiObject != null
                && Input.MouseDelta == Vector2.Zero && !Input.GetMouseButtonUp(MouseButton.Left))
            {
                if (click)
                    ActivateCurrentVrGuiObject();
                return;
            }
            _hits.Clear();
            found = null;
            if (Input.Frame.MousePresent)
            {
                CuiRaycaster!.Raycast(Input.MousePosition, _hits);
                found = FirstElement(float.PositiveInfinity);
                // Buttons drawn on 3D objects, under the cursor through the main camera.
                if (MouseCamera() is { } camera
                    && Engine.Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var mouseHit, float.PositiveInfinity, LayerMask)
                    && VrActivation.FindOn(mouseHit.SceneObject) is { } onObject && onObject is not Component { IsActiveAndEnabled: false }
                    && (found == null || mouseHit.Distance < _foundDistance))
                    found = onObject;
            }
        }
        else
        {
            var ray = PointerRay;
            CuiRaycaster!.Raycast(ray, _hits);
            var physicsHit = Engine.Physics.Raycast(ray, out var hit, MaxDistance, LayerMask);
            PlaceMarker(physicsHit, hit);
            found = FirstElement(MaxDistance);
            // Buttons drawn on 3D objects are found by the physics ray.
            if (physicsHit && VrActivation.FindOn(hit.SceneObject) is { } onObject && onObject is not Component { IsActiveAndEnabled: false }
                && (found == null || hit.Distance < _foundDistance))
                found = onObject;
        }

        if (found != null && found == currentVrGuiObject)
        {
            if (UseGazing && !_debugUseMouse && found.IsGazeActivatable() && !currentVrObjectAlreadyActivated)
            {
                currentGazeTimeLeft -= Time.UnscaledDeltaTime;
                gazeProgress = 1 - currentGazeTimeLeft / GazeToActivateTime;
                UpdateRing();
                if (currentGazeTimeLeft < 0)
                    ActivateCurrentVrGuiObject();
            }
            if (click && currentVrGuiObject == found)
            {
                ActivateCurrentVrGuiObject();
                gazeProgress = 0;
                UpdateRing();
            }
        }
        else if (found != null)
        {
            clearCurrentGuiObject();
            Select(found, byKeyboard: false);
        }
        else if (!lastSelectionThroughCursorNavigation)
        {
            clearCurrentGuiObject();
        }
    }

    private float _foundDistance;
    private Camera? _mouseCamera;

    // Kept between frames: looking the main camera up walks every loaded scene.
    private Camera? MouseCamera()
    {
        if (_mouseCamera is { IsDestroyed: false, IsActiveAndEnabled: true } camera && camera.SceneObject.CompareTag(Camera.MainCameraTag))
            return camera;
        return _mouseCamera = Camera.Main(Engine);
    }

    /// <summary>The first hit that carries an element, when it can be used; hits under click-through groups are never listed.</summary>
    private iVrGui? FirstElement(float maxDistance)
    {
        for (var i = 0; i < _hits.Count; i++)
        {
            var hit = _hits[i];
            if (hit.Distance > maxDistance)
                break;
            if (VrActivation.FindOn(hit.Element.SceneObject) is not { } element)
                continue;
            if (!hit.IsInteractable || !VrActivation.IsUsable(element))
                return null;
            _foundDistance = hit.Distance;
            return element;
        }
        return null;
    }

    private void Select(iVrGui element, bool byKeyboard)
    {
        if (currentVrGuiObject != null && currentVrGuiObject != element)
            clearCurrentGuiObject();
        currentVrGuiObject = element;
        currentVrObjectAlreadyActivated = false;
        lastSelectionThroughCursorNavigation = byKeyboard;
        gazeProgress = 0;
        currentGazeTimeLeft = GazeToActivateTime;
        UpdateRing();
        element.OnGazeEnter();
    }

    /// <summary>Forgets a current element that went with its scene (uncalled) or can no longer be used (it is left).</summary>
    private void DropLostElement()
    {
        var element = currentVrGuiObject;
        if (element == null)
            return;
        if (element is Component { IsDestroyed: true })
        {
            currentVrGuiObject = null;
            currentVrObjectAlreadyActivated = false;
            lastSelectionThroughCursorNavigation = false;
            gazeProgress = 0;
            UpdateRing();
            return;
        }
        if (!VrActivation.IsUsable(element))
            clearCurrentGuiObject();
    }

    // ---- keyboard ----

    private bool HandleKeyboardControls()
    {
        var click = Click();
        // A mouse click acts on what is under the cursor (the ray selection), never on the keys' choice elsewhere.
        var mouseClick = _debugUseMouse && Input.GetMouseButtonUp(MouseButton.Left);
        if (click && !mouseClick && currentVrGuiObject != null)
        {
            ActivateCurrentVrGuiObject();
            return true;
        }
        if (click && currentVrGuiObject == null && (Input.GetKeyUp(Key.Enter) || Input.GetKeyUp(Key.KeypadEnter) || Input.GetKeyUp(Key.Space)))
        {
            // Enter or Space before the arrows chose anything: a screen's only button is pressed,
            // on a screen of several the keys' choice shows up on the top one.
            CollectEligible();
            if (_eligible.Count == 1)
            {
                SelectByKeyboard(_eligible[0]);
                ActivateCurrentVrGuiObject();
                return true;
            }
            if (_eligible.Count > 1 && CanvasOf(_eligible[0]) != null)
            {
                SelectByKeyboard(Nearest(FarPoint(0, -1), 0, -1, null) ?? _eligible[0]);
                return true;
            }
        }
        if (!Input.AnyKeyDown)
            return false;
        var x = Input.GetAxisRaw("Horizontal");
        var y = Input.GetAxisRaw("Vertical");
        if (x == 0 && y == 0)
            return false;

        CollectEligible();
        if (_eligible.Count == 0)
            return false;
        var current = currentVrGuiObject != null && _eligible.Contains(currentVrGuiObject) ? currentVrGuiObject : null;
        if (_eligible.Count == 1)
        {
            SelectByKeyboard(_eligible[0]);
            return false;
        }
        if (CanvasOf(_eligible[0]) == null)
            return false;
        var far = FarPoint(x, y);
        var reference = current != null ? CanvasPosition(current) : far;
        var next = Nearest(reference, x, y, current);
        if (next == null)
        {
            Log.Info("wrapping around");
            next = Nearest(far, x, y, current);
            if (next == null)
            {
                Log.Info("warpping did not help");
                next = _eligible[0];
            }
        }
        SelectByKeyboard(next);
        return false;
    }

    private void CollectEligible()
    {
        _eligible.Clear();
        Scenes.FindObjectsOfType(_found);
        foreach (var e in _found)
        {
            if (e is VrGuiGazeOver || !VrActivation.IsUsable(e))
                continue;
            if (e is Component c && c.GetComponent<VrGuiGazeOver>() != null)
                continue;
            _eligible.Add(e);
        }
        _found.Clear();
    }

    private static Vector2 FarPoint(float x, float y) =>
        y < 0 ? new Vector2(0, 10000)
        : y > 0 ? new Vector2(0, -10000)
        : x < 0 ? new Vector2(10000, 0)
        : new Vector2(-10000, 0);

    private iVrGui? Nearest(Vector2 reference, float x, float y, iVrGui? exclude)
    {
        iVrGui? best = null;
        var bestScore = 2147483648f;
        foreach (var e in _eligible)
        {
            if (e == exclude)
                continue;
            var d = reference - CanvasPosition(e);
            Vector2 weighted;
            if (y < 0)
            {
                if (d.Y <= 0)
                    continue;
                weighted = new Vector2(d.X * 3, d.Y);
            }
            else if (y > 0)
            {
                if (d.Y >= 0)
                    continue;
                weighted = new Vector2(d.X * 3, d.Y);
            }
            else if (x < 0)
            {
                if (d.X <= 0)
                    continue;
                weighted = new Vector2(d.X, d.Y * 3);
            }
            else
            {
                if (d.X >= 0)
                    continue;
                weighted = new Vector2(d.X, d.Y * 3);
            }
            var score = weighted.Length();
            if (score <= bestScore)
            {
                bestScore = score;
                best = e;
            }
        }
        return best;
    }

    /// <summary>An element's centre in its canvas, y upwards (canvas units).</summary>
    public static Vector2 CanvasPosition(iVrGui element)
    {
        if (element is not Component c)
            return Vector2.Zero;
        if (c.SceneObject.GetComponent<UIRect>() is { Canvas: not null } rect)
        {
            var r = rect.Rect;
            return new Vector2(r.X + r.Width / 2, -(r.Y + r.Height / 2));
        }
        var p = c.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    private static UICanvas? CanvasOf(iVrGui element) =>
        element is Component c ? c.SceneObject.GetComponent<UIRect>()?.Canvas ?? c.GetComponentInParent<UICanvas>() : null;

    /// <summary>Makes <paramref name="element"/> the current element as the keys would (it keeps the gaze-over look until the mouse moves).</summary>
    public void SelectByKeyboard(iVrGui element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (currentVrGuiObject == element)
        {
            lastSelectionThroughCursorNavigation = true;
            return;
        }
        if (currentVrGuiObject != null)
            clearCurrentGuiObject();
        Select(element, byKeyboard: true);
        ScrollIntoView(element);
    }

    /// <summary>Scrolls the scroll view around a keyboard-chosen element so it shows; content that fits stays where it is.</summary>
    private static void ScrollIntoView(iVrGui element)
    {
        if (element is not Component c || c.SceneObject.GetComponent<UIRect>() is not { } rect)
            return;
        var view = c.Transform.Parent?.SceneObject.GetComponentInParent<UIScrollView>();
        if (view?.Content is not { } content)
            return;
        var range = view.ContentHeight - view.ViewportHeight;
        if (!(range > 0))
            return;
        var scale = MathF.Max(1e-6f, view.Area.Scale.Y);
        var y = -(rect.Rect.Y - content.Rect.Y) / scale;
        var h = rect.Rect.Height / scale;
        var position = Math.Clamp(1 - (-y - h) / range, 0, 1);
        Log.Info("Trying to scroll to position: " + position.ToString(CultureInfo.InvariantCulture));
        view.NormalizedPosition = position;
    }

    // ---- marker ----

    private void PlaceMarker(bool hitSomething, in RaycastHit hit)
    {
        if (Pointer != null)
        {
            var marker = Pointer.Transform;
            if (hitSomething)
            {
                marker.Position = hit.Point + hit.Normal * InFrontModifier;
                marker.Rotation = Maths.LookRotation(-hit.Normal, Vector3.UnitY);
            }
            else
            {
                marker.LocalPosition = new Vector3(0, 0, MaxDistance);
                marker.LocalRotation = Quaternion.Identity;
            }
        }
        if (Laser != null)
        {
            var show = _showLaser && hitSomething;
            if (Laser.ActiveSelf != show)
                Laser.SetActive(show);
            if (show)
            {
                var end = Pointer?.Transform.Position ?? hit.Point;
                Laser.Transform.Position = end;
                if (Laser.GetComponent<LineRenderer>() is { } line)
                {
                    line.SetPosition(0, Transform.Position);
                    line.SetPosition(1, end);
                }
            }
        }
    }

    private void UpdateRing()
    {
        if (gazeProgressRenderer == null)
            return;
        gazeProgressRenderer.OwnMaterial().SetFloat(CutoffProperty, MathF.Min(1, MathF.Max(1 - gazeProgress, 0.04f)));
    }

    private void UpdatePointerVisibility()
    {
        var show = _isActivated && !_debugUseMouse;
        if (Pointer != null && Pointer.ActiveSelf != show)
            Pointer.SetActive(show);
    }

    // The pointer stays in its own scene: a parent in another scene (a session's camera) is followed instead of adopted.
    private void HangOn(Transform? target)
    {
        _follow = null;
        if (target == null || target.SceneObject.IsDestroyed)
            return;
        var home = _homeScene ?? SceneObject.Scene;
        if (target.SceneObject.Scene == home || home == null)
        {
            Transform.SetParent(target, false);
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalRotation = Quaternion.Identity;
            return;
        }
        _follow = target;
        FollowParent();
    }

    private void FollowParent()
    {
        if (_follow == null)
            return;
        if (_follow.SceneObject.IsDestroyed)
        {
            _follow = null;
            return;
        }
        Transform.Position = _follow.Position;
        Transform.Rotation = _follow.Rotation;
    }
}

using System.Globalization;
using System.Numerics;
using Sombrix.Platform.GoogleVr;
using Sombrix.Platform.Input;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Xr;
using Sombrix.Playback.Flow;

namespace Sombrix.Player.Shell;

/// <summary>A tracked pose: position and rotation.</summary>
public readonly record struct HandPose(Vector3 position, Quaternion rotation)
{
    public static HandPose Identity => new(Vector3.Zero, Quaternion.Identity);
}

/// <summary>
/// Knows which headset (if any) the player runs on and answers, once per frame and the same for
/// every caller, whether fire, back or anything was released. It tracks the hand controllers,
/// picks the main hand (the pointer's origin), sets the frame-rate target from the display and
/// lowers or raises the headset's render scale when the frame rate cannot be held.
/// </summary>
/// <remarks>Frame thread only. Exactly one lives in the base scene; others find it with <see cref="Find"/> and keep it.</remarks>
public sealed class ZupVrManager : Component, IQualityReset, IHeadsetPlatform, IViewPlatform
{
    /// <summary>An axis above this counts as a pressed trigger.</summary>
    public const float TriggerPressThreshold = 0.9f;

    /// <summary>A pressed trigger below this counts as released.</summary>
    public const float TriggerReleaseThreshold = 0.25f;

    private const float MoveThreshold = 0.1f;

    private static readonly string TriggerAxisLeftOculus = "Oculus_TriggerLeft";
    private static readonly string TriggerAxisRightOculus = "Oculus_TriggerRight";
    private static readonly string TriggerAxisLeftMixedReality = "MixedReality_TriggerLeft";
    private static readonly string TriggerAxisRightMixedReality = "MixedReality_TriggerRight";

    /// <summary>The Daydream controller set-up is currently applied (shared by every manager, as the SDK's components are).</summary>
    /// <remarks>One per frame thread: a program has one, and engines that tests run side by side do not share it.</remarks>
    [ThreadStatic]
    public static bool isDaydream;

    /// <summary>The left hand model (scene setting).</summary>
    public IHandModel? LeftRemote;

    /// <summary>The right hand model (scene setting).</summary>
    public IHandModel? RightRemote;

    public bool usingLeftController;
    public bool usingRightController;

    /// <summary>The last request of <see cref="ShowControllers"/>, already combined with the platform.</summary>
    public bool controllersShouldBeVisible;

    public bool _oculusTriggerLeft, _oculusTriggerLeftDown, _oculusTriggerLeftUp;
    public bool _oculusTriggerRight, _oculusTriggerRightDown, _oculusTriggerRightUp;
    public bool _mixedRealityTriggerLeft, _mixedRealityTriggerLeftDown, _mixedRealityTriggerLeftUp;
    public bool _mixedRealityTriggerRight, _mixedRealityTriggerRightDown, _mixedRealityTriggerRightUp;
    public bool _viveTriggerLeft, _viveTriggerLeftDown, _viveTriggerLeftUp;
    public bool _viveTriggerRight, _viveTriggerRightDown, _viveTriggerRightUp;

    /// <summary>The last pose at which the hand was seen to move.</summary>
    public HandPose leftHandPose = HandPose.Identity;

    public HandPose rightHandPose = HandPose.Identity;

    /// <summary>The hand moved in this frame's poll.</summary>
    public bool leftHandMoved;

    public bool rightHandMoved;

    public VrPlatform _vrPlatform = VrPlatform.NONE;

    /// <summary>Seconds a controller may rest before it counts as gone; 0 or less never fades controllers out (scene setting).</summary>
    public float controllerFadeOutSeconds;

    /// <summary>Seconds since the hand last moved.</summary>
    public float leftHandTimer;

    public float rightHandTimer;

    public bool leftControllerPresent;
    public bool rightControllerPresent;

    /// <summary>1 / unscaled duration of the current frame.</summary>
    public float framesPerSecond;

    /// <summary>Countdown of the render-scale adjuster, on scaled time; 0 at start, so the first slow frame lowers the scale.</summary>
    public float lowFpsTimer;

    public float fpsQualityAdjusterCountdownStart = 3f;

    public Hand mainHand = Hand.UNDEFINED;

    /// <summary>The hand whose trigger was released last.</summary>
    public Hand lastInputHand = Hand.RIGHT;

    /// <summary>The gaze pointer, looked up in the loaded scenes while missing.</summary>
    public IGazePointer? GazerObject;

    /// <summary>The lowest render scale the adjuster may reach, indexed by <see cref="VrPlatform"/>.</summary>
    public float[] minimumEyeTextureScales = [0.8f, 0.75f, 0.75f, 0.75f, 0.66f, 1.0f];

    public GvrArmModel? armModelRight;
    public GvrTrackedController? trackedControllerRight;
    public GvrControllerInput? gvrControllerInput;

    private readonly List<XrNodeState> _nodeStates = [];
    private int _inputFrame = -1;

    /// <summary>The platform found by the last identification.</summary>
    public VrPlatform CurrentVrPlatform => _vrPlatform;

    /// <summary>True on Google Daydream.</summary>
    public bool IsDaydream => _vrPlatform == VrPlatform.DAYDREAM;

    /// <inheritdoc/>
    public bool IsFlatScreen => _vrPlatform == VrPlatform.NONE;

    /// <summary>The VR manager of the loaded scenes, or null.</summary>
    public static ZupVrManager? Find(Engine engine) => engine.Scenes.FindObjectOfType<ZupVrManager>();

    /// <summary>
    /// Whether <paramref name="input"/> happened this frame: <see cref="UnifiedInput.FIRE"/> and
    /// <see cref="UnifiedInput.ANY"/> a fire release, <see cref="UnifiedInput.BACK"/> a back release,
    /// <see cref="UnifiedInput.NONE"/> never. A trigger release that answers fire makes its hand the
    /// last input hand and recomputes the main hand.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A value outside the enumeration.</exception>
    public bool GetInput(UnifiedInput input)
    {
        switch (input)
        {
            case UnifiedInput.FIRE:
            case UnifiedInput.ANY:
                EnsureTriggersUpdated();
                return getFireInput();
            case UnifiedInput.BACK:
                return getBackInput();
            case UnifiedInput.NONE:
                return false;
            default:
                throw new ArgumentOutOfRangeException(nameof(input), input, "Not a unified input.");
        }
    }

    /// <summary>Shows or hides the hand models that are in use; never on Cardboard or without VR.</summary>
    public void ShowControllers(bool show)
    {
        controllersShouldBeVisible = show && _vrPlatform is not (VrPlatform.CARDBOARD or VrPlatform.NONE);
        LeftRemote?.SetVisibility(controllersShouldBeVisible && usingLeftController);
        RightRemote?.SetVisibility(controllersShouldBeVisible && usingRightController);
    }

    public ControllerType GetControllerType() => _vrPlatform switch
    {
        VrPlatform.OCULUS => Engine.Xr.DeviceModel.ToLowerInvariant().Contains("oculus", StringComparison.Ordinal)
            ? ControllerType.OCULUS_GO_REMOTE
            : ControllerType.GEARVR_REMOTE,
        VrPlatform.DAYDREAM => ControllerType.DAYDREAM_REMOTE,
        _ => ControllerType.UNKNOWN,
    };

    /// <summary>Sets the headset's render scale back to full resolution.</summary>
    public void resetQuality() => Engine.Xr.EyeTextureResolutionScale = 1f;

    /// <summary>Identifies the platform again, then recomputes the main hand.</summary>
    public void UpdateVrPlatform()
    {
        IdentifyVrPlatform();
        UpdateMainHand();
    }

    /// <summary>Finds the platform from the loaded XR device's name (and, for OpenVR, its model).</summary>
    public void IdentifyVrPlatform()
    {
        var xr = Engine.Xr;
        Log.Debug("IdentifyVrPlatform");
        if (!xr.Enabled)
        {
            _vrPlatform = VrPlatform.NONE;
            return;
        }
        Log.Debug("XR device active: " + (xr.IsDeviceActive ? "True" : "False"));
        foreach (var name in xr.SupportedDevices)
            Log.Debug("supported XR device: " + name);
        var loaded = xr.LoadedDeviceName.ToLowerInvariant();
        Log.Debug("loadedXrDevice: " + loaded);
        if (loaded.Contains("cardboard", StringComparison.Ordinal))
        {
            _vrPlatform = VrPlatform.CARDBOARD;
        }
        else if (loaded.Contains("daydream", StringComparison.Ordinal))
        {
            _vrPlatform = VrPlatform.DAYDREAM;
        }
        else if (loaded.Contains("oculus", StringComparison.Ordinal))
        {
            _vrPlatform = VrPlatform.OCULUS;
        }
        else if (loaded.Contains("none", StringComparison.Ordinal))
        {
            _vrPlatform = VrPlatform.NONE;
            xr.Enabled = false;
        }
        else if (loaded.Contains("openvr", StringComparison.Ordinal))
        {
            var model = xr.DeviceModel.ToLowerInvariant();
            Log.Debug("loadedXrDeviceName: " + model);
            _vrPlatform = model.Contains("oculus", StringComparison.Ordinal) ? VrPlatform.OCULUS
                : model.Contains("vive", StringComparison.Ordinal) ? VrPlatform.VIVE
                : VrPlatform.MIXED_REALITY;
        }
    }

    /// <summary>Picks the main hand from the controllers in use and shown; on Cardboard always none.</summary>
    public void UpdateMainHand()
    {
        var left = usingLeftController && LeftRemote is { visible: true };
        var right = usingRightController && RightRemote is { visible: true };
        var hand = (left, right) switch
        {
            (false, false) => Hand.NONE,
            (true, false) => Hand.LEFT,
            (false, true) => Hand.RIGHT,
            _ => lastInputHand is Hand.NONE or Hand.UNDEFINED ? Hand.RIGHT : lastInputHand,
        };
        if (_vrPlatform == VrPlatform.CARDBOARD)
            hand = Hand.NONE;
        var previous = mainHand;
        mainHand = hand;
        if (hand != previous)
            UpdateGazeOrigin();
    }

    /// <summary>Starts the routine that loads Google VR (Daydream, else Cardboard).</summary>
    public void LoadGoogleVr() => StartRoutine(TryLoadingGoogleVr());

    /// <summary>Loads Daydream, or Cardboard when Daydream gives no platform, then tells the mode chooser.</summary>
    public IEnumerator<Wait?> TryLoadingGoogleVr()
    {
        var xr = Engine.Xr;
        xr.LoadDevice("daydream");
        yield return null;
        xr.Enabled = true;
        IdentifyVrPlatform();
        if (_vrPlatform == VrPlatform.NONE)
        {
            xr.LoadDevice("cardboard");
            yield return null;
            xr.Enabled = true;
            IdentifyVrPlatform();
        }
        UpdateGazeOrigin();
        Scenes.FindObjectOfType<IGoogleVrModeChooser>()?.CardboardModeChoiceMade();
    }

    /// <summary>Called by the gaze pointer when it is enabled and when it is deactivated.</summary>
    public void OnStareDownStart()
    {
        GazerObject ??= Scenes.FindObjectOfType<IGazePointer>();
        UpdateMainHand();
    }

    public void SetLeftControllerUsed(bool used) => SetControllerUsed("SetLeftControllerUsed: ", LeftRemote, ref usingLeftController, used);

    public void SetRightControllerUsed(bool used) => SetControllerUsed("SetRightControllerUsed: ", RightRemote, ref usingRightController, used);

    protected override void Awake()
    {
        Engine.Xr.Enabled = true;
        InitVr();
    }

    // The Daydream set-up goes with the manager that applied it; a later manager on this thread
    // (the next engine of a test run) must apply it afresh.
    protected override void OnDestroy() => isDaydream = false;

    protected override void Start()
    {
        if (Engine.Xr.Enabled && _vrPlatform == VrPlatform.NONE)
        {
            Log.Debug("Retrying VR init");
            InitVr();
        }
    }

    protected override void Update()
    {
        GazerObject ??= Scenes.FindObjectOfType<IGazePointer>();
        if (_vrPlatform is VrPlatform.DAYDREAM or VrPlatform.CARDBOARD && Input.GetKeyUp(InputManager.BackKey))
            Engine.Application.Quit();
        if (_vrPlatform is VrPlatform.OCULUS or VrPlatform.MIXED_REALITY or VrPlatform.VIVE or VrPlatform.DAYDREAM)
            UpdateTrackingInfo();
        EnsureTriggersUpdated();
        AdjustRenderScale();
    }

    private void InitVr()
    {
        IdentifyVrPlatform();
        Log.Debug("VrPlatform = " + _vrPlatform);
        var xr = Engine.Xr;
        var (rate, from) = SessionFrameRate.For(xr, Engine.Display);
        if (xr.IsPresent)
            Log.Debug("using refreshrate from VR Headset: " + Text(xr.RefreshRate));
        if (from != SessionFrameRate.Source.Headset)
            Log.Debug("using refreshrate from Screen: " + Text(Engine.Display.RefreshRate));
        if (from == SessionFrameRate.Source.Fallback)
        {
            Log.Debug("using fallback refreshrate (hardcoded): " + Text(SessionFrameRate.FallbackRate));
            Time.VSyncCount = 1;
        }
        Time.TargetFrameRate = rate;
        Log.Debug("setting targetFPS to " + Time.TargetFrameRate.ToString(CultureInfo.InvariantCulture));
        UpdateGazeOrigin();
    }

    private void UpdateGazeOrigin()
    {
        if (GazerObject == null)
        {
            mainHand = Hand.UNDEFINED;
            return;
        }
        switch (mainHand)
        {
            case Hand.RIGHT when RightRemote != null:
                GazerObject.SetNewParent(RightRemote.SceneObject.Transform, true);
                break;
            case Hand.LEFT when LeftRemote != null:
                GazerObject.SetNewParent(LeftRemote.SceneObject.Transform, true);
                break;
            default:
                var camera = MainCamera();
                GazerObject.SetNewParent(_vrPlatform == VrPlatform.NONE || camera == null ? null : camera, false);
                break;
        }
    }

    private Transform? MainCamera() => Scenes.FindWithTag(Camera.MainCameraTag)?.Transform;

    // The trigger edges are worked out once per frame, by whichever comes first: the manager's
    // own update or a query, so every caller in a frame gets the same answer.
    private void EnsureTriggersUpdated()
    {
        if (_inputFrame == Time.FrameCount)
            return;
        _inputFrame = Time.FrameCount;
        UpdateInput();
    }

    private void UpdateInput()
    {
        switch (_vrPlatform)
        {
            case VrPlatform.OCULUS:
                UpdateAxisButton(TriggerAxisLeftOculus, ref _oculusTriggerLeft, ref _oculusTriggerLeftDown, ref _oculusTriggerLeftUp);
                UpdateAxisButton(TriggerAxisRightOculus, ref _oculusTriggerRight, ref _oculusTriggerRightDown, ref _oculusTriggerRightUp);
                break;
            case VrPlatform.MIXED_REALITY:
                UpdateAxisButton(TriggerAxisLeftMixedReality, ref _mixedRealityTriggerLeft, ref _mixedRealityTriggerLeftDown, ref _mixedRealityTriggerLeftUp);
                UpdateAxisButton(TriggerAxisRightMixedReality, ref _mixedRealityTriggerRight, ref _mixedRealityTriggerRightDown, ref _mixedRealityTriggerRightUp);
                break;
            case VrPlatform.VIVE:
                UpdateAxisButton(TriggerAxisLeftOculus, ref _viveTriggerLeft, ref _viveTriggerLeftDown, ref _viveTriggerLeftUp);
                UpdateAxisButton(TriggerAxisRightOculus, ref _viveTriggerRight, ref _viveTriggerRightDown, ref _viveTriggerRightUp);
                break;
        }
    }

    private void UpdateAxisButton(string axis, ref bool pressed, ref bool down, ref bool up)
    {
        var v = Input.GetAxisRaw(axis);
        if (v > TriggerPressThreshold && !down && !pressed)
        {
            down = true;
            pressed = false;
            up = false;
        }
        else if (down && v >= TriggerReleaseThreshold)
        {
            down = false;
            pressed = true;
            up = false;
        }
        else if ((pressed || down) && v < TriggerReleaseThreshold)
        {
            down = false;
            pressed = false;
            up = true;
        }
        else
        {
            down = false;
            up = false;
        }
    }

    private bool getFireInput()
    {
        var fire = Input.GetButtonUp("Fire1");
        var (leftUp, rightUp) = _vrPlatform switch
        {
            VrPlatform.OCULUS => (_oculusTriggerLeftUp, _oculusTriggerRightUp),
            VrPlatform.MIXED_REALITY => (_mixedRealityTriggerLeftUp, _mixedRealityTriggerRightUp),
            VrPlatform.VIVE => (_viveTriggerLeftUp, _viveTriggerRightUp),
            _ => (false, false),
        };
        if (leftUp || rightUp)
        {
            lastInputHand = leftUp ? Hand.LEFT : Hand.RIGHT;
            UpdateMainHand();
            return true;
        }
        if (_vrPlatform == VrPlatform.DAYDREAM)
        {
            var sdk = Engine.GoogleVr;
            fire |= sdk.GetDevice(GvrControllerHand.Left)?.ClickButtonUp == true
                || sdk.GetDevice(GvrControllerHand.Right)?.ClickButtonUp == true
                || Input.GetButtonUp("Daydream_TpPress");
        }
        return fire;
    }

    private bool getBackInput()
    {
        if (_vrPlatform != VrPlatform.DAYDREAM)
            return Input.GetKeyUp(InputManager.BackKey);
        var sdk = Engine.GoogleVr;
        return sdk.GetDevice(GvrControllerHand.Left)?.AppButtonUp == true
            || sdk.GetDevice(GvrControllerHand.Right)?.AppButtonUp == true;
    }

    private void UpdateTrackingInfo()
    {
        var daydream = _vrPlatform == VrPlatform.DAYDREAM;
        if (daydream && !isDaydream)
            ApplyDaydreamSetup();
        else if (!daydream && isDaydream)
            RemoveDaydreamSetup();
        isDaydream = daydream;

        if (daydream)
        {
            gvrControllerInput ??= GetComponent<GvrControllerInput>() ?? AddComponent<GvrControllerInput>();
            var device = Engine.GoogleVr.GetDevice(GvrControllerHand.Dominant);
            leftControllerPresent = false;
            rightControllerPresent = device?.State == GvrConnectionState.Connected;
            if (rightControllerPresent && HasMoved(rightHandPose, device!.Position, device.Orientation))
            {
                rightHandPose = new HandPose(device.Position, device.Orientation);
                rightHandMoved = true;
            }
        }
        else
        {
            leftHandMoved = false;
            rightHandMoved = false;
            _nodeStates.Clear();
            Engine.Xr.GetNodeStates(_nodeStates);
            foreach (var node in _nodeStates)
            {
                if (node.NodeType is not (XrNode.LeftHand or XrNode.RightHand) || !node.Tracked)
                    continue;
                if (!node.TryGetPosition(out var position) || !node.TryGetRotation(out var rotation))
                    continue;
                if (node.NodeType == XrNode.LeftHand)
                {
                    if (HasMoved(leftHandPose, position, rotation))
                    {
                        leftHandPose = new HandPose(position, rotation);
                        leftHandMoved = true;
                        leftControllerPresent = true;
                    }
                }
                else if (HasMoved(rightHandPose, position, rotation))
                {
                    rightHandPose = new HandPose(position, rotation);
                    rightHandMoved = true;
                    rightControllerPresent = true;
                }
            }
        }

        if (controllerFadeOutSeconds > 0)
        {
            if (usingLeftController)
                FadeOut(leftHandMoved, ref leftHandTimer, ref leftControllerPresent);
            if (usingRightController)
                FadeOut(rightHandMoved, ref rightHandTimer, ref rightControllerPresent);
        }

        if (usingLeftController && !leftControllerPresent)
            SetLeftControllerUsed(false);
        else if (!usingLeftController && leftControllerPresent)
            SetLeftControllerUsed(true);
        if (usingRightController && !rightControllerPresent)
            SetRightControllerUsed(false);
        else if (!usingRightController && rightControllerPresent)
            SetRightControllerUsed(true);

        CheckAndFixImpossibleInputCombination();
    }

    private void SetControllerUsed(string logPrefix, IHandModel? model, ref bool inUse, bool used)
    {
        Log.Info(logPrefix + (used ? "True" : "False"));
        inUse = used;
        model?.SetVisibility(used && controllersShouldBeVisible);
        if (used && _vrPlatform == VrPlatform.DAYDREAM)
            model?.SceneObject.SetActive(true);
        UpdateMainHand();
    }

    private void FadeOut(bool moved, ref float timer, ref bool present)
    {
        if (moved)
        {
            timer = 0;
            return;
        }
        timer += Time.DeltaTime;
        if (timer > controllerFadeOutSeconds)
            present = false;
    }

    private void CheckAndFixImpossibleInputCombination()
    {
        var impossible = mainHand switch
        {
            Hand.RIGHT => !rightControllerPresent,
            Hand.LEFT => !leftControllerPresent,
            _ => leftControllerPresent || rightControllerPresent,
        };
        if (impossible)
            UpdateMainHand();
    }

    private void ApplyDaydreamSetup()
    {
        gvrControllerInput = GetComponent<GvrControllerInput>() ?? AddComponent<GvrControllerInput>();
        if (RightRemote == null)
            return;
        var right = RightRemote.SceneObject;
        var driver = right.GetComponent<TrackedPoseDriver>();
        if (driver != null)
            driver.Enabled = false;
        armModelRight = right.GetComponent<GvrArmModel>() ?? right.AddComponent<GvrArmModel>();
        trackedControllerRight = right.GetComponent<GvrTrackedController>() ?? right.AddComponent<GvrTrackedController>();
        armModelRight.Enabled = true;
        trackedControllerRight.Enabled = true;
        trackedControllerRight.ArmModel = armModelRight;
        trackedControllerRight.ControllerHand = GvrControllerHand.Dominant;
    }

    private void RemoveDaydreamSetup()
    {
        foreach (var hand in (ReadOnlySpan<IHandModel?>)[LeftRemote, RightRemote])
        {
            if (hand == null)
                continue;
            var driver = hand.SceneObject.GetComponent<TrackedPoseDriver>();
            if (driver != null)
                driver.Enabled = true;
            var arm = hand.SceneObject.GetComponent<GvrArmModel>();
            if (arm != null)
                arm.Enabled = false;
            var tracked = hand.SceneObject.GetComponent<GvrTrackedController>();
            if (tracked != null)
                tracked.Enabled = false;
        }
    }

    private void AdjustRenderScale()
    {
        var xr = Engine.Xr;
        var unscaled = Time.UnscaledDeltaTime;
        framesPerSecond = unscaled > 0 ? 1f / unscaled : float.PositiveInfinity;
        var target = Time.TargetFrameRate;
        var scale = xr.EyeTextureResolutionScale;
        if (framesPerSecond < 0.75f * target)
        {
            lowFpsTimer -= Time.DeltaTime;
            if (lowFpsTimer >= 0)
                return;
            var lower = MathF.Max(scale - 0.1f, minimumEyeTextureScales[(int)_vrPlatform]);
            if (lower < scale)
                xr.EyeTextureResolutionScale = lower;
            lowFpsTimer = fpsQualityAdjusterCountdownStart;
        }
        else if (scale < 1f && framesPerSecond > 0.9f * target)
        {
            lowFpsTimer -= Time.DeltaTime;
            if (lowFpsTimer >= 0)
                return;
            var higher = MathF.Min(scale + 0.1f, 1f);
            if (higher > scale)
                xr.EyeTextureResolutionScale = higher;
            lowFpsTimer = fpsQualityAdjusterCountdownStart;
        }
        else
        {
            lowFpsTimer = fpsQualityAdjusterCountdownStart;
        }
    }

    private static bool HasMoved(HandPose stored, Vector3 position, Quaternion rotation) =>
        Vector3.Distance(stored.position, position) > MoveThreshold
        || Vector3.Distance(Maths.ToEuler(stored.rotation), Maths.ToEuler(rotation)) > MoveThreshold;

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}

using System.Numerics;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Tasks;

namespace Sombrix.Platform.GoogleVr;

/// <summary>Which controller of the Google VR SDK.</summary>
public enum GvrControllerHand
{
    Right,
    Left,
    Dominant,
    NonDominant,
}

public enum GvrConnectionState
{
    Error,
    Disconnected,
    Scanning,
    Connecting,
    Connected,
}

/// <summary>One controller of the Google VR SDK this frame.</summary>
public sealed class GvrControllerDevice
{
    public GvrConnectionState State { get; set; } = GvrConnectionState.Disconnected;

    public Vector3 Position { get; set; }

    public Quaternion Orientation { get; set; } = Quaternion.Identity;

    /// <summary>The touchpad click was released this frame.</summary>
    public bool ClickButtonUp { get; set; }

    /// <summary>The touchpad click went down this frame.</summary>
    public bool ClickButtonDown { get; set; }

    /// <summary>The app button was released this frame.</summary>
    public bool AppButtonUp { get; set; }

    public bool AppButtonDown { get; set; }
}

/// <summary>The answer for one requested permission.</summary>
public readonly record struct GvrPermissionStatus(string Name, bool Granted);

/// <summary>The Google VR SDK: controllers, the launch intent and the permission requester.</summary>
/// <remarks>Frame thread only; callbacks come on the frame thread.</remarks>
public interface IGoogleVrSdk
{
    /// <summary>The device for a hand, or null when the SDK has none.</summary>
    GvrControllerDevice? GetDevice(GvrControllerHand hand);

    /// <summary>The user's dominant hand (Right or Left).</summary>
    GvrControllerHand DominantHand { get; }

    /// <summary>True when the program was started from a VR launcher.</summary>
    bool LaunchedFromVr { get; }

    /// <summary>Asks for permissions; <paramref name="onResult"/> gets one status per permission.</summary>
    void RequestPermissions(IReadOnlyList<string> permissions, Action<IReadOnlyList<GvrPermissionStatus>> onResult);
}

/// <summary>The SDK on a desktop: no controllers, not launched from VR, permissions granted.</summary>
public sealed class DesktopGoogleVrSdk : IGoogleVrSdk
{
    private readonly FrameDispatcher _dispatcher;

    public DesktopGoogleVrSdk(FrameDispatcher dispatcher) => _dispatcher = dispatcher;

    public GvrControllerHand DominantHand => GvrControllerHand.Right;

    public bool LaunchedFromVr => false;

    public GvrControllerDevice? GetDevice(GvrControllerHand hand) => null;

    public void RequestPermissions(IReadOnlyList<string> permissions, Action<IReadOnlyList<GvrPermissionStatus>> onResult)
    {
        var answer = permissions.Select(p => new GvrPermissionStatus(p, true)).ToArray();
        _dispatcher.Post(() => onResult(answer));
    }
}

/// <summary>The SDK's controller-input component: its presence makes controllers be read.</summary>
public sealed class GvrControllerInput : Component
{
}

/// <summary>
/// The SDK's arm model: places a controller relative to the head from its orientation alone,
/// with a fixed shoulder, elbow and wrist offset.
/// </summary>
public sealed class GvrArmModel : Component
{
    /// <summary>Where the elbow rests relative to the head, in metres (right hand; mirrored for the left).</summary>
    public Vector3 ElbowRestPosition { get; set; } = new(0.195f, -0.5f, -0.075f);

    /// <summary>From the elbow to the wrist, in metres.</summary>
    public Vector3 WristOffset { get; set; } = new(0f, 0f, 0.25f);

    public GvrControllerHand Hand { get; set; } = GvrControllerHand.Dominant;

    /// <summary>The controller's pose relative to the head this frame.</summary>
    public Vector3 ControllerPosition { get; private set; }

    public Quaternion ControllerRotation { get; private set; } = Quaternion.Identity;

    protected override void Update() => UpdatePose();

    /// <summary>Recomputes the pose from the SDK's device now.</summary>
    public void UpdatePose()
    {
        var device = Engine.GoogleVr.GetDevice(Hand);
        var orientation = device?.Orientation ?? Quaternion.Identity;
        var resolved = Hand switch
        {
            GvrControllerHand.Dominant => Engine.GoogleVr.DominantHand,
            GvrControllerHand.NonDominant => Engine.GoogleVr.DominantHand == GvrControllerHand.Right ? GvrControllerHand.Left : GvrControllerHand.Right,
            _ => Hand,
        };
        var elbow = resolved == GvrControllerHand.Left ? ElbowRestPosition with { X = -ElbowRestPosition.X } : ElbowRestPosition;
        ControllerRotation = orientation;
        ControllerPosition = elbow + Vector3.Transform(WristOffset, orientation);
    }
}

/// <summary>The SDK's tracked controller: moves its object to the arm model's pose of its hand.</summary>
public sealed class GvrTrackedController : Component
{
    public GvrArmModel? ArmModel { get; set; }

    public GvrControllerHand ControllerHand { get; set; } = GvrControllerHand.Dominant;

    protected override void LateUpdate()
    {
        if (ArmModel == null)
            return;
        ArmModel.Hand = ControllerHand;
        ArmModel.UpdatePose();
        Transform.LocalPosition = ArmModel.ControllerPosition;
        Transform.LocalRotation = ArmModel.ControllerRotation;
    }
}

using System.Numerics;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.Xr;

/// <summary>Tracked places an XR device reports.</summary>
public enum XrNode
{
    LeftEye,
    RightEye,
    CenterEye,
    Head,
    LeftHand,
    RightHand,
    GameController,
    TrackingReference,
    HardwareTracker,
}

/// <summary>The tracking state of one node this frame.</summary>
public readonly record struct XrNodeState(XrNode NodeType, bool Tracked, Vector3? Position, Quaternion? Rotation)
{
    public bool TryGetPosition(out Vector3 position)
    {
        position = Position ?? default;
        return Position.HasValue;
    }

    public bool TryGetRotation(out Quaternion rotation)
    {
        rotation = Rotation ?? Quaternion.Identity;
        return Rotation.HasValue;
    }
}

/// <summary>
/// The XR layer: whether XR is on, which device is loaded, its model, presence, refresh rate,
/// render scale, tracked nodes and trigger values.
/// </summary>
/// <remarks>Frame thread only. The engine calls <see cref="BeginFrame"/> at the start of every frame.</remarks>
public interface IXrLayer
{
    /// <summary>XR on or off.</summary>
    bool Enabled { get; set; }

    /// <summary>The name of the loaded device ("" when none is loaded).</summary>
    string LoadedDeviceName { get; }

    /// <summary>The device names this machine can load.</summary>
    IReadOnlyList<string> SupportedDevices { get; }

    /// <summary>Asks for a device by name; the load takes effect at the start of the next frame.</summary>
    void LoadDevice(string name);

    /// <summary>True when the loaded device is running (on, and not the "None" device).</summary>
    bool IsDeviceActive { get; }

    /// <summary>True when a headset is present and XR is on.</summary>
    bool IsPresent { get; }

    /// <summary>The headset's model name ("" without one).</summary>
    string DeviceModel { get; }

    /// <summary>The headset's refresh rate in hertz; 0 without one.</summary>
    float RefreshRate { get; }

    /// <summary>The eye textures' resolution factor, 1 at full resolution.</summary>
    float EyeTextureResolutionScale { get; set; }

    /// <summary>Adds this frame's tracked node states to <paramref name="into"/>.</summary>
    void GetNodeStates(List<XrNodeState> into);

    /// <summary>The trigger of a hand's controller, 0 released to 1 fully pressed.</summary>
    float GetTriggerValue(XrNode hand);

    /// <summary>Applies requested device loads and reads the tracking for the new frame.</summary>
    void BeginFrame();
}

/// <summary>
/// The XR layer of a desktop without a headset: it can be switched on and off, knows only the
/// "None" device, and reports nothing tracked.
/// </summary>
public class DesktopXrLayer : IXrLayer
{
    /// <summary>The device name that means "no device".</summary>
    public const string NoDevice = "None";

    private string? _requested;

    public bool Enabled { get; set; }

    public string LoadedDeviceName { get; protected set; } = "";

    public virtual IReadOnlyList<string> SupportedDevices { get; } = [NoDevice];

    public virtual bool IsDeviceActive => Enabled && LoadedDeviceName.Length > 0 && LoadedDeviceName != NoDevice;

    public virtual bool IsPresent => false;

    public virtual string DeviceModel => "";

    public virtual float RefreshRate => 0f;

    public float EyeTextureResolutionScale { get; set; } = 1f;

    public void LoadDevice(string name) => _requested = name ?? "";

    public virtual void GetNodeStates(List<XrNodeState> into)
    {
    }

    public virtual float GetTriggerValue(XrNode hand) => 0f;

    public virtual void BeginFrame()
    {
        if (_requested == null)
            return;
        var name = _requested;
        _requested = null;
        var supported = Find(name);
        if (supported == null)
        {
            Log.Warning($"XR device '{name}' is not available on this machine.");
            return;
        }
        LoadedDeviceName = supported;
        OnDeviceLoaded(supported);
    }

    /// <summary>Called when a device load has taken effect.</summary>
    protected virtual void OnDeviceLoaded(string name)
    {
    }

    private string? Find(string name)
    {
        if (name.Length == 0)
            return NoDevice;
        foreach (var d in SupportedDevices)
        {
            if (string.Equals(d, name, StringComparison.OrdinalIgnoreCase))
                return d;
        }
        return null;
    }
}

/// <summary>
/// Moves its object with a tracked node of the XR layer (a hand or the head), in local space.
/// </summary>
public sealed class TrackedPoseDriver : Component
{
    private readonly List<XrNodeState> _states = [];

    /// <summary>The node to follow.</summary>
    public XrNode Node { get; set; } = XrNode.Head;

    protected override void Update()
    {
        _states.Clear();
        Engine.Xr.GetNodeStates(_states);
        foreach (var s in _states)
        {
            if (s.NodeType != Node || !s.Tracked)
                continue;
            if (s.TryGetPosition(out var p))
                Transform.LocalPosition = p;
            if (s.TryGetRotation(out var r))
                Transform.LocalRotation = r;
            break;
        }
    }
}

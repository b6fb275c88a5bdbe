using System.Numerics;
using Sombrix.Platform.Analytics;
using Sombrix.Platform.Android;
using Sombrix.Platform.GoogleVr;
using Sombrix.Platform.Tasks;
using Sombrix.Platform.Web;
using Sombrix.Platform.Xr;

namespace Sombrix.Platform.Testing;

/// <summary>An XR layer for tests: devices, a headset, tracked nodes and triggers set by the test.</summary>
public sealed class ScriptedXrLayer : DesktopXrLayer
{
    private readonly List<string> _devices = [NoDevice];
    private readonly Dictionary<string, (string Model, float RefreshRate)> _info = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<XrNodeState> _nodes = [];
    private readonly Dictionary<XrNode, float> _triggers = [];

    public override IReadOnlyList<string> SupportedDevices => _devices;

    /// <summary>True when the loaded device counts as a headset that is present.</summary>
    public override bool IsPresent => IsDeviceActive && _info.ContainsKey(LoadedDeviceName);

    public override string DeviceModel => IsDeviceActive && _info.TryGetValue(LoadedDeviceName, out var i) ? i.Model : "";

    public override float RefreshRate => IsDeviceActive && _info.TryGetValue(LoadedDeviceName, out var i) ? i.RefreshRate : 0f;

    /// <summary>Devices loaded so far, in order.</summary>
    public List<string> LoadHistory { get; } = [];

    /// <summary>Makes a device loadable (and a headset when loaded).</summary>
    public void AddDevice(string name, string model = "", float refreshRate = 0f)
    {
        if (!_devices.Contains(name, StringComparer.OrdinalIgnoreCase))
            _devices.Add(name);
        _info[name] = (model, refreshRate);
    }

    /// <summary>Loads a device at once, as if a load had taken effect before the test.</summary>
    public void SetLoadedDevice(string name, bool enabled = true)
    {
        LoadedDeviceName = name;
        Enabled = enabled;
    }

    public void SetNode(XrNode node, bool tracked, Vector3? position, Quaternion? rotation)
    {
        _nodes.RemoveAll(n => n.NodeType == node);
        _nodes.Add(new XrNodeState(node, tracked, position, rotation));
    }

    public void ClearNodes() => _nodes.Clear();

    public void SetTrigger(XrNode hand, float value) => _triggers[hand] = value;

    public override void GetNodeStates(List<XrNodeState> into) => into.AddRange(_nodes);

    public override float GetTriggerValue(XrNode hand) => _triggers.TryGetValue(hand, out var v) ? v : 0f;

    protected override void OnDeviceLoaded(string name) => LoadHistory.Add(name);
}

/// <summary>A Google VR SDK for tests: controllers, launch intent and permission answers set by the test.</summary>
public sealed class ScriptedGoogleVrSdk : IGoogleVrSdk
{
    private readonly Dictionary<GvrControllerHand, GvrControllerDevice> _devices = [];

    public GvrControllerHand DominantHand { get; set; } = GvrControllerHand.Right;

    public bool LaunchedFromVr { get; set; }

    /// <summary>What permission requests answer (all granted unless set).</summary>
    public Func<string, bool> GrantPermission { get; set; } = _ => true;

    public List<IReadOnlyList<string>> PermissionRequests { get; } = [];

    /// <summary>When set (the headless host sets it), answers come on the next frame as a real dialog's would; otherwise at once.</summary>
    public FrameDispatcher? Dispatcher { get; set; }

    /// <summary>Gives a hand a controller the test can change; null removes it.</summary>
    public GvrControllerDevice? SetDevice(GvrControllerHand hand, GvrControllerDevice? device)
    {
        if (device == null)
            _devices.Remove(hand);
        else
            _devices[hand] = device;
        return device;
    }

    public GvrControllerDevice? GetDevice(GvrControllerHand hand)
    {
        if (_devices.TryGetValue(hand, out var d))
            return d;
        if (hand == GvrControllerHand.Dominant)
            return _devices.GetValueOrDefault(DominantHand);
        return null;
    }

    public void RequestPermissions(IReadOnlyList<string> permissions, Action<IReadOnlyList<GvrPermissionStatus>> onResult)
    {
        PermissionRequests.Add(permissions.ToArray());
        var answer = permissions.Select(p => new GvrPermissionStatus(p, GrantPermission(p))).ToArray();
        if (Dispatcher != null)
            Dispatcher.Post(() => onResult(answer));
        else
            onResult(answer);
    }
}

/// <summary>
/// Android services for tests: grants, storage root and package name set by the test. Like the
/// desktop, every permission counts as granted until the test revokes it or clears
/// <see cref="GrantedByDefault"/>.
/// </summary>
public sealed class ScriptedAndroidServices : IAndroidServices
{
    private readonly HashSet<string> _granted = new(StringComparer.Ordinal);
    private readonly HashSet<string> _revoked = new(StringComparer.Ordinal);

    public ScriptedAndroidServices(string externalStorageRoot, string packageName = "org.sombrix.test")
    {
        ExternalStorageRoot = externalStorageRoot;
        PackageName = packageName;
    }

    public string ExternalStorageRoot { get; set; }

    public string PackageName { get; set; }

    /// <summary>Whether a permission neither granted nor revoked by the test counts as granted.</summary>
    public bool GrantedByDefault { get; set; } = true;

    /// <summary>Whether a request grants what it asks for.</summary>
    public bool GrantOnRequest { get; set; } = true;

    public List<IReadOnlyList<string>> Requests { get; } = [];

    /// <summary>When set (the headless host sets it), answers come on the next frame as a real dialog's would; otherwise at once.</summary>
    public FrameDispatcher? Dispatcher { get; set; }

    /// <summary>Grants a permission.</summary>
    public void Grant(string permission)
    {
        _granted.Add(permission);
        _revoked.Remove(permission);
    }

    /// <summary>Denies a permission until it is granted again (by the test or a granting request).</summary>
    public void Revoke(string permission)
    {
        _revoked.Add(permission);
        _granted.Remove(permission);
    }

    /// <inheritdoc />
    public int CheckSelfPermission(string permission) =>
        _granted.Contains(permission) || GrantedByDefault && !_revoked.Contains(permission) ? AndroidPermissions.Granted : AndroidPermissions.Denied;

    /// <inheritdoc />
    public bool ShouldShowRequestPermissionRationale(string permission) => CheckSelfPermission(permission) != AndroidPermissions.Granted;

    public void RequestPermissions(IReadOnlyList<string> permissions, Action<IReadOnlyList<string>, IReadOnlyList<int>> onResult)
    {
        var names = permissions.ToArray();
        Requests.Add(names);
        if (GrantOnRequest)
        {
            foreach (var p in names)
                Grant(p);
        }
        var results = names.Select(CheckSelfPermission).ToArray();
        if (Dispatcher != null)
            Dispatcher.Post(() => onResult(names, results));
        else
            onResult(names, results);
    }
}

/// <summary>Analytics that records every event for the test to read.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public bool Enabled { get; set; }

    public List<(string Name, IReadOnlyDictionary<string, object?> Parameters)> Events { get; } = [];

    public bool SendEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (!Enabled)
            return false;
        Events.Add((name, parameters == null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(parameters)));
        return true;
    }
}

/// <summary>A web handler for tests: answers by URL, fails for any other.</summary>
public sealed class ScriptedWebHandler : IWebRequestHandler
{
    private readonly Dictionary<string, WebResponse> _answers = new(StringComparer.Ordinal);

    public List<string> Requested { get; } = [];

    public void Answer(string url, byte[] body, int status = 200)
    {
        lock (_answers)
            _answers[url] = new WebResponse(status, body);
    }

    public void Answer(string url, string text, int status = 200) => Answer(url, System.Text.Encoding.UTF8.GetBytes(text), status);

    public Task<WebResponse> FetchAsync(Uri url, CancellationToken cancellation)
    {
        lock (_answers)
        {
            Requested.Add(url.OriginalString);
            if (_answers.TryGetValue(url.OriginalString, out var r) || _answers.TryGetValue(url.AbsoluteUri, out r))
                return Task.FromResult(r);
        }
        return Task.FromException<WebResponse>(new HttpRequestException("Cannot connect to destination host"));
    }
}

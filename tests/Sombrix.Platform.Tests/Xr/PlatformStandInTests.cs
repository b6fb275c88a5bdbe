/*
 * Covers the platform services an engine offers on a desktop and their scripted counterparts in
 * the headless host: headset, Android and Google VR permissions, and analytics. The common rule is
 * that a request returns at once and its effect or answer arrives with a later frame. The tests
 * therefore check the old state right after the call, step a frame, and check again.
 */
using Sombrix.Platform.Analytics;
using Sombrix.Platform.Android;
using Sombrix.Platform.GoogleVr;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Storage;
using Sombrix.Platform.Testing;
using Sombrix.Platform.Xr;

namespace Sombrix.Platform.Tests.Xr;

public class PlatformStandInTests
{
    [Fact]
    public void The_desktop_has_no_headset_and_a_device_load_takes_effect_on_the_next_frame()
    {
        var engine = new Engine(new EngineOptions { Folders = AppFolders.UnderRoot("Sombrix", Path.GetTempPath()), Preferences = Sombrix.Platform.Preferences.PreferenceStore.InMemory() });
        var xr = engine.Xr;
        Assert.IsType<DesktopXrLayer>(xr);
        xr.Enabled = true;
        Assert.False(xr.IsPresent);
        Assert.Equal("", xr.LoadedDeviceName);

        using var log = Log.Capture();
        xr.LoadDevice("daydream");
        // Two loads are requested before a tick, and the later one decides the outcome.
        xr.LoadDevice("none");
        Assert.Equal("", xr.LoadedDeviceName);
        engine.Tick(0.02);
        Assert.Equal(DesktopXrLayer.NoDevice, xr.LoadedDeviceName);
        Assert.False(xr.IsDeviceActive);
        // Asking for a device that is missing logs a warning at the tick and leaves "no device"
        // loaded; it does not throw.
        xr.LoadDevice("cardboard");
        engine.Tick(0.02);
        Assert.True(log.Contains(LogLevel.Warning, "XR device 'cardboard' is not available on this machine."));
        Assert.Equal(DesktopXrLayer.NoDevice, xr.LoadedDeviceName);

        Assert.Null(engine.GoogleVr.GetDevice(GvrControllerHand.Dominant));
        Assert.False(engine.GoogleVr.LaunchedFromVr);
        Assert.Equal(AndroidPermissions.Granted, engine.Android.CheckSelfPermission(AndroidPermissions.WriteExternalStorage));
        Assert.Equal(Path.Combine(Path.GetTempPath(), "home"), engine.Android.ExternalStorageRoot);
    }

    [Fact]
    public void A_scripted_headset_loads_by_name_and_drives_a_pose_driver()
    {
        using var host = new HeadlessHost();
        host.Xr.AddDevice("OpenVR", "Vive MV", 90f);
        host.Xr.Enabled = true;
        // The name is matched without regard to case, and the loaded name is reported as it was
        // registered: "openvr" gives "OpenVR".
        host.Xr.LoadDevice("openvr");
        Assert.False(host.Xr.IsPresent);
        var hand = host.Engine.CreateObject("right hand").AddComponent<TrackedPoseDriver>();
        hand.Node = XrNode.RightHand;
        // The pose is set before the step, so the same frame that loads the device also moves the
        // object with the driver.
        host.Xr.SetNode(XrNode.RightHand, true, new System.Numerics.Vector3(0.2f, 1.1f, 0.3f), null);
        host.Step();
        Assert.Equal("OpenVR", host.Xr.LoadedDeviceName);
        Assert.True(host.Xr.IsPresent);
        Assert.Equal("Vive MV", host.Xr.DeviceModel);
        Assert.Equal(90f, host.Xr.RefreshRate);
        Assert.Equal(new System.Numerics.Vector3(0.2f, 1.1f, 0.3f), hand.Transform.LocalPosition);
    }

    [Fact]
    public void Permission_answers_come_on_a_later_frame_on_the_desktop()
    {
        using var host = new HeadlessHost();
        // The services get the engine's dispatcher, which is what lets a step of the host deliver
        // the answer.
        var desktop = new DesktopAndroidServices("/home/me", "org.sombrix.player", host.Engine.Dispatcher);
        IReadOnlyList<int>? results = null;
        desktop.RequestPermissions([AndroidPermissions.WriteExternalStorage], (_, r) => results = r);
        Assert.Null(results);
        host.Step();
        Assert.Equal([AndroidPermissions.Granted], results);
    }

    [Fact]
    public void Analytics_events_go_to_the_log_only_while_enabled()
    {
        using var log = Log.Capture();
        var analytics = new LogAnalytics();
        // While disabled, sending returns false and writes nothing, so the log below holds only
        // the second event.
        Assert.False(analytics.SendEvent("LoadSession", new Dictionary<string, object?> { ["scene"] = "hub" }));
        analytics.Enabled = true;
        Assert.True(analytics.SendEvent("LoadSession", new Dictionary<string, object?> { ["scene"] = "hub", ["n"] = 1.5 }));
        // The parameters appear in the order they were added.
        Assert.Equal(["Analytics event LoadSession (scene=hub, n=1.5)"], log.Messages);
    }
}

public class ScriptedPlatformTests
{
    [Fact]
    public void Scripted_permission_requests_answer_on_the_next_frame_with_the_scripted_grants()
    {
        using var host = new HeadlessHost();
        Assert.Equal(AndroidPermissions.Granted, host.Engine.Android.CheckSelfPermission(AndroidPermissions.WriteExternalStorage));
        // The permission is granted at first, as the line above shows, so it is revoked to make
        // the request meaningful.
        host.Android.Revoke(AndroidPermissions.WriteExternalStorage);
        host.Android.GrantOnRequest = false;
        // The two services are scripted apart: Android denies on request, while Google VR grants
        // this one name and refuses others.
        host.GoogleVr.GrantPermission = p => p == "WRITE_EXTERNAL_STORAGE";
        IReadOnlyList<int>? android = null;
        IReadOnlyList<GvrPermissionStatus>? gvr = null;
        host.Engine.Android.RequestPermissions([AndroidPermissions.WriteExternalStorage], (_, r) => android = r);
        host.Engine.GoogleVr.RequestPermissions(["WRITE_EXTERNAL_STORAGE", "CAMERA"], s => gvr = s);
        Assert.Null(android);
        Assert.Null(gvr);
        host.Step();
        Assert.Equal([AndroidPermissions.Denied], android);
        // There is one status for each requested name, in the order of the request.
        Assert.Equal([new GvrPermissionStatus("WRITE_EXTERNAL_STORAGE", true), new GvrPermissionStatus("CAMERA", false)], gvr);
    }
}

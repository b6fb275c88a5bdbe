/*
 * Tests ZupVrManager against a scripted XR layer: platform detection, frame rate target, unified
 * input, choice of the main hand, render scale and the Daydream set-up. Rig builds a camera, two
 * hand models, a recording pointer and the manager, then runs one frame, so a test starts with the
 * platform already identified. Tests then change devices, triggers, hand poses or frame times,
 * step the host, and read the manager's state, the log or the pointer's recorded calls. Rig is not
 * disposable itself, so a test that uses it disposes its Host.
 */
using System.Globalization;
using System.Numerics;
using Sombrix.Platform.GoogleVr;
using Sombrix.Platform.Input;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Platform.Xr;
using Sombrix.Player.Shell;
using Sombrix.Testing;

namespace Sombrix.Player.Tests.Shell;

/// <summary>Records where the VR manager puts the pointer's origin.</summary>
internal sealed class RecordingGazePointer : Component, IGazePointer
{
    /// <summary>
    /// Calls are kept in order, so the last entry tells where the pointer's origin is now; a null
    /// parent stands for the desktop mouse mode.
    /// </summary>
    public List<(Transform? Parent, bool Laser)> Calls { get; } = [];

    // The gaze pointer tells the manager when it comes up.
    protected override void Start() => ZupVrManager.Find(Engine)?.OnStareDownStart();

    /// <summary>
    /// The call is recorded without moving anything, so the object's real parent in the scene stays
    /// unchanged.
    /// </summary>
    public void SetNewParent(Transform? parent, bool showLaser) => Calls.Add((parent, showLaser));
}

/// <summary>
/// A minimal hand that remembers the last visibility it was given, which lets tests see whether the
/// manager shows or hides it.
/// </summary>
internal sealed class SimpleHandModel : Component, IHandModel
{
    public bool visible { get; private set; }

    public void SetVisibility(bool value) => visible = value;
}

public class VrManagerTests
{
    private sealed class Rig
    {
        public Rig(string? device = null, string model = "", float refreshRate = 0, int screenRate = 60, double frame = 1.0 / 60)
        {
            var xr = new ScriptedXrLayer();
            // Without a device the XR layer stays empty, which gives the desktop case; model and
            // refresh rate are then ignored.
            if (device != null)
            {
                xr.AddDevice(device, model, refreshRate);
                xr.SetLoadedDevice(device);
            }
            Host = new HeadlessHost(new HeadlessHostOptions { Xr = xr, FrameDuration = frame });
            // The display is replaced before the manager is created, so the manager's first look
            // at the screen rate finds the test's value.
            Host.Engine.Display = new FixedDisplay(refreshRate: screenRate);
            var e = Host.Engine;
            using (e.BeginConstruction())
            {
                var rig = e.CreateObject("Rig");
                Camera = rig.CreateChild("Camera");
                Camera.Tag = "MainCamera";
                Left = rig.CreateChild("LeftHand").AddComponent<SimpleHandModel>();
                Right = rig.CreateChild("RightHand").AddComponent<SimpleHandModel>();
                Left.SceneObject.AddComponent<TrackedPoseDriver>().Node = XrNode.LeftHand;
                Right.SceneObject.AddComponent<TrackedPoseDriver>().Node = XrNode.RightHand;
                Pointer = rig.CreateChild("Pointer").AddComponent<RecordingGazePointer>();
                Manager = e.CreateObject("VR").AddComponent<ZupVrManager>();
                Manager.LeftRemote = Left;
                Manager.RightRemote = Right;
            }
            // This first frame must run before a test asserts anything, because the constructor
            // does not call the manager's identification itself.
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public ZupVrManager Manager { get; }

        public SceneObject Camera { get; }

        public SimpleHandModel Left { get; }

        public SimpleHandModel Right { get; }

        public RecordingGazePointer Pointer { get; }

        /// <summary>
        /// The pose stays as set until the next call, so a hand that is moved once counts as
        /// resting in the frames that follow.
        /// </summary>
        public void MoveHand(XrNode node, float x) => Host.Xr.SetNode(node, true, new Vector3(x, 1, 0), Quaternion.Identity);
    }

    [Theory]
    [InlineData(false, "Oculus", "", VrPlatform.NONE, false)]
    [InlineData(true, "cardboard", "", VrPlatform.CARDBOARD, true)]
    [InlineData(true, "Daydream", "", VrPlatform.DAYDREAM, true)]
    [InlineData(true, "Oculus", "Quest", VrPlatform.OCULUS, true)]
    [InlineData(true, "None", "", VrPlatform.NONE, false)]
    [InlineData(true, "OpenVR", "Vive MV", VrPlatform.VIVE, true)]
    [InlineData(true, "OpenVR", "Oculus Rift S", VrPlatform.OCULUS, true)]
    [InlineData(true, "OpenVR", "HP Reverb G2", VrPlatform.MIXED_REALITY, true)]
    [InlineData(true, "Unknown", "", VrPlatform.DAYDREAM, true)]
    public void The_platform_follows_the_loaded_device_name_and_an_unknown_name_keeps_the_last(bool enabled, string device, string model, VrPlatform expected, bool xrAfter)
    {
        // Starting on Daydream makes the "Unknown" case meaningful: its expected DAYDREAM can come
        // only from the earlier platform being kept. The variable holds the host, not the Rig.
        using var rig = new Rig("Daydream").Host;
        var manager = rig.Engine.Scenes.FindObjectOfType<ZupVrManager>()!;
        Assert.Equal(VrPlatform.DAYDREAM, manager.CurrentVrPlatform);

        rig.Xr.AddDevice(device, model);
        rig.Xr.SetLoadedDevice(device, enabled);
        // Called directly, without a step, so the results below come from this one identification.
        // A device that is not enabled gives NONE whatever its name, and for OpenVR the model text
        // decides between Vive, Oculus and Mixed Reality.
        manager.IdentifyVrPlatform();

        Assert.Equal(expected, manager.CurrentVrPlatform);
        Assert.Equal(xrAfter, rig.Xr.Enabled);
    }

    [Fact]
    public void On_the_desktop_the_platform_is_none_and_the_pointer_follows_the_mouse()
    {
        var rig = new Rig();
        using var host = rig.Host;
        // The left hand is given a pose although no headset is loaded; the manager must still
        // report no controller and no main hand.
        rig.MoveHand(XrNode.LeftHand, 1);
        host.RunFrames(3);

        Assert.Equal(VrPlatform.NONE, rig.Manager.CurrentVrPlatform);
        Assert.True(host.Log.Contains("Retrying VR init"));
        Assert.False(rig.Manager.leftControllerPresent);
        Assert.Equal(Hand.NONE, rig.Manager.mainHand);
        Assert.Equal((null, false), rig.Pointer.Calls[^1]);
    }

    [Theory]
    [InlineData("Oculus", 0f, 60, 60, false)]
    [InlineData("Oculus", 59.94f, 60, 59, false)]
    [InlineData(null, 0f, 75, 75, false)]
    [InlineData(null, 0f, 0, 90, true)]
    public void The_frame_rate_target_comes_from_the_headset_then_the_screen_then_90(string? device, float headset, int screen, int target, bool fallback)
    {
        var rig = new Rig(device, "Quest", headset, screen);
        using var host = rig.Host;

        // A headset rate above zero wins and loses its fraction, so 59.94 becomes 59 rather than
        // 60. At zero the screen rate is used, and with both at zero the target is 90.
        Assert.Equal(target, host.Engine.Time.TargetFrameRate);
        Assert.True(host.Log.Contains(LogLevel.Debug, "setting targetFPS to " + target.ToString(CultureInfo.InvariantCulture))); // in the log file, off the console
        Assert.Equal(fallback, host.Log.Contains("using fallback refreshrate (hardcoded): 90"));
        // The log shows the headset's rate before the fraction is dropped.
        if (headset > 0)
            Assert.True(host.Log.Contains("using refreshrate from VR Headset: 59.94"));
    }

    [Theory]
    [InlineData("0 0.5 0.8 0.5 0", "")]
    [InlineData("0 0.95 0.95 0.5 0.2 0", "4")]
    [InlineData("0 0.95 0.1 0", "2")]
    [InlineData("0.95 0.3 0.95 0.1 0.95 0.95 0", "3 6")]
    [InlineData("0 0.9 0.2", "")]
    public void A_trigger_fires_once_when_it_falls_below_the_release_threshold_after_a_full_press(string axis, string fires)
    {
        var rig = new Rig("Oculus", "Quest", 72);
        using var host = rig.Host;
        var fired = new List<int>();
        var values = axis.Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        for (var i = 0; i < values.Length; i++)
        {
            // One value is fed per frame, so the expected numbers are frame indexes. In "0.95 0.3
            // 0.95 0.1 0.95 0.95 0" the 0.3 is not low enough to release, 0.1 at index 3 fires,
            // and the second press fires at index 6. In "0 0.9 0.2" the 0.9 is not yet a full
            // press, so nothing fires.
            host.Xr.SetTrigger(XrNode.RightHand, values[i]);
            host.Step();
            if (rig.Manager.GetInput(UnifiedInput.FIRE))
                fired.Add(i);
            Assert.Equal(rig.Manager.GetInput(UnifiedInput.FIRE), rig.Manager.GetInput(UnifiedInput.ANY));
        }
        Assert.Equal(fires, string.Join(' ', fired));
    }

    [Theory]
    [InlineData("Oculus", "Quest", true)]
    [InlineData("OpenVR", "Vive Pro", true)]
    [InlineData("OpenVR", "Reverb", false)]
    [InlineData("cardboard", "", false)]
    [InlineData(null, "", false)]
    public void Only_the_platforms_triggers_are_read_and_Vive_reads_the_Oculus_axes(string? device, string model, bool fires)
    {
        var rig = new Rig(device, model, 90);
        using var host = rig.Host;
        // Give the Mixed Reality axes a device input of their own, so the two sets can be told apart.
        host.Engine.Input.DefineAxis("MixedReality_TriggerLeft", InputBinding.ForDeviceAxis("test.mr.left"));
        // These inputs are never given a value here, so a manager that reads the Mixed Reality
        // axes sees no press; that is why the Reverb case expects no fire while Vive does.
        host.Engine.Input.DefineAxis("MixedReality_TriggerRight", InputBinding.ForDeviceAxis("test.mr.right"));
        var fired = false;
        foreach (var v in new[] { 1f, 1f, 0f })
        {
            host.Xr.SetTrigger(XrNode.LeftHand, v);
            host.Step();
            // FIRE shows in the frame of the release, so the answers are gathered over the frames
            // rather than read once at the end.
            fired |= rig.Manager.GetInput(UnifiedInput.FIRE);
        }
        Assert.Equal(fires, fired);
    }

    [Fact]
    public void Fire_back_and_any_on_the_desktop()
    {
        var rig = new Rig();
        using var host = rig.Host;
        var m = rig.Manager;
        (bool Fire, bool Back, bool Any, bool None) Ask() =>
            (m.GetInput(UnifiedInput.FIRE), m.GetInput(UnifiedInput.BACK), m.GetInput(UnifiedInput.ANY), m.GetInput(UnifiedInput.NONE));

        host.Input.PressMouse();
        host.Step();
        // A held button is not yet an input; FIRE and ANY answer in the frame where it is
        // released.
        Assert.Equal((false, false, false, false), Ask());
        host.Input.ReleaseMouse();
        host.Step();
        Assert.Equal((true, false, true, false), Ask());
        host.Input.Press(Key.Escape);
        host.Step();
        host.Input.Release(Key.Escape);
        host.Step();
        // Escape gives BACK on its release, but ANY does not include BACK, and on the desktop the
        // key does not ask the application to quit.
        Assert.Equal((false, true, false, false), Ask());
        Assert.False(host.Engine.Application.IsQuitRequested);

        // A value outside the enum is rejected with an exception instead of being answered with
        // false.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => m.GetInput((UnifiedInput)7));
        Assert.Equal("input", error.ParamName);
    }

    [Fact]
    public void On_Daydream_the_controller_buttons_answer_and_the_back_key_quits()
    {
        var rig = new Rig("Daydream");
        using var host = rig.Host;
        var m = rig.Manager;
        var right = host.GoogleVr.SetDevice(GvrControllerHand.Right, new GvrControllerDevice { State = GvrConnectionState.Connected })!;
        // The left device is given no connection state of its own, yet its app button must count
        // as BACK below.
        var left = host.GoogleVr.SetDevice(GvrControllerHand.Left, new GvrControllerDevice())!;

        right.ClickButtonUp = true;
        host.Step();
        Assert.True(m.GetInput(UnifiedInput.FIRE));
        Assert.False(m.GetInput(UnifiedInput.BACK));
        // The scripted button flags stay set until the test clears them, so each is reset before
        // the next frame is checked.
        right.ClickButtonUp = false;
        left.AppButtonUp = true;
        host.Step();
        Assert.False(m.GetInput(UnifiedInput.FIRE));
        Assert.True(m.GetInput(UnifiedInput.BACK));
        left.AppButtonUp = false;
        host.Input.Press(Key.Escape);
        host.Step();
        host.Input.Release(Key.Escape);
        host.Step();
        // On Daydream the Escape key turns into a quit request and does not count as BACK, which
        // there comes from the controller.
        Assert.False(m.GetInput(UnifiedInput.BACK));
        Assert.True(host.Engine.Application.IsQuitRequested);
    }

    [Fact]
    public void With_both_controllers_shown_the_hand_whose_trigger_was_released_last_carries_the_laser()
    {
        var rig = new Rig("Oculus", "Quest", 72);
        using var host = rig.Host;
        rig.Manager.ShowControllers(true);
        // Both hands are moved in the same frame so that both come into use; the right one is then
        // the main hand until a trigger decides otherwise.
        rig.MoveHand(XrNode.LeftHand, 1);
        rig.MoveHand(XrNode.RightHand, -1);
        host.Step();
        Assert.True(rig.Manager.usingLeftController && rig.Manager.usingRightController);
        Assert.True(rig.Left.visible && rig.Right.visible);
        Assert.Equal(Hand.RIGHT, rig.Manager.mainHand);

        // A full press followed by a release on the left is one FIRE, and that release hands the
        // laser to the left hand.
        foreach (var v in new[] { 1f, 0f })
        {
            host.Xr.SetTrigger(XrNode.LeftHand, v);
            host.Step();
        }
        Assert.True(rig.Manager.GetInput(UnifiedInput.FIRE));
        Assert.Equal(Hand.LEFT, rig.Manager.mainHand);
        Assert.Equal((rig.Left.Transform, true), rig.Pointer.Calls[^1]);
    }

    [Fact]
    public void A_controller_that_rests_longer_than_the_fade_out_time_leaves_use_and_the_head_takes_the_pointer()
    {
        var rig = new Rig("Oculus", "Quest", 72, frame: 0.1);
        using var host = rig.Host;
        rig.Manager.controllerFadeOutSeconds = 1;
        rig.Manager.ShowControllers(true);
        rig.MoveHand(XrNode.RightHand, 1);
        host.Step();
        Assert.Equal(Hand.RIGHT, rig.Manager.mainHand);

        // At 0.1 s a frame, 8 frames are 0.8 s of rest, still inside the fade-out time of 1 s; 4
        // more make 1.2 s and pass it.
        host.RunFrames(8);
        Assert.True(rig.Manager.usingRightController);
        host.RunFrames(4);
        Assert.False(rig.Manager.usingRightController);
        Assert.False(rig.Right.visible);
        Assert.Equal(Hand.NONE, rig.Manager.mainHand);
        // When the last used controller drops out, the camera becomes the pointer's parent, with
        // the laser off.
        Assert.Equal((rig.Camera.Transform, false), rig.Pointer.Calls[^1]);
        Assert.True(host.Log.Contains("SetRightControllerUsed: False"));
    }

    [Fact]
    public void On_Cardboard_the_main_hand_is_always_the_head_and_controllers_stay_hidden()
    {
        var rig = new Rig("cardboard");
        using var host = rig.Host;
        rig.Manager.ShowControllers(true);
        // Even when the right controller is explicitly marked as used, Cardboard must keep it
        // hidden and leave the pointer on the camera.
        rig.Manager.SetRightControllerUsed(true);

        Assert.False(rig.Right.visible);
        Assert.Equal(Hand.NONE, rig.Manager.mainHand);
        Assert.Equal((rig.Camera.Transform, false), rig.Pointer.Calls[^1]);
    }

    [Fact]
    public void Slow_frames_on_Cardboard_lower_the_render_scale_every_3_seconds_down_to_its_floor_and_fast_ones_raise_it_again()
    {
        // Frames of 0.05 s are 20 a second, far below the target of 60, so the manager has reason
        // to lower the scale from its starting value of 0.9.
        var rig = new Rig("cardboard", frame: 0.05);
        using var host = rig.Host;
        var xr = host.Xr;
        Assert.Equal(60, host.Engine.Time.TargetFrameRate);
        Assert.Equal(0.9f, xr.EyeTextureResolutionScale, 1e-5f);

        var seen = new List<float> { xr.EyeTextureResolutionScale };
        // 400 frames of 0.05 s cover 20 s, enough for the three reductions expected below; a value
        // is noted when it differs from the last one noted.
        for (var i = 0; i < 400; i++)
        {
            host.Step();
            if (xr.EyeTextureResolutionScale != seen[^1])
                seen.Add(xr.EyeTextureResolutionScale);
        }
        // The last step is 0.04 instead of 0.1 because the floor of 0.66 cuts it short. Rounding
        // removes float error from the repeated subtraction.
        Assert.Equal([0.9f, 0.8f, 0.7f, 0.66f], seen.Select(s => MathF.Round(s, 4)));

        // Frames of 0.01 s are 100 a second, above the target, so the scale climbs past its
        // starting 0.9 up to 1.
        host.FrameDuration = 0.01;
        host.RunSeconds(20);
        Assert.Equal(1f, xr.EyeTextureResolutionScale, 1e-5f);

        // The scale is lowered by hand, and resetQuality must restore 1 at once, without a frame
        // in between.
        xr.EyeTextureResolutionScale = 0.7f;
        rig.Manager.resetQuality();
        Assert.Equal(1f, xr.EyeTextureResolutionScale);
    }

    [Fact]
    public void Loading_Google_VR_falls_back_to_Cardboard_when_Daydream_gives_no_platform()
    {
        var rig = new Rig();
        using var host = rig.Host;
        // Cardboard is registered but Daydream is not, so the first attempt fails. It leaves a log
        // line and no entry in LoadHistory, and the following frames bring the fallback.
        host.Xr.AddDevice("cardboard");
        rig.Manager.LoadGoogleVr();
        host.RunFrames(3);

        Assert.Equal(["cardboard"], host.Xr.LoadHistory);
        Assert.Equal(VrPlatform.CARDBOARD, rig.Manager.CurrentVrPlatform);
        Assert.True(host.Log.Contains("XR device 'daydream' is not available on this machine."));
    }

    [Theory]
    [InlineData("Oculus", "Oculus Go", ControllerType.OCULUS_GO_REMOTE)]
    [InlineData("Oculus", "Samsung Gear VR", ControllerType.GEARVR_REMOTE)]
    [InlineData("Daydream", "", ControllerType.DAYDREAM_REMOTE)]
    [InlineData("OpenVR", "Vive", ControllerType.UNKNOWN)]
    public void The_controller_type_follows_platform_and_model(string device, string model, ControllerType expected)
    {
        var rig = new Rig(device, model, 60);
        using var host = rig.Host;
        // Oculus models are told apart by name, Daydream needs no model, and a Vive has no type of
        // its own here and gives UNKNOWN.
        Assert.Equal(expected, rig.Manager.GetControllerType());
    }
}

/// <summary>
/// Checks the Daydream set-up of the right hand, its undoing when another headset is loaded, and
/// that idle frames of the manager allocate nothing.
/// </summary>
public class DaydreamControllerTests
{
    [Fact]
    public void On_Daydream_the_right_hand_model_follows_the_arm_model_and_the_set_up_goes_again_on_another_platform()
    {
        var xr = new ScriptedXrLayer();
        xr.AddDevice("Daydream");
        // Both headsets are registered from the start, so the test can switch between them later
        // by loading the other one.
        xr.AddDevice("Oculus", "Quest", 72);
        xr.SetLoadedDevice("Daydream");
        using var host = new HeadlessHost(new HeadlessHostOptions { Xr = xr });
        var e = host.Engine;
        SimpleHandModel right;
        ZupVrManager manager;
        RecordingGazePointer pointer;
        using (e.BeginConstruction())
        {
            right = e.CreateObject("RightHand").AddComponent<SimpleHandModel>();
            right.SceneObject.AddComponent<TrackedPoseDriver>().Node = XrNode.RightHand;
            pointer = e.CreateObject("Pointer").AddComponent<RecordingGazePointer>();
            manager = e.CreateObject("VR").AddComponent<ZupVrManager>();
            manager.RightRemote = right;
        }
        // The controller is connected before the first frame runs, so the manager finds it as soon
        // as it sets Daydream up.
        host.GoogleVr.SetDevice(GvrControllerHand.Right, new GvrControllerDevice { State = GvrConnectionState.Connected, Position = new Vector3(0.2f, -0.5f, 0.3f) });
        manager.ShowControllers(true);
        host.RunFrames(2);

        Assert.True(ZupVrManager.isDaydream);
        // On Daydream the arm model drives the hand, so the ordinary pose driver must be off, or
        // two components would both set the same transform.
        Assert.False(right.SceneObject.GetComponent<TrackedPoseDriver>()!.Enabled);
        Assert.True(right.SceneObject.GetComponent<GvrArmModel>()!.Enabled);
        // The tracked controller must refer to the very arm model on the hand's object, not to
        // another instance.
        Assert.Same(right.SceneObject.GetComponent<GvrArmModel>(), right.SceneObject.GetComponent<GvrTrackedController>()!.ArmModel);
        Assert.NotNull(manager.SceneObject.GetComponent<GvrControllerInput>());
        Assert.True(manager.usingRightController && right.visible);
        Assert.Equal(Hand.RIGHT, manager.mainHand);
        Assert.Equal((right.Transform, true), pointer.Calls[^1]);

        xr.SetLoadedDevice("Oculus");
        // Loading another device is followed by an explicit platform update, after which the
        // static isDaydream flag must be false again.
        manager.UpdateVrPlatform();
        host.Step();
        Assert.False(ZupVrManager.isDaydream);
        Assert.True(right.SceneObject.GetComponent<TrackedPoseDriver>()!.Enabled);
        // The Daydream components stay on the object and are merely disabled, while the pose
        // driver is enabled again.
        Assert.False(right.SceneObject.GetComponent<GvrArmModel>()!.Enabled);
        Assert.False(right.SceneObject.GetComponent<GvrTrackedController>()!.Enabled);
    }

    [Fact]
    public void Frames_of_the_VR_manager_allocate_nothing()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 1.0 / 60, InMemoryPreferences = true });
        host.Engine.CreateObject("VR").AddComponent<ZupVrManager>();
        // A second of warm-up lets start-up work and first-use allocations finish, so the 120
        // frames measured next show the steady state.
        host.RunSeconds(1);

        Assert.Equal(0, Allocations.InSteadyState(() => host.RunFrames(120)));
    }
}

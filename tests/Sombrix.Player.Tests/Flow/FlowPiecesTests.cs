/*
 * Tests small parts of the player's flow that stand apart from a scene change: the flat-screen
 * field of view, the filters that remove objects by platform, and the version label. The view
 * tests go through a FlowRig, because a camera configuration takes effect when its scene is
 * entered. The filter tests need just a bare host and a frame or two, and the version tests call
 * static functions.
 */
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Player.Flow;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Tests.Flow;

public class FlowPiecesTests
{
    /// <summary>
    /// A positive coverage is spread over the width and scaled by height / width: 96 * 720 / 1280 =
    /// 54 and 96 * 600 / 960 = 60. A negative coverage, or a window of 0 by 0 where the ratio has
    /// no value, leaves the configuration's own 70.
    /// </summary>
    [Theory]
    [InlineData(96f, 1280, 720, 54f)]
    [InlineData(96f, 960, 600, 60f)]
    [InlineData(-1f, 1280, 720, 70f)]
    [InlineData(96f, 0, 0, 70f)]
    public void The_flat_screen_field_of_view_follows_the_window_unless_it_has_no_area(float coverage, int width, int height, float expected)
    {
        using var rig = new FlowRig(register: s => s.Register("viewed", scene => FlowRig.CameraConfig(scene, System.Numerics.Vector3.Zero, fov: 70, coverage: coverage)));
        rig.Engine.Display = new FixedDisplay(width, height);
        rig.Manager.TransitionTo("viewed");
        rig.FinishTransition();
        Assert.Equal(expected, rig.MainCamera.FieldOfView, 3);
    }

    [Fact]
    public void The_field_of_view_is_applied_again_when_the_window_changes_shape()
    {
        using var rig = new FlowRig(register: s => s.Register("viewed", scene => FlowRig.CameraConfig(scene, System.Numerics.Vector3.Zero, coverage: 96)));
        rig.Manager.TransitionTo("viewed");
        rig.FinishTransition();
        Assert.Equal(54f, rig.MainCamera.FieldOfView, 3);
        rig.Engine.Display = new FixedDisplay(960, 600);
        // One frame is enough and no transition runs, so the flow must notice the new shape by
        // itself.
        rig.Host.Step();
        Assert.Equal(60f, rig.MainCamera.FieldOfView, 3);
    }

    /// <summary>
    /// The object stays exactly when "platform is in the mask" equals the inclusion flag. NONE is
    /// not in the mask, so it goes with inclusion true and stays with inclusion false.
    /// </summary>
    [Theory]
    [InlineData(VrPlatform.CARDBOARD, true, true)]
    [InlineData(VrPlatform.OCULUS, true, false)]
    [InlineData(VrPlatform.NONE, true, false)]
    [InlineData(VrPlatform.NONE, false, true)]
    [InlineData(VrPlatform.CARDBOARD, false, false)]
    public void A_vr_platform_filter_keeps_its_object_only_where_it_should(VrPlatform platform, bool inclusion, bool stays)
    {
        using var host = new HeadlessHost();
        host.Engine.CreateObject("VR").AddComponent<ZupVrManager>()._vrPlatform = platform;
        // The manager gets a frame of its own before the filter is created, so the platform is in
        // place when the filter looks for it.
        host.Step();
        var obj = host.Engine.CreateObject("Filtered");
        obj.AddComponent<VrPlatformDependentObject>(f =>
        {
            f.platformFilterMask = [VrPlatform.CARDBOARD];
            f.activeOnMaskInclusion = inclusion;
        });
        host.Step();
        Assert.Equal(stays, obj.ActiveSelf);
    }

    [Fact]
    public void Without_a_vr_manager_a_vr_filtered_object_goes_and_an_os_filter_follows_the_platform()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Platform = RuntimePlatform.Linux });
        var vr = host.Engine.CreateObject("Filtered");
        vr.AddComponent<VrPlatformDependentObject>(f => f.platformFilterMask = [VrPlatform.CARDBOARD]);
        var android = host.Engine.CreateObject("AndroidOnly");
        android.AddComponent<PlatformDependentObject>(f => f.platformFilterMask = [RuntimePlatform.Android]);
        var notAndroid = host.Engine.CreateObject("NotAndroid");
        notAndroid.AddComponent<PlatformDependentObject>(f =>
        {
            f.platformFilterMask = [RuntimePlatform.Android];
            f.activeOnMaskInclusion = false;
        });
        host.Step();
        // Linux is not in either Android mask, so the including filter drops its object and the
        // excluding one keeps it. The first object goes although nothing names a VR platform at
        // all.
        Assert.Equal((false, false, true), (vr.ActiveSelf, android.ActiveSelf, notAndroid.ActiveSelf));
    }

    [Fact]
    public void The_version_label_names_the_version_and_the_build_number()
    {
        Assert.Equal("0", VersionInfo.ReadBuildNumber(typeof(Program).Assembly));
        Assert.Equal("?", VersionInfo.ReadBuildNumber(typeof(FlowPiecesTests).Assembly));
        Assert.Equal("version: 1.2.3 (45)", VersionInfo.Format("1.2.3", "45"));
    }
}

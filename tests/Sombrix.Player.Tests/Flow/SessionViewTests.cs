/*
 * Checks where a session scene hangs what it shows: under the rig's camera when the player shell
 * runs it, and under its own viewpoint when it is loaded alone. The rig cases start a PlayerRig
 * directly in the session and keep references to its objects. They then call TransitionTo, wait
 * with Finish and look at the same references again, because the camera outlives the session.
 */
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Testing;
using Sombrix.Playback;
using Sombrix.Playback.Scenes;
using Sombrix.Player.Hub;
using Sombrix.Player.Shell;
using Sombrix.Player.Tests.Hub;

namespace Sombrix.Player.Tests.Flow;

public class SessionViewTests
{
    [Fact]
    public void A_session_scene_sees_through_the_rig_camera_and_what_it_hung_there_goes_with_it()
    {
        using var rig = new PlayerRig(BuiltInSessionScene.SceneName);
        var engine = rig.Engine;
        rig.Host.RunFrames(2);
        var main = Camera.Main(engine)!;
        var fader = engine.Scenes.FindObjectOfType<ScreenFader>()!;

        Assert.Single(engine.Scenes.FindObjectsOfType<Camera>(), c => c.IsActiveAndEnabled);
        Assert.Equal(PlayerBaseScene.SceneName, main.SceneObject.Scene!.Name);
        Assert.Equal(SessionPlayerScene.EyePosition, main.Transform.Position);
        Assert.Same(main.Transform, fader.Transform.Parent);
        Assert.Equal(PresenterRig.FaderDistance, fader.Transform.LocalPosition.Z, 4);
        Assert.Same(main.Transform, engine.Scenes.Find("StrobeImages")!.Transform.Parent);

        rig.Flow.TransitionTo(HubScene.SceneName);
        rig.Finish();

        // Asked of the reference taken during the session, since the hub brings a ScreenFader of
        // its own that a new search could find.
        Assert.True(fader.IsDestroyed);
        Assert.Null(engine.Scenes.Find("StrobeImages"));
        Assert.Null(engine.Scenes.Find("StatusText"));
    }

    [Fact]
    public void Loaded_by_itself_a_session_scene_uses_its_own_viewpoint_as_the_camera()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register(new BuiltInSessionScene());
        host.Engine.Scenes.LoadNow(BuiltInSessionScene.SceneName);
        host.RunFrames(2);

        var main = Camera.Main(host.Engine)!;
        Assert.Equal("CameraConfig", main.Name);
        Assert.Same(main.Transform, host.Engine.Scenes.FindObjectOfType<ScreenFader>()!.Transform.Parent);
    }
}

public class SessionCleanUpTests
{
    [Fact]
    public void The_subliminals_a_session_hung_under_the_rig_camera_are_gone_back_in_the_hub()
    {
        using var rig = new PlayerRig(BuiltInSessionScene.SceneName);
        rig.Host.RunSeconds(12);
        var main = Camera.Main(rig.Engine)!;
        // Proves that subliminals exist after the twelve seconds, as otherwise the empty results
        // below would say nothing.
        Assert.Contains(main.GetComponentsInChildren<TextSubliminal>(includeInactive: true), t => t.Name.StartsWith("TextSubliminal", StringComparison.Ordinal));

        rig.Flow.TransitionTo(HubScene.SceneName);
        rig.Finish();

        // Inactive children count too, so a subliminal that was merely hidden fails the test.
        Assert.Empty(main.GetComponentsInChildren<TextSubliminal>(includeInactive: true));
        Assert.Empty(main.GetComponentsInChildren<PictureSubliminal>(includeInactive: true));
    }
}

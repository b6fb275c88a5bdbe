/*
 * Checks three shell helpers on headless hosts: the magnet trigger sensor, the auto scroller and
 * the component that leaves a session on a key press. Each test builds its objects, feeds input or
 * runs time frame by frame, and then reads an event count, a scroll position or the loaded scenes.
 * The scroller test borrows PanelRig for its panel, while the other two create their own host.
 */
using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Tests.Shell;

public class ShellHelperTests
{
    /// <summary>
    /// Magnetometer series (µT) fed one reading a frame: a constant field, a pull of a few
    /// readings in the newer half of the window, a pull only ever seen in the older half, a magnet
    /// held down for long, a device without a magnetometer (zeros), and a second pull right after
    /// a trigger (the window starts again) and after 40 fresh readings.
    /// </summary>
    [Theory]
    [InlineData("steady 60", 0)]
    [InlineData("steady 40, pull 4, steady 6", 1)]
    [InlineData("steady 20, pull 4, steady 30", 1)]
    [InlineData("pull 4, steady 56", 0)]
    [InlineData("steady 40, pull 200, steady 30", 0)]
    [InlineData("zero 60", 0)]
    [InlineData("steady 40, pull 4, steady 6, pull 4, steady 6", 1)]
    [InlineData("steady 40, pull 4, steady 6, steady 34, pull 4, steady 6", 2)]
    public void A_magnet_pull_triggers_once_when_it_lies_in_the_newer_half_of_forty_readings(string series, int triggers)
    {
        using var host = new HeadlessHost();
        CardboardMagnetSensor sensor;
        using (host.Engine.BeginConstruction())
            sensor = host.Engine.CreateObject("Viewer").AddComponent<CardboardMagnetSensor>();
        host.Step();
        var count = 0;
        void Count() => count++;
        // The event is static and outlives this host, so the handler is removed in the finally
        // block; otherwise a failing series would leave it subscribed during later tests.
        CardboardMagnetSensor.OnCardboardTrigger += Count;
        try
        {
            // The field has a strength of about 42. A pull adds 150 to y, giving (20, 115, 12) and
            // a strength of about 117, a clear jump.
            var field = new Vector3(20, -35, 12);
            foreach (var part in series.Split(", "))
            {
                var (kind, n) = (part.Split(' ')[0], int.Parse(part.Split(' ')[1]));
                var reading = kind switch
                {
                    "zero" => Vector3.Zero,
                    "pull" => field + new Vector3(0, 150, 0),
                    _ => field,
                };
                for (var i = 0; i < n; i++)
                {
                    // The reading is set before the step, so one frame takes in one reading:
                    // "steady 40, pull 4, steady 6" makes exactly 50 frames.
                    host.Input.Magnetometer = reading;
                    host.Step();
                }
            }
        }
        finally
        {
            CardboardMagnetSensor.OnCardboardTrigger -= Count;
        }
        Assert.Equal(triggers, count);
        Assert.True(host.Engine.Input.MagnetometerEnabled);
    }

    [Theory]
    [InlineData(30, true)]
    [InlineData(3, false)]
    public void The_auto_scroller_scrolls_down_at_its_pace_and_stops_at_the_bottom_and_content_that_fits_stays(int items, bool scrolls)
    {
        VrScrollList? list = null;
        AutoScroller? scroller = null;
        // PanelRig runs this callback inside its constructor and then steps the host, so list and
        // scroller are filled by the time the constructor returns.
        using var rig = new PanelRig(p =>
        {
            list = p.AddScrollList(300);
            for (var i = 0; i < items; i++)
                list.AddItem("Item " + i, null);
            scroller = list.View.Transform.Parent!.SceneObject.AddComponent<AutoScroller>();
        });
        var view = list!.View;
        // A normalized position of 1 is the top of the list and 0 is the bottom.
        Assert.Equal(1, view.NormalizedPosition);
        scroller!.SetScrollDown(true);
        rig.Host.RunSeconds(1);
        if (!scrolls)
        {
            // With three items there is nothing to scroll, so the position must still be 1 after a
            // second of scrolling down.
            Assert.Equal(1, view.NormalizedPosition);
            return;
        }
        // The pace is 50 units a second, compared after rounding to whole units.
        Assert.Equal(50, view.ScrollOffset, 0);
        // Sixty seconds allow up to 3000 more units, enough to hit the bottom, where the position
        // must stop at exactly 0.
        rig.Host.RunSeconds(60);
        Assert.Equal(0, view.NormalizedPosition);
        // Scrolling down was not switched off first, so this also checks that the upward request
        // takes over.
        scroller.SetScrollUp(true);
        rig.Host.RunSeconds(1);
        scroller.StopScroll();
        var at = view.ScrollOffset;
        rig.Host.RunSeconds(1);
        Assert.Equal(at, view.ScrollOffset);
        // The bottom offset is content height minus viewport height, and one second upwards takes
        // 50 off it.
        Assert.Equal(view.ContentHeight - view.ViewportHeight - 50, at, 0);
    }

    [Fact]
    public void Any_key_leaves_a_session_without_menu_for_the_hub_and_keeps_the_base()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true });
        Program.RegisterScenes(host.Engine);
        // The base scene is loaded first because the transition service looked up next must
        // already exist.
        host.Engine.Scenes.LoadNow(PlayerBaseScene.SceneName);
        var flow = host.Engine.Scenes.FindObjectOfType<Sombrix.Playback.Flow.ISceneTransitions>()!;
        flow.TransitionTo(Sombrix.Playback.Scenes.BuiltInSessionScene.SceneName);
        Assert.True(host.RunUntil(() => host.Engine.Scenes.GetSceneByName(Sombrix.Playback.Scenes.BuiltInSessionScene.SceneName) is { IsLoaded: true }, 600));
        host.RunSeconds(1);
        var session = host.Engine.Scenes.GetSceneByName(Sombrix.Playback.Scenes.BuiltInSessionScene.SceneName)!;
        // Deactivating the menu object makes this a session without a menu, the situation the
        // component is meant for.
        host.Engine.Scenes.FindObjectOfType<MenuManager>()!.SceneObject.SetActive(false);
        // The object is created through the session scene, so it belongs to that scene and not to
        // the base.
        session.CreateObject("AnyInput").AddComponent<QuitSessionOnAnyInput>();
        host.Step();
        host.Input.Press(Key.K);
        host.Step();
        Assert.True(host.RunUntil(() => host.Engine.Scenes.GetSceneByName("hub") is { IsLoaded: true }, 600));
        // The key must lead back to the hub with the base scene still present and without asking
        // the application to quit.
        Assert.NotNull(host.Engine.Scenes.GetSceneByName(PlayerBaseScene.SceneName));
        Assert.False(host.Engine.Application.IsQuitRequested);
    }
}

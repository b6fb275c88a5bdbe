/*
 * Plays through the hub in a test window, once by mouse with X events and once by the gaze of a
 * scripted headset. Both tests register and start the player's own scenes, then alternate between
 * acting and calling Until, whose probe returns null for as long as the awaited state has not
 * come. The mouse test is one long walk in which each stage starts from the screen the last one
 * left, so its steps can't be reordered. The gaze test skips the warning by preference and watches
 * a single dwell from its start to the screen it opens.
 */
using System.Globalization;
using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Playback;
using Sombrix.Player.Flow;
using Sombrix.Player.Hub;
using Sombrix.Player.Library;
using Sombrix.Player.Shell;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;
using static Sombrix.WindowTests.Rendering.PlayerWalk;

namespace Sombrix.WindowTests.Player;

[Collection(WindowCollection.Name)]
public class HubWindowTests
{
    /// <summary>
    /// Given to the window and then searched for by XEvents.FindWindow, so both uses must share
    /// this one value.
    /// </summary>
    private const string Title = "Sombrix hub test";

    [WindowFact("xdotool")]
    public void By_mouse_from_the_splash_through_the_warning_settings_and_a_session_back_to_the_hub_and_quit()
    {
        using var w = TestWindow.Open(e =>
        {
            Sombrix.Player.Program.RegisterScenes(e);
            Sombrix.Player.Program.StartScenes(e);
        }, 1280, 720, title: Title);
        var e = w.Engine;
        var window = XEvents.FindWindow(Title);
        // The picture has to be taken while the splash still stands; the scene name is checked
        // right after it for that reason.
        var splash = w.Frame("player-splash", frames: 75);
        var flow = ZupSceneManager.GetInstance(e)!;
        Assert.Equal(ZupSceneManager.SplashSceneName, flow.currentScene);
        Assert.True(splash.CountDifferent(340, 250, 940, 400, (5, 5, 9)) > 2_000, "no title in the middle of the splash");

        // A menu alone is not enough: it must have a current screen and the scene change must be
        // over, or the first click could land during the transition.
        var menu = Until(w, () => HubMenuManager.Find(e) is { CurrentScreen: not null } m && !flow.IsTransitioning ? m : null, 60 * 6, "the hub");
        Assert.Equal(HubScene.HealthInfoRootName, menu.CurrentScreen!.Name);
        var ok = ButtonNamed(menu.CurrentScreen, "OK", includeInactive: true);
        // This click comes while OK is still disabled and must change nothing, which the unchanged
        // screen name shows. The same button object is then polled until it is enabled and clicked
        // again.
        Click(w, window, ok);
        Assert.Equal(HubScene.HealthInfoRootName, menu.CurrentScreen.Name);
        var warning = w.Frame("player-hub-warning", frames: 5);
        Assert.True(warning.CountDifferent(240, 120, 1040, 600, (30, 34, 42)) > 5_000, "no text on a panel in front of the viewer");
        Until(w, () => ok.IsDisabled ? null : ok, 60 * 6, "the usable OK button");
        Click(w, window, ok);
        Assert.True(menu.IsOnMainMenu);
        w.Frame("player-hub-menu", frames: 5);

        Click(w, window, ButtonLabelled(menu.CurrentScreen, SettingsScreen.Caption));
        var settings = menu.CurrentScreen.GetComponent<SettingsUiManager>()!;
        Click(w, window, settings.GentleStrobeToggle!);
        // The preference is read while the settings screen is still open, so the toggle itself has
        // to store the value, not the Back button.
        Assert.Equal(1, e.Preferences.GetInt(SettingsUiManager.gentleStrobePrefString));
        w.Frame("player-hub-settings", frames: 5);
        Click(w, window, ButtonNamed(menu.CurrentScreen, "Back", includeInactive: true));
        Assert.True(menu.IsOnMainMenu);

        Click(w, window, ButtonLabelled(menu.CurrentScreen, AboutScreen.Caption));
        w.Frame("player-hub-about", frames: 5);
        Click(w, window, ButtonNamed(menu.CurrentScreen, "Back", includeInactive: true));

        Click(w, window, ButtonLabelled(menu.CurrentScreen, LibraryScreen.Caption));
        var library = menu.CurrentScreen.GetComponent<LibraryScreen>()!;
        // The list fills in over several frames. The probe gives null while it loads and also when
        // no entry has a stand-alone scene, so the content root is touched only once loading has
        // ended.
        var builtIn = Until(w, () => library.List.IsLoading ? null
            : library.List.ScrollviewContentRoot!.GetComponentsInChildren<SessionContainer>().FirstOrDefault(c => c.session is { isStandAloneScene: true }),
            600, "the library's built-in session");
        Click(w, window, builtIn.GetComponent<VrUGuiButton>()!);
        Click(w, window, library.Info.playButton!);
        var runner = Until(w, () => e.Scenes.FindObjectOfType<SessionManager>() is { sessionRunning: true } r ? r : null, 60 * 12, "the session");
        // One main camera, the rig's, at the session's viewpoint.
        Assert.Single(e.Scenes.FindObjectsOfType<Camera>(), c => c.IsActiveAndEnabled);

        XEvents.XDoToolWhileRunning(w, "key", "Escape");
        var sessionMenu = Until(w, () => e.Scenes.FindObjectOfType<MenuManager>() is { isMenuOpen: true } m ? m : null, 60, "the in-session menu");
        w.Frame(frames: 30);
        Click(w, window, e.Scenes.Find("Quit")!.GetComponent<VrUGuiButton>()!);
        // The flow manager fetched during the splash is still the one asked here, while the menu
        // is looked up afresh. Landing on the main menu shows that the warning accepted earlier is
        // not asked for twice in one run.
        menu = Until(w, () => HubMenuManager.Find(e) is { CurrentScreen: not null } m && !flow.IsTransitioning && flow.currentScene == HubScene.SceneName ? m : null, 60 * 5, "the hub again");
        Assert.True(menu.IsOnMainMenu, "the warning came again");
        // With no log line that starts with "cleaned up" the joined text is empty and the check
        // fails, so this demands at least one such line.
        Assert.Contains("cleaned up", string.Join('\n', w.Host.Log.Messages.Where(l => l.StartsWith("cleaned up", StringComparison.Ordinal)).TakeLast(1)));

        Click(w, window, ButtonLabelled(menu.CurrentScreen!, "Quit"));
        Until(w, () => e.Application.IsQuitRequested ? e : null, 60, "the end of the run");
    }

    [WindowFact]
    public void In_a_headset_looking_at_a_menu_button_fills_the_ring_and_opens_its_screen()
    {
        using var w = TestWindow.Open(e =>
        {
            // The headset is added, loaded and posed before the scenes start, so they come up with
            // it already in place.
            var xr = (Sombrix.Platform.Testing.ScriptedXrLayer)e.Xr;
            xr.AddDevice("cardboard", "Cardboard", 60);
            xr.SetLoadedDevice("cardboard");
            // The head looks a little down, at the middle of the fourth button.
            xr.SetNode(Sombrix.Platform.Xr.XrNode.Head, true, Vector3.Zero, Maths.Euler(3, 0, 0));
            // Zero switches off the warning at start. Otherwise the hub would open on it, and the
            // wait for the main menu below would run out.
            e.Preferences.SetInt(SettingsUiManager.startWithWarningPrefString, 0);
            Sombrix.Player.Program.RegisterScenes(e);
            Sombrix.Player.Program.StartScenes(e);
        }, 1280, 720);
        var e = w.Engine;
        var menu = Until(w, () => HubMenuManager.Find(e) is { IsOnMainMenu: true } m && !ZupSceneManager.GetInstance(e)!.IsTransitioning ? m : null, 60 * 6, "the hub's main menu");
        Assert.Equal(VrPlatform.CARDBOARD, ZupVrManager.Find(e)!.CurrentVrPlatform);
        var pointer = Staredown.Find(e)!;

        // The cast yields null for anything under the gaze that is not a button, which keeps the
        // wait going.
        var looked = Until(w, () => pointer.currentVrGuiObject as VrUGuiButton, 60, "a button under the gaze");
        // Catches the dwell part-way: past 0.45, and after one more frame still no higher than
        // 0.8. The same button under the gaze and the main menu still showing prove that a partial
        // dwell opens nothing.
        Until(w, () => pointer.gazeProgress >= 0.45f ? pointer : null, 60 * 2, "half a dwell");
        w.Frame("player-hub-dwell", frames: 1);
        Assert.InRange(pointer.gazeProgress, 0.45f, 0.8f);
        Assert.Same(looked, pointer.currentVrGuiObject);
        Assert.True(menu.IsOnMainMenu);

        // Read before the dwell completes, while the button's menu is still showing. Caption and
        // opened screen are then both compared with the health information, which ties the screen
        // to the button looked at.
        var caption = looked.GetComponentInChildren<UILabel>()!.Text;
        Until(w, () => menu.IsOnMainMenu ? null : menu, 60 * 2, "the dwelled button's screen");
        Assert.Equal(HealthInfoScreen.Caption, caption);
        Assert.Equal(HubScene.HealthInfoRootName, menu.CurrentScreen!.Name);
    }
}

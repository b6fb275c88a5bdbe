/*
 * Drives the hub through its buttons, keys and pointer on a headless host, and holds the PlayerRig
 * that other player tests share. The rig writes preferences, registers and starts the scenes, then
 * runs frames until the first scene has settled, so a test begins in a steady state. From there
 * time passes only when a test steps the host. A scene change takes two calls: one that requests
 * it and Finish, which runs frames until the flow is idle again.
 */
using Sombrix.Platform.Input;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;
using Sombrix.Playback;
using Sombrix.Playback.Flow;
using Sombrix.Playback.Scenes;
using Sombrix.Player.Flow;
using Sombrix.Player.Hub;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Tests.Hub;

/// <summary>The player's own scenes on a headless host, started at the hub (or the splash).</summary>
internal sealed class PlayerRig : IDisposable
{
    /// <summary>
    /// Starts the player at the given scene and returns once it is shown. The preferences callback
    /// runs before the scenes start, because the hub picks its first screen from stored values such
    /// as the warning switch.
    /// </summary>
    public PlayerRig(string firstScene = HubScene.SceneName, Action<PreferenceStoreSetup>? prefs = null)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 1.0 / 60, InMemoryPreferences = true });
        prefs?.Invoke(new PreferenceStoreSetup(Host.Engine));
        Program.RegisterScenes(Host.Engine);
        Program.StartScenes(Host.Engine, firstScene);
        // The pattern also fails on a null Flow, so the wait covers the time before the manager
        // exists. Asking for a current scene keeps an idle flow that has loaded nothing yet from
        // ending the wait.
        Host.RunUntil(() => Flow is { IsTransitioning: false, currentScene: not null }, 600);
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    /// <summary>
    /// Looked up at each access, not kept. The exclamation mark only quiets the compiler: a missing
    /// manager comes back as null, which the constructor's wait relies on.
    /// </summary>
    public ZupSceneManager Flow => ZupSceneManager.GetInstance(Engine)!;

    public HubMenuManager Menu => HubMenuManager.Find(Engine)!;

    public HubSceneManager HubScenes => Engine.Scenes.FindObjectOfType<HubSceneManager>()!;

    /// <summary>
    /// Call it after the transition has been requested, because its condition already holds while
    /// the flow is idle.
    /// </summary>
    public void Finish() => Host.RunUntil(() => !Flow.IsTransitioning, 600);

    /// <summary>The button named <paramref name="name"/> on the screen shown.</summary>
    public VrUGuiButton Button(string name) =>
        Menu.CurrentScreen!.GetComponentsInChildren<VrUGuiButton>().Single(b => b.Name == name);

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Handed to the preferences callback before any scene is registered, so the callback can store
/// values but finds no scene objects yet.
/// </summary>
internal readonly record struct PreferenceStoreSetup(Engine Engine)
{
    public void SetInt(string key, int value) => Engine.Preferences.SetInt(key, value);
}

public class HubTests
{
    [Fact]
    public void Enter_alone_passes_the_warning_and_on_the_main_menu_first_shows_the_keys_choice_on_its_top_button()
    {
        using var rig = new PlayerRig();
        var keys = rig.Host.Input;
        void Tap(Platform.Input.Key key)
        {
            // The key stays down for one whole step, so that a frame sees it pressed before it is
            // released.
            keys.Press(key);
            rig.Host.Step();
            keys.Release(key);
            rig.Host.RunSeconds(0.3); // a person's pace, past the pointer's cool-down
        }
        var pointer = Staredown.Find(rig.Engine)!;
        // OK is still disabled at this moment, so the key must leave the warning on screen.
        Tap(Platform.Input.Key.Enter);
        Assert.Equal(HubScene.HealthInfoRootName, rig.Menu.CurrentScreen!.Name);
        // Together with the 0.3 s of the tap this makes about 5.5 s, past the 5 s for which OK
        // stays disabled.
        rig.Host.RunSeconds(5.2);

        // The warning's one button: Enter presses it.
        Tap(Platform.Input.Key.Enter);
        Assert.True(rig.Menu.IsOnMainMenu);

        // Several buttons: Enter shows the choice first, on the top one, and presses nothing.
        Assert.Null(pointer.currentVrGuiObject);
        // Space takes the same path as Enter here: with nothing chosen yet, the first tap only
        // makes the choice.
        Tap(Platform.Input.Key.Space);
        Assert.True(rig.Menu.IsOnMainMenu);
        // The top button is the first one in hierarchy order. The next Enter activates it, which
        // leaves the main menu.
        Assert.Same(rig.Button(rig.Menu.CurrentScreen!.GetComponentsInChildren<VrUGuiButton>()[0].Name), pointer.currentVrGuiObject);
        Tap(Platform.Input.Key.Enter);
        Assert.False(rig.Menu.IsOnMainMenu);
    }

    [Fact]
    public void The_first_visit_shows_the_warning_with_ok_usable_after_5_s_and_later_visits_the_main_menu()
    {
        using var rig = new PlayerRig();
        Assert.Equal(HubScene.HealthInfoRootName, rig.Menu.CurrentScreen!.Name);
        var health = rig.Menu.CurrentScreen.GetComponent<HealthInfoRoot>()!;
        Assert.True(health.IsWarning);
        var ok = rig.Button("OK");
        Assert.True(ok.IsDisabled);
        Assert.DoesNotContain(rig.Menu.CurrentScreen.GetComponentsInChildren<VrUGuiButton>(), b => b.Name == "Back");
        // The two waits bracket the limit: at 4.5 s the button must still be disabled, at 5.1 s it
        // must be usable.
        rig.Host.RunSeconds(4.5);
        Assert.True(ok.IsDisabled);
        rig.Host.RunSeconds(0.6);
        Assert.False(ok.IsDisabled);
        ok.Activate();
        Assert.True(rig.Menu.IsOnMainMenu);

        // Opened again from the menu: a page with a back button.
        rig.Button(HealthInfoScreen.Caption).Activate();
        Assert.False(rig.Menu.CurrentScreen.GetComponent<HealthInfoRoot>()!.IsWarning);
        rig.Button("Back").Activate();
        Assert.True(rig.Menu.IsOnMainMenu);

        // Back in the hub after a session: the main menu at once.
        rig.Flow.TransitionTo(BuiltInSessionScene.SceneName);
        rig.Finish();
        rig.Flow.TransitionTo(HubScene.SceneName);
        rig.Finish();
        // The test never touches the warning setting, so it is the repeated visit that skips the
        // warning here.
        Assert.True(rig.Menu.IsOnMainMenu);
    }

    [Fact]
    public void With_the_warning_switched_off_the_first_visit_opens_the_main_menu()
    {
        using var rig = new PlayerRig(prefs: p => p.SetInt(SettingsUiManager.startWithWarningPrefString, 0));
        Assert.True(rig.Menu.IsOnMainMenu);
    }

    [Fact]
    public void Every_screen_has_a_main_menu_button_above_quit_and_its_root_is_hidden_until_chosen()
    {
        using var rig = new PlayerRig(prefs: p => p.SetInt(SettingsUiManager.startWithWarningPrefString, 0));
        var captions = rig.Menu.MainMenuRoot!.GetComponentsInChildren<VrUGuiButton>().Select(b => b.GetComponentInChildren<UILabel>()!.Text).ToList();
        // Compares the first caption and the last four and leaves the middle open. With six
        // captions, for example, indexes 0 and 2 to 5 are checked and index 1 may be anything, so
        // a further screen can be added between them.
        Assert.Equal([Sombrix.Player.Library.LibraryScreen.Caption, SettingsScreen.Caption, HealthInfoScreen.Caption, AboutScreen.Caption, "Quit"],
            captions.Take(1).Concat(captions.Skip(captions.Count - 4)));
        var library = Sombrix.Player.Library.LibraryScreen.RootName;
        Assert.False(rig.Menu.FindRoot(library)!.ActiveSelf);

        rig.Button(Sombrix.Player.Library.LibraryScreen.Caption).Activate();
        Assert.Equal(library, rig.Menu.CurrentScreen!.Name);
        Assert.False(rig.Menu.MainMenuRoot.ActiveSelf);
        // The build callback is empty, so the exception can only come from the constructor
        // refusing its arguments.
        Assert.Throws<ArgumentException>(() => new HubScreen("Library", "Library", _ => { }));
    }

    [Fact]
    public void Starting_sessions_reuses_one_cleared_carrier_and_sends_one_event_per_start()
    {
        using var rig = new PlayerRig(prefs: p => p.SetInt(SettingsUiManager.startWithWarningPrefString, 0));
        var hub = rig.HubScenes;
        var first = hub.GetCleanCustomSession();
        // Gives the second call something to clear; without it the null check below would pass on
        // an untouched carrier.
        first.sessionfile = "/somewhere/a.zupcore";
        var second = hub.GetCleanCustomSession();
        Assert.Same(first, second);
        Assert.Null(second.sessionfile);

        var massage = new Template("Massage", root => root.AddComponent<MindMassage>(m => m.BrainSyncSequence =
            [new BrainSyncSequenceStage { BaseFrequency = 180, Intensity = 1, TargetFrequency = 8, LengthInSeconds = 30, TimeToReachTarget = 5 }]));
        hub.LoadPlayer(massage);
        // Comes with no frame in between, while the first start is still under way, and must be
        // ignored. The carrier therefore keeps the massage template and no file path, and one
        // event is sent instead of two.
        hub.LoadPlayer("/somewhere/else.zupcore");
        Assert.Same(massage, second.mindMassageTemplate);
        Assert.Null(second.sessionfile);
        rig.Finish();
        Assert.Equal(SessionPlayerScene.SceneName, rig.Flow.currentScene);
        // The carrier has to survive the change into the player scene, and without a duplicate.
        Assert.Single(rig.Engine.Scenes.FindObjectsOfType<CustomSession>());

        var events = rig.Host.Analytics.Events.Where(e => e.Name == HubSceneManager.LoadSessionEvent).ToList();
        var only = Assert.Single(events);
        Assert.Equal("CustomSession", only.Parameters["scene"]);
        var start = Assert.Single(rig.Host.Analytics.Events, e => e.Name == GeneralTracker.AppStartEvent);
        Assert.Equal("no VR", start.Parameters["VR"]);
    }

    [Fact]
    public void A_stand_alone_session_scene_that_is_not_registered_is_refused_and_the_hub_stays()
    {
        using var rig = new PlayerRig(prefs: p => p.SetInt(SettingsUiManager.startWithWarningPrefString, 0));
        rig.HubScenes.LoadSession("NoSuchScene");
        // Thirty frames are half a second at the rig's 1/60 s per frame, time for a wrongly
        // started transition to show itself.
        rig.Host.RunFrames(30);
        Assert.Equal(HubScene.SceneName, rig.Flow.currentScene);
        Assert.False(rig.Flow.IsTransitioning);
        Assert.DoesNotContain(rig.Host.Analytics.Events, e => e.Name == HubSceneManager.LoadSessionEvent);

        // The hub's own fader hangs under the rig's camera and shows its spinner while the scene loads.
        var fader = rig.HubScenes.screenFader;
        Assert.NotNull(fader);
        Assert.Same(rig.Engine.Scenes.FindWithTag(Camera.MainCameraTag)!.Transform, fader.Transform.Parent);
        // Both values start at 0, so the spinner seen further down must come from the load.
        Assert.Equal(0, fader.SpinnerAlpha);
        Assert.Equal(0, fader.ImageAlpha);
        rig.HubScenes.LoadSession(BuiltInSessionScene.SceneName);
        // Twelve frames into the load, early enough to catch the spinner before the hub and its
        // fader are gone.
        rig.Host.RunSeconds(0.2);
        Assert.True(fader.SpinnerAlpha > 0.5f, $"spinner at {fader.SpinnerAlpha}");
        rig.Finish();
        Assert.True(fader.IsDestroyed, "the hub's fader leaves with the hub");
        Assert.Equal(BuiltInSessionScene.SceneName, rig.Flow.currentScene);
        // The event list covers the whole run, so a single entry also shows that the refused start
        // left none.
        Assert.Equal(BuiltInSessionScene.SceneName, Assert.Single(rig.Host.Analytics.Events, e => e.Name == HubSceneManager.LoadSessionEvent).Parameters["scene"]);
    }

    [Fact]
    public void Quit_covers_the_view_and_ends_the_run()
    {
        using var rig = new PlayerRig(prefs: p => p.SetInt(SettingsUiManager.startWithWarningPrefString, 0));
        rig.Button("Quit").Activate();
        // Activating the button must not end the run in the same call, as the view is covered
        // first; the request follows within 0.3 s.
        Assert.False(rig.Engine.Application.IsQuitRequested);
        rig.Host.RunSeconds(0.3);
        Assert.True(rig.Engine.Application.IsQuitRequested);
    }

    [Fact]
    public void The_legal_text_on_About_scrolls_by_keys_and_Escape_still_goes_back()
    {
        using var rig = new PlayerRig(prefs: p => p.SetInt(SettingsUiManager.startWithWarningPrefString, 0));
        var legal = new Sombrix.Sessions.PlayerFolders(rig.Engine.Folders).LegalText;
        Directory.CreateDirectory(Path.GetDirectoryName(legal)!);
        // Written before the screen is shown, and long enough that the text has to scroll.
        File.WriteAllText(legal, string.Join("\n", Enumerable.Range(1, 80).Select(i => $"Line {i} of the imprint and its terms.")));
        rig.Menu.ShowScreen(AboutScreen.RootName);
        rig.Host.RunFrames(3);
        var view = rig.Menu.CurrentScreen!.GetComponentsInChildren<UIScrollView>().Single();
        var range = view.ContentHeight - view.ViewportHeight;
        // A range above one viewport also keeps the PageUp step honest: from the end it lands at
        // the range minus 0.9 viewport, which is above 0 and so is not cut off.
        Assert.True(range > view.ViewportHeight, $"the text is longer than its view ({view.ContentHeight} in {view.ViewportHeight})");

        void Tap(Key key)
        {
            rig.Host.Input.Press(key);
            rig.Host.Step();
            rig.Host.Input.Release(key);
            rig.Host.RunFrames(2);
        }
        // Each function turns the offset before the key into the one expected after it, so the
        // order of the rows matters. Down, down and up leave one ScrollStep, and PageDown adds 0.9
        // of the viewport to that. The arrows after End and Home check that the offset stops at
        // the range and at 0.
        var steps = new (Key Key, Func<float, float> Expected)[]
        {
            (Key.DownArrow, before => before + view.ScrollStep),
            (Key.DownArrow, before => before + view.ScrollStep),
            (Key.UpArrow, before => before - view.ScrollStep),
            (Key.PageDown, before => before + view.ViewportHeight * 0.9f),
            (Key.End, _ => range),
            (Key.DownArrow, _ => range),
            (Key.PageUp, before => before - view.ViewportHeight * 0.9f),
            (Key.Home, _ => 0),
            (Key.UpArrow, _ => 0),
        };
        foreach (var (key, expected) in steps)
        {
            // Must be worked out before the tap, because the function needs the old offset.
            var want = expected(view.ScrollOffset);
            Tap(key);
            Assert.True(Math.Abs(view.ScrollOffset - want) < 0.5f, $"{key}: offset {view.ScrollOffset}, expected {want}");
        }

        rig.Host.Input.Press(Key.Escape);
        rig.Host.RunFrames(2);
        rig.Host.Input.Release(Key.Escape);
        rig.Host.RunFrames(2);
        Assert.Same(rig.Menu.MainMenuRoot, rig.Menu.CurrentScreen);
    }

    [Fact]
    public void Idle_hub_frames_allocate_nothing_with_the_pointer_still_or_moving_across_the_buttons()
    {
        using var rig = new PlayerRig(prefs: p => p.SetInt(SettingsUiManager.startWithWarningPrefString, 0));
        // Lets start-up work and first-time allocations pass before anything is measured.
        rig.Host.RunSeconds(3);
        // Ten seconds: two turns of the water, the clouds' drift and the shapes' loops.
        Assert.Equal(0, Sombrix.Testing.Allocations.InSteadyState(() => rig.Host.RunFrames(600), 3));

        // Up and down over the menu once every two seconds, each button's highlight coming and going.
        var input = rig.Host.Input;
        var pointer = Staredown.Find(rig.Engine)!;
        var seen = new HashSet<iVrGui>();
        // Lives outside Sweep so that the sine goes on where the last call stopped and the pointer
        // never jumps between calls.
        var frame = 0;
        void Sweep()
        {
            for (var i = 0; i < 240; i++, frame++)
            {
                // One swing takes 120 frames: y is 360 at frame 0, 560 at frame 30 and 160 at
                // frame 90. A call of 240 frames makes two full swings and ends where it began.
                input.MousePosition = new System.Numerics.Vector2(640, 360 + 200 * MathF.Sin(frame * MathF.PI / 60));
                rig.Host.Step();
                if (pointer.currentVrGuiObject is { } element)
                    seen.Add(element);
            }
        }
        // The first sweep runs unmeasured and fills the set, so adding the same elements later
        // does not make it grow.
        Sweep();
        Assert.True(seen.Count >= 4, $"the pointer crossed {seen.Count} buttons");
        Assert.Equal(0, Sombrix.Testing.Allocations.InSteadyState(Sweep, 3));
    }
}


/*
 * Runs the in-session menu inside the real scene flow, from the base scene to the built-in session
 * and, in some tests, on to the hub. The nested session helper loads the scenes, waits for the
 * session and finds the menu and the pointer; a test then taps keys, lets simulated time pass and
 * reads the state of menu, spiral, timer or loaded scenes. Each test has its own host, so nothing
 * carries over between them. Keys choose rows only while the menu is open, so most tests open it
 * first and then count Down taps to the row they need.
 */
using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;
using Sombrix.Playback;
using Sombrix.Playback.Flow;
using Sombrix.Playback.Scenes;
using Sombrix.Player.Shell;
using Sombrix.Testing;

namespace Sombrix.Player.Tests.Shell;

public class MenuTests
{
    /// <summary>The player's base scene and its built-in session with the menu, on a 50 fps simulated clock.</summary>
    private sealed class Session : IDisposable
    {
        /// <summary>
        /// The order matters: scenes are registered before one is loaded by name, and beforeSession
        /// runs when the base scene's objects exist but the session has not been brought in, so
        /// that settings made there are in place when it starts.
        /// </summary>
        public Session(ScriptedXrLayer? xr = null, Action<Engine>? beforeSession = null)
        {
            // Preferences are kept in memory, so a hint marked as seen in one test is not seen in
            // the next. One frame is 0.02 seconds.
            Host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 0.02, Xr = xr, InMemoryPreferences = true });
            Program.RegisterScenes(Host.Engine);
            Host.Engine.Scenes.LoadNow(PlayerBaseScene.SceneName);
            beforeSession?.Invoke(Host.Engine);
            // The scene flow brings the session in, as from the hub.
            Host.Engine.Scenes.FindObjectOfType<ISceneTransitions>()!.TransitionTo(BuiltInSessionScene.SceneName);
            Assert.True(Host.RunUntil(() => Host.Engine.Scenes.GetSceneByName(BuiltInSessionScene.SceneName) is { IsLoaded: true }, 600));
            // Gives the session's objects a second to start before they are looked up.
            Host.RunSeconds(1);
            // The search includes inactive objects, so it does not depend on the menu being
            // switched on. Menu and Pointer are found once and keep referring to this first
            // session even if a test starts another.
            Menu = Host.Engine.Scenes.FindObjectOfType<MenuManager>(includeInactive: true)!;
            Pointer = Staredown.Find(Host.Engine)!;
        }

        public HeadlessHost Host { get; }

        public MenuManager Menu { get; }

        public Staredown Pointer { get; }

        public SceneObject Camera => Host.Engine.Scenes.FindWithTag(Sombrix.Platform.Rendering.Camera.MainCameraTag)!;

        public SceneObject Effects => Host.Engine.Scenes.Find("Effects")!;

        /// <summary>
        /// Press and release fall in separate frames, so code watching for either one sees it; a
        /// tap therefore takes 0.04 seconds.
        /// </summary>
        public void Tap(Key key)
        {
            Host.Input.Press(key);
            Host.Step();
            Host.Input.Release(key);
            Host.Step();
        }

        /// <summary>
        /// Expects a closed menu, since Enter in an open one presses the chosen row. The wait
        /// outlasts the fade, and the assertion stops a test early when the menu did not open.
        /// </summary>
        public void Open()
        {
            Tap(Key.Enter);
            Host.RunSeconds(0.6);
            Assert.True(Menu.isMenuOpen);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Every_row_of_the_menu_lies_inside_its_panel_with_the_padding_below_the_last()
    {
        using var s = new Session();
        s.Open();
        var canvas = s.Menu.MenuObject!.GetComponent<UICanvas>()!;
        // Rectangles are in canvas units, the panel's pixels are ScaleFactor as many.
        var height = canvas.RenderCanvas.PixelHeight / canvas.ScaleFactor;
        var padding = VrPanel.DefaultTheme.SpacingLarge;
        var column = s.Menu.MenuObject.Transform.Find("Column")!;
        // Without this an empty column would let the loop pass with nothing checked.
        Assert.NotEmpty(column.Children);
        foreach (var row in column.Children)
        {
            var rect = row.SceneObject.GetComponent<UIRect>()!.Rect;
            // With a panel 600 high and a padding of 20, the last row may end at 580.5 at most;
            // the half unit is for rounding.
            Assert.True(rect.Y >= 0 && rect.Y + rect.Height <= height - padding + 0.5f,
                $"{row.SceneObject.Name} spans {rect.Y}..{rect.Y + rect.Height} of a panel {height} high");
        }
    }

    [Fact]
    public void Inputs_while_the_menu_fades_are_ignored_and_the_pointer_works_only_while_it_is_open()
    {
        using var s = new Session();
        Assert.False(s.Menu.isMenuOpen);
        Assert.False(s.Menu.MenuObject!.ActiveSelf);
        Assert.False(s.Pointer.isActivated);
        Assert.False(s.Host.Engine.Scenes.FindObjectOfType<QuitSessionOnEscape>()!.checkInput);

        s.Tap(Key.Enter);
        // The tap took only two frames, so the menu is still fading in and the Escape that follows
        // has to be ignored.
        Assert.True(s.Menu.isMenuTransitioning);
        s.Tap(Key.Escape);
        s.Host.RunSeconds(0.5);
        Assert.True(s.Menu.isMenuOpen);
        Assert.True(s.Pointer.isActivated);
        Assert.Equal(1, s.Menu.MenuGroup!.Alpha);

        s.Tap(Key.Escape);
        Assert.True(s.Menu.isMenuTransitioning);
        // The pointer stops as soon as closing begins, not when the fade is over, so a fading row
        // cannot be pressed.
        Assert.False(s.Pointer.isActivated);
        s.Tap(Key.Enter);
        s.Host.RunSeconds(0.5);
        Assert.False(s.Menu.isMenuOpen);
        Assert.False(s.Menu.MenuObject.ActiveSelf);
        // Neither Escape was taken as a wish to leave the session.
        Assert.Null(s.Host.Engine.Scenes.GetSceneByName("hub"));
    }

    [Fact]
    public void Realign_ignores_taps_and_Escape_in_the_safety_second_then_the_next_tap_fixes_the_spiral_without_pressing_a_button()
    {
        using var s = new Session();
        var realigns = 0;
        s.Menu.RealignButton!.OnClicked.AddListener(() => realigns++);
        s.Open();
        // From no choice, the first Down lands on the spiral row, the second on the lock toggle
        // and the third on Realign.
        foreach (var _ in Enumerable.Range(0, 3))
            s.Tap(Key.DownArrow);
        Assert.Same(s.Menu.RealignButton, s.Pointer.currentVrGuiObject);

        s.Tap(Key.Enter);
        Assert.True(s.Menu.isRealigning);
        Assert.True(s.Menu.TapToSetText!.ActiveSelf);
        Assert.Equal(0.25f, s.Menu.MenuGroup!.Alpha);
        // While realigning, the effects hang under the camera, so the spiral follows the head.
        Assert.Same(s.Camera.Transform, s.Effects.Transform.Parent);
        Assert.True(s.Menu.SpecialHookEffect!.IsEmitting);
        // The dimmed panel lets the pointer through: its chosen button is dropped.
        s.Host.Step();
        Assert.Null(s.Pointer.currentVrGuiObject);

        // Longer than the quarter second in which repeated activations are dropped, so it is the
        // safety second that has to ignore the next taps.
        s.Host.RunSeconds(0.3);
        s.Tap(Key.Enter);
        s.Tap(Key.Escape);
        Assert.True(s.Menu.isRealigning);
        Assert.True(s.Menu.isMenuOpen);
        Assert.False(s.Menu.isMenuTransitioning);

        // The head turns by 30 degrees while the spiral is attached, which gives the angle
        // expected after it is let go.
        s.Camera.Transform.Rotation = Maths.Euler(0, 30, 0);
        // With the 0.3 seconds and the frames of the taps before, about 1.2 seconds have passed
        // since the realignment began, so the safety second is over.
        s.Host.RunSeconds(0.8);
        s.Tap(Key.Enter);
        Assert.False(s.Menu.isRealigning);
        Assert.True(s.Host.Log.Contains("FinishRealign..."));
        Assert.Equal(1f, s.Menu.MenuGroup.Alpha);
        Assert.False(s.Menu.TapToSetText.ActiveSelf);
        Assert.False(s.Menu.SpecialHookEffect.IsEmitting);
        // Detached again, the effects keep the rotation they had under the camera: 30 degrees,
        // where the head was at the tap.
        Assert.Null(s.Effects.Transform.Parent);
        Assert.Equal(30, Maths.ToEuler(s.Effects.Transform.Rotation).Y, 1);
        Assert.True(s.Menu.isMenuOpen);
        Assert.Equal(1, realigns);
        // The keys' choice is back on Realign (the tap that ended the realignment did not press it).
        s.Host.Step();
        Assert.Same(s.Menu.RealignButton, s.Pointer.currentVrGuiObject);
        Assert.False(s.Menu.isRealigning);
        Assert.Equal(1, realigns);
    }

    [Fact]
    public void The_lock_toggle_locks_the_spiral_to_the_head_and_hides_realign_and_the_spiral_buttons_step_the_spirals()
    {
        using var s = new Session();
        s.Open();
        var changer = s.Host.Engine.Scenes.FindObjectOfType<SpiralChanger>()!;
        var first = changer.activechild;
        s.Tap(Key.DownArrow);
        // The first row holds two buttons; Right moves from the first to the one that steps
        // forward.
        s.Tap(Key.RightArrow);
        s.Tap(Key.Enter);
        s.Host.RunSeconds(0.5);
        // The remainder covers the step from the last spiral to the first: with three spirals, 2
        // is followed by 0.
        Assert.Equal((first + 1) % changer.spirals.Count, changer.activechild);

        s.Tap(Key.DownArrow);
        Assert.Same(s.Menu.LockSpiralToHeadToggle, s.Pointer.currentVrGuiObject);
        s.Tap(Key.Space);
        Assert.True(s.Menu.LockSpiralToHeadToggle!.IsOn);
        Assert.Same(s.Camera.Transform, s.Effects.Transform.Parent);
        // Realign is gone only while the lock is on; unlocking below detaches the spiral and
        // brings the button back.
        Assert.False(s.Menu.RealignButton!.SceneObject.ActiveSelf);
        s.Host.RunSeconds(0.3);
        s.Tap(Key.Space);
        Assert.Null(s.Effects.Transform.Parent);
        Assert.True(s.Menu.RealignButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Quit_dims_the_panel_and_leaves_the_session()
    {
        using var s = new Session();
        s.Open();
        // Five taps pass the spiral row, the lock toggle, Realign and Pause and end on Quit.
        // Adding or removing a row changes this count and those in the other tests.
        foreach (var _ in Enumerable.Range(0, 5))
            s.Tap(Key.DownArrow);
        // The pointer exposes its choice by interface, so the cast is needed to read the object's
        // name.
        Assert.Equal("Quit", ((Component)s.Pointer.currentVrGuiObject!).Name);
        s.Tap(Key.Enter);
        // The panel dims in the frames of the tap itself, before the hub has loaded.
        Assert.Equal(0.25f, s.Menu.MenuGroup!.Alpha);
        Assert.True(s.Host.RunUntil(() => s.Host.Engine.Scenes.GetSceneByName("hub") is { IsLoaded: true }, 600));
        // By the time the hub is loaded, the session scene is already unloaded.
        Assert.Null(s.Host.Engine.Scenes.GetSceneByName(BuiltInSessionScene.SceneName));
    }

    [Fact]
    public void With_the_no_menu_override_the_menu_never_shows_and_the_back_key_leaves()
    {
        // The flags are set between the base scene and the session. Both are set here: one says
        // that an override applies, the other what it is.
        using var s = new Session(beforeSession: e =>
        {
            var general = GeneralManager.Find(e)!;
            general.overrideIsSet = true;
            general.overrideNoMenu = true;
        });
        s.Tap(Key.Enter);
        s.Host.RunSeconds(0.6);
        Assert.False(s.Menu.isMenuOpen);
        Assert.False(s.Menu.MenuObject!.ActiveSelf);
        // This check is off in a normal session, where Escape belongs to the menu; without a menu
        // it is on and the key leaves directly.
        Assert.True(s.Host.Engine.Scenes.FindObjectOfType<QuitSessionOnEscape>()!.checkInput);
        // The key is not released here: the press alone starts the way out.
        s.Host.Input.Press(Key.Escape);
        s.Host.Step();
        Assert.True(s.Host.RunUntil(() => s.Host.Engine.Scenes.GetSceneByName("hub") is { IsLoaded: true }, 600));
    }

    [Fact]
    public void On_Daydream_the_lock_row_is_absent()
    {
        var xr = new ScriptedXrLayer();
        xr.AddDevice("daydream", "");
        xr.SetLoadedDevice("daydream");
        using var s = new Session(xr);
        // The toggle still exists, but its parent, the whole row, is inactive. Realign stays, as
        // the next check shows.
        Assert.False(s.Menu.LockSpiralToHeadToggle!.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.True(s.Menu.RealignButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Opening_while_looking_sideways_puts_the_panel_before_the_gaze_at_the_first_distance_and_height()
    {
        using var s = new Session();
        var camera = s.Camera.Transform;
        // Turned before the menu opens, so a panel placed for the initial view would end up in the
        // wrong spot.
        camera.Rotation = Maths.Euler(10, 90, 0);
        s.Open();
        var panel = s.Menu.MenuObject!.Transform;
        // The offset is given in the head's own directions, so it is rotated with the head before
        // being added to its position.
        var expected = camera.Position + Vector3.Transform(s.Menu.positionOffset, camera.Rotation);
        Assert.True(Vector3.Distance(expected, panel.Position) < 1e-4f, $"{panel.Position} instead of {expected}");
        Assert.Equal(SessionMenu.Distance, Vector3.Distance(camera.Position, panel.Position), 3);
        // A quarter turn to the side points the gaze along X, so most of the distance must show up
        // there.
        Assert.True(panel.Position.X > 1.5f);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is what has to be 1.
        Assert.Equal(1, MathF.Abs(Quaternion.Dot(camera.Rotation, panel.Rotation)), 3);
    }

    [Fact]
    public void The_pause_row_and_P_pause_and_resume_while_the_menu_keeps_answering_and_shows_the_time_played()
    {
        using var s = new Session();
        var runner = s.Host.Engine.Scenes.FindObjectOfType<SessionManager>()!;
        var pause = SessionPause.Find(s.Host.Engine)!;
        s.Host.RunSeconds(6);
        s.Open();
        // The timer counts down, so the time played is the length minus what is left. The length
        // is rounded first because Clock cuts off fractions, and 1199.99 would otherwise read a
        // second short.
        Assert.Equal(Clock(runner.sessionLength - runner.timer) + " of " + Clock(MathF.Round(runner.sessionLength)), s.Menu.TimeLabel!.Text);

        // The fourth row, just below Realign.
        foreach (var _ in Enumerable.Range(0, 4))
            s.Tap(Key.DownArrow);
        Assert.Same(s.Menu.PauseButton, s.Pointer.currentVrGuiObject);
        s.Tap(Key.Enter);
        Assert.True(pause.IsPaused);
        Assert.Equal("Resume", s.Menu.PauseButton!.GetComponentInChildren<Sombrix.Platform.UI.UILabel>()!.Text);
        var left = runner.timer;

        // Paused, the menu still closes and opens on the run's clock, and the session stands still.
        s.Tap(Key.Escape);
        s.Host.RunSeconds(0.6);
        Assert.False(s.Menu.isMenuOpen);
        s.Open();
        // An exact comparison: more than a second of frames has run since the pause, and the timer
        // has not moved at all.
        Assert.Equal(left, runner.timer);

        // P resumes with the menu open and whichever row is chosen.
        s.Tap(Key.P);
        Assert.False(pause.IsPaused);
        Assert.Equal("Pause", s.Menu.PauseButton.GetComponentInChildren<Sombrix.Platform.UI.UILabel>()!.Text);
        s.Host.RunSeconds(2);
        // Two seconds were run, and 1.5 are required, which leaves room for the timer to lag a
        // little.
        Assert.True(runner.timer < left - 1.5f);
        Assert.Equal(Clock(runner.sessionLength - runner.timer) + " of " + Clock(MathF.Round(runner.sessionLength)), s.Menu.TimeLabel.Text);
    }

    [Fact]
    public void The_open_menu_allocates_nothing_per_frame_while_its_time_label_counts_the_seconds()
    {
        using var s = new Session();
        var runner = s.Host.Engine.Scenes.FindObjectOfType<SessionManager>()!;
        // The label counts only once the session itself runs, so the lead-in has to be over before
        // measuring.
        Assert.True(s.Host.RunUntil(() => runner.sessionRunning, 1000));
        s.Open();
        s.Host.RunSeconds(2);
        // Created before the measurement and with room for 64 texts, so that the set does not grow
        // and allocate inside it.
        var shown = new HashSet<string>(64);
        // Windows of 2.5 s, each with two or three new seconds on the label.
        var bytes = Allocations.InSteadyState(() =>
        {
            for (var i = 0; i < 125; i++)
            {
                s.Host.Step();
                shown.Add(s.Menu.TimeLabel!.Text);
            }
        }, windows: 3);

        Assert.Equal(0, bytes);
        // Shows that the label really changed in the measured frames; a label standing still would
        // allocate nothing either.
        Assert.True(shown.Count >= 3, $"the label showed {shown.Count} texts");
        Assert.Equal(Clock(runner.sessionLength - runner.timer) + " of " + Clock(MathF.Round(runner.sessionLength)), s.Menu.TimeLabel!.Text);
    }

    [Fact]
    public void The_first_time_hint_shows_after_the_lead_in_until_the_menu_has_been_opened_once()
    {
        using var s = new Session();
        var hint = s.Host.Engine.Scenes.FindObjectOfType<MenuHint>()!.HintObject!;
        var runner = s.Host.Engine.Scenes.FindObjectOfType<SessionManager>()!;
        Assert.True(s.Host.RunUntil(() => runner.sessionRunning, 1000));
        // The hint is not there yet when the session starts running; it appears within the next
        // 1.5 seconds and is gone again 8.5 seconds after the start.
        Assert.False(hint.ActiveSelf);
        s.Host.RunSeconds(1.5);
        Assert.True(hint.ActiveSelf);
        s.Host.RunSeconds(7);
        Assert.False(hint.ActiveSelf);
        // Being shown does not mark the hint as seen; opening the menu does, as the next lines
        // check.
        Assert.Equal(0, s.Host.Engine.Preferences.GetInt(MenuHint.ShownPreference, 0));

        s.Open();
        Assert.Equal(1, s.Host.Engine.Preferences.GetInt(MenuHint.ShownPreference, 0));
        // The next session starts without it.
        s.Host.Engine.Scenes.FindObjectOfType<Sombrix.Playback.Flow.ISceneTransitions>()!.TransitionTo(BuiltInSessionScene.SceneName);
        // The old session's hint can still be found while the scenes change, so the wait is for
        // one with a different object.
        Assert.True(s.Host.RunUntil(() => s.Host.Engine.Scenes.FindObjectOfType<MenuHint>() is { } h && h.HintObject != hint, 600));
        var next = s.Host.Engine.Scenes.FindObjectOfType<MenuHint>()!.HintObject!;
        // Nine seconds reach beyond the time at which the first session's hint had come and gone.
        s.Host.RunSeconds(9);
        Assert.False(next.ActiveSelf);
    }

    /// <summary>
    /// Hours appear only when there are any: 3725 seconds are 3600 + 120 + 5 and read 1:02:05,
    /// while 1200 stays 20:00.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0:00 of 0:00")]
    [InlineData(750, 1200, "12:30 of 20:00")]
    [InlineData(59, 3725, "0:59 of 1:02:05")]
    public void The_time_played_reads_minutes_and_seconds(int played, int length, string expected)
    {
        var text = new System.Text.StringBuilder();
        MenuManager.FormatTimePlayed(text, played, length);
        Assert.Equal(expected, text.ToString());
    }

    /// <summary>
    /// Formats a time with the menu's own code by passing it as the length and cutting off the
    /// fixed "0:00 of " in front. 750.9 is floored to 750, formatted as "0:00 of 12:30" and
    /// returned as "12:30".
    /// </summary>
    private static string Clock(float seconds)
    {
        var text = new System.Text.StringBuilder();
        MenuManager.FormatTimePlayed(text, 0, (int)MathF.Floor(seconds));
        return text.ToString()["0:00 of ".Length..];
    }
}

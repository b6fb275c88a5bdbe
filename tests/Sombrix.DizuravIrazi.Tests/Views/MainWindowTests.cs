/*
 * Checks the editor's main window as a whole: which screen and ribbon buttons each command leaves,
 * the session summary, switching tabs, and control by keyboard. The tests work on the window built
 * by EditorFixture and change the static CurrentSessionModel, whose updates the summary and the
 * ribbon follow. State condenses screen and ribbon into one short text for comparison. Tap and
 * Shortcut turn key names into input held for one frame, so keyboard tests take the same path as a
 * user's key presses.
 */
using Sombrix.DizuravIrazi.Views;
using Sombrix.Platform.Input;
using Sombrix.Sessions;
using Sombrix.Testing;
using static Sombrix.DizuravIrazi.Views.FeaturesTabManager;

namespace Sombrix.DizuravIrazi.Tests.Views;

/// <summary>
/// The session model is static, so this class must not run in parallel with the other window tests;
/// sharing their collection ensures that.
/// </summary>
[Collection(SessionModelCollection.Name)]
public sealed class MainWindowTests : IDisposable
{
    private readonly EditorFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>The window's state and the ribbon's: screen shown, then N L S A T F in upper case when enabled.</summary>
    private string State()
    {
        var m = _f.Main;
        // The empty and transfer screens are looked for first. Editing needs both the summary and
        // the features to be shown; with just one of them, or none, the result is "broken" and
        // matches no expected state.
        var screen = m.emptyRoot!.ActiveSelf ? "empty" : m.wifiRoot!.ActiveSelf ? "transfer" : m.SummaryRoot!.ActiveSelf && m.featuresRoot!.ActiveSelf ? "editing" : "broken";
        var r = _f.Ribbon;
        string C(bool on, char c) => on ? c.ToString() : char.ToLowerInvariant(c).ToString();
        return screen + " " + C(r.NewSessionEnabled, 'N') + C(r.LoadSessionEnabled, 'L') + C(r.SaveSessionEnabled, 'S')
            + C(r.SaveAsEnabled, 'A') + C(r.TransferWirelessEnabled, 'T') + C(r.FinalizrSessionEnabled, 'F');
    }

    [Fact]
    public void Ribbon_and_window_states_follow_the_commands()
    {
        var archive = _f.UserFile("Calm.zup");
        // The steps build on each other: each one starts from the state the one before it left, so
        // their order matters. For example, "editing NLsATF" means that a session is open and
        // everything but Save is enabled.
        var steps = new List<(string Step, Action Act, string Expected)>
        {
            ("start", () => { }, "empty NLsaTf"),
            ("transfer without a session", _f.Main.OnButtonWirelessTransferSession, "transfer NLsaTf"),
            ("transfer again", _f.Main.OnButtonWirelessTransferSession, "empty NLsaTf"),
            ("new", _f.Main.OnButtonNewSession, "editing NLsATF"),
            ("edit", () => CurrentSessionModel.Description = "Calm", "editing NLSATF"),
            // Save As leaves the unsaved-changes flag, and so Save, as they were.
            ("save without an archive asks where", () => { _f.ChooseFile(archive); _f.Main.OnButtonSaveSession(); }, "editing NLSATF"),
            ("transfer while editing", _f.Main.OnButtonWirelessTransferSession, "transfer NLSATF"),
            ("transfer back", _f.Main.OnButtonWirelessTransferSession, "editing NLSATF"),
            ("transfer, then load", () => { _f.Main.OnButtonWirelessTransferSession(); _f.ChooseFile(archive); _f.Main.OnButtonLoadSession(); }, "editing NLsATF"),
        };
        foreach (var (step, act, expected) in steps)
        {
            _f.Do(act);
            Assert.True(expected == State(), $"{step}: expected {expected}, was {State()}");
        }
        Assert.Equal(0, _f.PendingAnswers);
        // No question about unsaved changes appears: after the Save As, the load opens its dialog
        // directly, although Save is still enabled.
        Assert.Equal(["Save file Title", "Load Session"], _f.Asked);
        Assert.Equal(FeatureTab.GENERAL, _f.Tabs.CurrentTab);
        Assert.True(File.Exists(archive));
        Assert.Equal("Loaded Calm.zup.", _f.Main.StatusText);
    }

    [Fact]
    public void Steady_frames_of_the_general_and_audio_tabs_allocate_nothing()
    {
        _f.Do(_f.Main.OnButtonNewSession);
        // An audio file and an icon are loaded first, so that the two tabs are measured with
        // content.
        Assert.True(CurrentSessionModel.LoadAudioAtPath(TestFiles.Wav(_f.UserFile("voice.wav"), 1)));
        Assert.True(CurrentSessionModel.LoadIconFile(TestFiles.Png(_f.UserFile("icon.png"), 8, 8)));
        foreach (var tab in new[] { FeatureTab.GENERAL, FeatureTab.AUDIO })
        {
            _f.Do(() => _f.Tabs.SetTab(tab));
            // Lets the newly opened tab settle, since building and laying it out may allocate,
            // before the 60 measured frames.
            _f.Host.RunFrames(30);
            Assert.Equal(0, Allocations.InSteadyState(() => _f.Host.RunFrames(60)));
        }
    }

    [Fact]
    public void The_title_names_the_program_and_its_version()
    {
        Assert.Equal("DizuravIrazi (v1.0.0)", _f.Main.titleText!.Text);
        Assert.Equal("DizuravIrazi (v1.0.0)", _f.Main.mainViewModel.Title);
    }

    /// <summary>
    /// Zero means no audio or no script, and a negative custom length means no mind sync settings
    /// at all. The longer of audio and script counts: 300 and 420 give 420, and a custom length of
    /// 600 does not stretch that. With neither of them the length is unknown, written as -1.
    /// </summary>
    [Theory]
    [InlineData(300, 420, 600f, 420)]
    [InlineData(300, 0, 0f, 300)]
    [InlineData(0, 420, 0f, 420)]
    [InlineData(0, 0, -1f, -1)]
    public void Summary_length_is_how_long_the_player_plays_the_session(int audio, int script, float custom, int expected)
    {
        _f.Do(_f.Main.OnButtonNewSession);
        // The rate of 100 samples a second keeps a file lasting minutes small.
        if (audio > 0)
            Assert.True(CurrentSessionModel.LoadAudioAtPath(TestFiles.Wav(_f.UserFile("voice.wav"), audio, rate: 100)));
        // The last line starts 10 s before the end and lasts 10 s: for 420 it is 410|10, which
        // ends at 420.
        if (script > 0)
            CurrentSessionModel.TextScript = "0|10|Welcome\n" + (script - 10) + "|10|Goodbye";
        CurrentSessionModel.MindSyncSettings = custom < 0 ? null : new Session.MindSyncSettings { CustomLength = custom };

        var summary = _f.Window.Summary.summaryViewModel;
        Assert.Equal(expected < 0 ? "" : SessionUtils.getLengthFormatted(expected), summary.Length);
        // The view model reports an unknown length as an empty text, and the label shows a dash
        // for it.
        Assert.Equal(expected < 0 ? "-" : summary.Length, _f.Window.Summary.textLength!.Text);
    }

    [Fact]
    public void Summary_quotes_the_title_and_marks_what_is_missing()
    {
        _f.Do(_f.Main.OnButtonNewSession);
        var s = _f.Window.Summary;
        Assert.Equal(("\"NewSession1\"", "Missing!", "No"), (s.textName!.Text, s.textDescription!.Text, s.textIsLooping!.Text));
        // No frame runs between these changes and the check, so the labels have to follow the
        // model at once. The quotes belong to a title that exists; an empty one gives the plain
        // "Missing!".
        CurrentSessionModel.Title = "";
        CurrentSessionModel.Description = "Deep calm";
        CurrentSessionModel.IsLooping = true;
        Assert.Equal(("Missing!", "Deep calm", "Yes"), (s.textName.Text, s.textDescription.Text, s.textIsLooping.Text));
    }

    [Fact]
    public void Tabs_show_one_content_panel_and_none_for_NONE()
    {
        _f.Do(_f.Main.OnButtonNewSession);
        _f.Tabs.SetTab(FeatureTab.AUDIO);
        // Comparing the whole list of active panels also catches an earlier tab that was left
        // visible.
        Assert.Equal([FeatureTab.AUDIO], _f.Tabs.tabs!.Where(t => t.content!.ActiveSelf).Select(t => t.type));
        _f.Tabs.SetTab(FeatureTab.NONE);
        Assert.DoesNotContain(_f.Tabs.tabs!, t => t.content!.ActiveSelf);
        Assert.Equal(FeatureTab.NONE, _f.Tabs.CurrentTab);
    }

    [Fact]
    public void A_tab_manager_missing_a_setting_names_the_first_one()
    {
        // Sets the first two contents and leaves out the rest. Validation stops at the first
        // missing one, so exactly one critical message is expected.
        var manager = _f.Host.Engine.CreateObject("tabs").AddComponent<FeaturesTabManager>(m =>
        {
            m.AudioContent = _f.Host.Engine.CreateObject("a");
            m.SubliminalsContent = _f.Host.Engine.CreateObject("s");
        });
        Assert.False(manager.OnValidate());
        Assert.Equal(["critical Member SpiralsContent not set"], _f.Log.Messages.Where(m => m.StartsWith("critical")));
    }

    [Fact]
    public void Shortcuts_follow_the_ribbon_states()
    {
        // Without a session Save is disabled, and the shortcut must do nothing. It stays that way
        // after Ctrl+N, until the title is changed.
        Shortcut(Key.S);
        Assert.Empty(_f.Asked);
        Shortcut(Key.N);
        Assert.True(CurrentSessionModel.hasSession());
        Shortcut(Key.S);
        Assert.Empty(_f.Asked);
        CurrentSessionModel.Title = "Shortcut";
        // Canceling leaves the session unsaved and without an archive. That is why the next
        // shortcut asks for a file as well and why Ctrl+O still asks about the changes.
        _f.CancelDialog();
        Shortcut(Key.S);
        _f.CancelDialog();
        Shortcut(Key.S, Key.LeftShift);
        _f.Reply("Don't Save").CancelDialog();
        Shortcut(Key.O);
        Assert.Equal(["Save file Title", "Save file Title", "Save changes to \"Shortcut\"?", "Load Session"], _f.Asked);
        Shortcut(Key.Alpha2);
        Assert.Equal(FeatureTab.AUDIO, _f.Tabs.CurrentTab);
    }

    [Fact]
    public void Tab_reaches_the_shown_tabs_fields_first_then_the_tab_strip_then_the_ribbon_and_shift_tab_walks_back()
    {
        _f.Do(_f.Main.OnButtonNewSession);
        var focus = Sombrix.Platform.UI.UISystem.For(_f.Host.Engine);
        var content = _f.Tabs.ContentOf(FeatureTab.GENERAL)!.Transform;
        var strip = _f.Tabs.GeneralTab!.Transform.Parent!;
        var ribbon = _f.Window.Ribbon.ButtonNew!.Transform.Parent!;
        string Place(Sombrix.Platform.UI.UIElement e)
        {
            var t = e.Transform;
            // Names the region an element lies in: f for the tab's fields, t for the tab strip, r
            // for the ribbon. A question mark stands for any other place and makes the pattern
            // check below fail.
            return t.IsChildOf(content) ? "f" : t.IsChildOf(strip) ? "t" : t.IsChildOf(ribbon) ? "r" : "?";
        }
        List<Sombrix.Platform.UI.UIElement> Walk(bool back)
        {
            // Starts with nothing focused, so the first stop shows where the tab order begins, or
            // where it ends when walking back. The walk is complete when that stop gets the focus
            // again.
            focus.SetFocus(null);
            var stops = new List<Sombrix.Platform.UI.UIElement>();
            while (true)
            {
                if (back)
                    Tap(Key.LeftShift, Key.Tab);
                else
                    Tap(Key.Tab);
                if (stops.Count > 0 && focus.Focused == stops[0])
                    return stops;
                stops.Add(focus.Focused!);
                // Ends the loop if the focus gets caught in a circle that leaves out the first
                // stop.
                Assert.True(stops.Count < 100, "Tab never comes back to where it started");
            }
        }

        var forward = Walk(back: false);
        Assert.Same(_f.View<CommonInfoViewFlat>(FeatureTab.GENERAL).InputName, forward[0]);
        // One unbroken run of each region, in this order: going back to a field after the strip
        // would not match.
        Assert.Matches("^f+t+r+$", string.Concat(forward.Select(Place)));
        var backward = Walk(back: true);
        // Walking back from no focus begins at the last element, so the two lists are exact mirror
        // images.
        Assert.Equal(Enumerable.Reverse(forward), backward);
    }

    /// <summary>Holds the keys for one frame, in order, then lets them go.</summary>
    private void Tap(params Key[] keys)
    {
        // The second step gives the window a frame without any key held, which separates one press
        // from the next.
        var input = _f.Host.Input;
        foreach (var key in keys)
            input.Press(key);
        _f.Host.Step();
        input.ReleaseAll();
        _f.Host.Step();
    }

    /// <summary>
    /// Control goes down first, then the extra modifier if there is one, and the key itself last.
    /// </summary>
    private void Shortcut(Key key, Key? also = null)
    {
        if (also is { } k)
            Tap(Key.LeftControl, k, key);
        else
            Tap(Key.LeftControl, key);
    }
}

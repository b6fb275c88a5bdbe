/*
 * Drives the brainwave tab without a window: a test puts a record into the static
 * CurrentSessionModel, builds the tab with Tab(), changes its controls and then reads both the
 * controls and the model. A record that the tab should show at first has to be set before Tab() is
 * called. Edits act at once, so the tests assert right after setting Text or IsOn, and only the
 * keyboard test steps frames for its input. Rejected text is recognised by the field's background
 * colour, through Red.
 */
using Sombrix.DizuravIrazi.Views.Brainwave;
using Sombrix.Platform.UI;
using Sombrix.Sessions;

namespace Sombrix.DizuravIrazi.Tests.Views;

/// <summary>
/// CurrentSessionModel is static, so the class joins a shared collection: xUnit runs the classes of
/// one collection one after another. It also makes a new instance, and so a new fixture, for each
/// case.
/// </summary>
[Collection(SessionModelCollection.Name)]
public sealed class MindSyncOptionsTests : IDisposable
{
    private readonly ViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds the tab from the model as it stands and steps one frame before the test touches the
    /// controls.
    /// </summary>
    private MindSyncOptionsHandler Tab()
    {
        var handler = BrainwaveTabView.Build(_f.Canvas.SceneObject);
        _f.Host.Step();
        _f.Clear();
        return handler;
    }

    private static bool Red(UIInputField input) => input.BackgroundColor == input.Theme.Invalid;

    /// <summary>
    /// Binaural beats are on by default because a record with no stimulus leaves most inputs
    /// disabled. The change runs last, so it can switch them off again.
    /// </summary>
    private static Session.MindSyncSettings Record(Action<Session.MindSyncSettings>? change = null)
    {
        var s = new Session.MindSyncSettings { UseBinauralBeats = true };
        change?.Invoke(s);
        return s;
    }

    /// <summary>
    /// The carrier tone needs binaural or isochronic, the other inputs need any one of the three
    /// stimuli. Strobe alone therefore gives baseTone false and others true.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, false)]
    [InlineData(true, false, false, true, true)]
    [InlineData(false, true, false, false, true)]  // strobe alone: no carrier tone
    [InlineData(false, false, true, true, true)]   // isochronic alone: carrier and the rest
    public void The_stimuli_enable_what_they_need(bool binaural, bool strobe, bool iso, bool baseTone, bool others)
    {
        CurrentSessionModel.MindSyncSettings = Record(s => { s.UseBinauralBeats = binaural; s.UseSlowStrobe = strobe; s.UseIsochronicTones = iso; });
        var h = Tab();

        Assert.Equal(baseTone, h.BaseToneInput!.Interactable);
        foreach (var input in new[] { h.WakeFrequencyInput!, h.TranceFrequencyInput!, h.BringDownTimeInput!, h.WakeUpTimeInput! })
            Assert.Equal(others, input.Interactable);
        Assert.Equal(others, h.OscillateToggle!.Interactable);
        // No row turns on oscillation in trance, so its range stays disabled throughout, while the
        // custom length can be edited even without a stimulus.
        Assert.False(h.OscillateRangeInput!.Interactable);
        Assert.True(h.CustomLengthInput!.Interactable);
    }

    /// <summary>
    /// With trance 4 the limit is 2 and is itself excluded: "2" turns red and "1.9" passes. A
    /// decimal comma is read like a point, and 0 is refused.
    /// </summary>
    [Theory]
    [InlineData("2", "4", "24", true)]
    [InlineData("1.9", "4", "24", false)]
    [InlineData("1,9", "4", "24", false)]
    [InlineData("1.9", "4", "", true)]   // no wake frequency: no swing range is valid
    [InlineData("0", "4", "24", true)]
    public void The_swing_range_must_stay_below_half_the_trance_frequency(string range, string trance, string wake, bool red)
    {
        CurrentSessionModel.MindSyncSettings = Record(s => { s.ShouldOscillateInTrance = true; s.OscillationFrequencyRange = 1; });
        var h = Tab();
        h.WakeFrequencyInput!.Text = wake;
        h.TranceFrequencyInput!.Text = trance;
        // The range comes last, so it is judged against this row's wake and trance frequencies.
        h.OscillateRangeInput!.Text = range;

        Assert.Equal(red, Red(h.OscillateRangeInput));
        // The stored range starts at 1, so 1.9 can only come from the edit. With an empty wake
        // frequency the range is not red, yet it must not be stored either.
        Assert.Equal(!red && wake.Length > 0, CurrentSessionModel.MindSyncSettings!.OscillationFrequencyRange == 1.9f);
    }

    /// <summary>
    /// " +90 " shows that spaces and a plus sign are accepted. The last row has more digits than an
    /// int can hold and must turn red instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("1.5", true)]
    [InlineData("90", false)]
    [InlineData(" +90 ", false)]
    [InlineData("0", true)]
    [InlineData("99999999999999", true)]
    public void Times_are_whole_numbers_above_0(string text, bool red)
    {
        CurrentSessionModel.MindSyncSettings = Record();
        var h = Tab();
        h.BringDownTimeInput!.Text = text;

        Assert.Equal(red, Red(h.BringDownTimeInput));
        // 60 is the default bring-down time, so a refused text shows as the unchanged default.
        Assert.Equal(red ? 60 : 90, CurrentSessionModel.MindSyncSettings!.BringDownTime);
    }

    [Fact]
    public void Invalid_numbers_turn_red_and_leave_the_record_and_valid_fields_keep_the_theme_background()
    {
        CurrentSessionModel.MindSyncSettings = Record();
        var h = Tab();
        var stored = CurrentSessionModel.MindSyncSettings;

        // Forty nines are about 1e40, beyond the largest float of about 3.4e38.
        h.WakeFrequencyInput!.Text = new string('9', 40);
        Assert.True(Red(h.WakeFrequencyInput));
        // Same, not Equal: a refused text must not even swap the record for an equal copy.
        Assert.Same(stored, CurrentSessionModel.MindSyncSettings);
        Assert.Equal(h.TranceFrequencyInput!.Theme.InputBackground, h.TranceFrequencyInput.BackgroundColor);

        h.WakeFrequencyInput.Text = "20";
        Assert.False(Red(h.WakeFrequencyInput));
        Assert.Equal(20, CurrentSessionModel.MindSyncSettings!.WakeFrequency);
        Assert.True(CurrentSessionModel.HasUnsavedChanges);
    }

    [Fact]
    public void Showing_a_record_writes_nothing_and_an_edit_keeps_what_the_inputs_cannot_show()
    {
        // Both values are lost in their inputs: 7.8125 is shown rounded as 7.813, and a length of
        // 0 as empty text. An edit that wrote back all inputs would change them.
        var precise = Record(s => { s.WakeFrequency = 7.8125f; s.CustomLength = 0; });
        CurrentSessionModel.MindSyncSettings = precise;
        CurrentSessionModel.HasUnsavedChanges = false;
        var h = Tab();

        Assert.Equal("7.813", h.WakeFrequencyInput!.Text);
        Assert.Equal("", h.CustomLengthInput!.Text);
        Assert.Equal("200", h.BaseToneInput!.Text);
        Assert.Same(precise, CurrentSessionModel.MindSyncSettings);
        Assert.False(CurrentSessionModel.HasUnsavedChanges);

        h.TranceFrequencyInput!.Text = "5";
        var written = CurrentSessionModel.MindSyncSettings!;
        Assert.Equal(5, written.TranceFrequency);
        Assert.Equal(7.8125f, written.WakeFrequency);
        Assert.Equal(0, written.CustomLength);
    }

    [Fact]
    public void A_session_without_settings_starts_from_the_defaults_when_a_stimulus_is_switched_on()
    {
        var h = Tab();
        Assert.Null(CurrentSessionModel.MindSyncSettings);
        Assert.Equal("", h.WakeFrequencyInput!.Text);
        Assert.False(CurrentSessionModel.HasUnsavedChanges);

        // Switching on a stimulus is what creates the record. The wake input, empty until now,
        // must not be left red by it.
        h.SlowStrobeToggle!.IsOn = true;

        var s = CurrentSessionModel.MindSyncSettings!;
        Assert.True(s.UseSlowStrobe);
        Assert.Equal((24f, 4f, 60, 60, 600f), (s.WakeFrequency, s.TranceFrequency, s.BringDownTime, s.WakeUpTime, s.CustomLength));
        Assert.False(Red(h.WakeFrequencyInput));
    }

    [Fact]
    public void A_looping_session_needs_no_wake_up_time()
    {
        CurrentSessionModel.MindSyncSettings = Record();
        var h = Tab();
        h.WakeUpTimeInput!.Text = "";
        Assert.True(Red(h.WakeUpTimeInput));

        // The open tab follows the model without a frame in between, and the empty field loses its
        // red once it is disabled.
        CurrentSessionModel.IsLooping = true;
        Assert.False(h.WakeUpTimeInput.Interactable);
        Assert.False(Red(h.WakeUpTimeInput));

        h.BringDownTimeInput!.Text = "30";
        Assert.Equal(30, CurrentSessionModel.MindSyncSettings!.BringDownTime);
        Assert.Equal(0, CurrentSessionModel.MindSyncSettings.WakeUpTime); // what the emptied input holds
    }

    [Fact]
    public void The_keyboard_alone_reaches_and_switches_the_stimuli()
    {
        var h = Tab();
        Sombrix.Platform.UI.UISystem.For(_f.Host.Engine).SetFocus(h.BinauralBeatsToggle);
        _f.Host.Step();
        Tap(Sombrix.Platform.Input.Key.Tab);
        Assert.True(h.SlowStrobeToggle!.IsFocused);
        Tap(Sombrix.Platform.Input.Key.Space);

        Assert.True(CurrentSessionModel.MindSyncSettings!.UseSlowStrobe);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the engine sees the key down before it
    /// sees it up.
    /// </summary>
    private void Tap(Sombrix.Platform.Input.Key key)
    {
        _f.Host.Input.Press(key);
        _f.Host.Step();
        _f.Host.Input.Release(key);
        _f.Host.Step();
    }

    [Fact]
    public void New_and_load_show_the_sessions_record()
    {
        CurrentSessionModel.MindSyncSettings = Record(s => s.TranceFrequency = 6);
        var h = Tab();
        Assert.Equal("6", h.TranceFrequencyInput!.Text);

        // The reset reaches the tab that is already open. Its toggles going off must not write a
        // new record, so the settings stay null.
        CurrentSessionModel.Reinitialize();
        Assert.False(h.BinauralBeatsToggle!.IsOn);
        Assert.Equal("", h.TranceFrequencyInput.Text);
        Assert.Null(CurrentSessionModel.MindSyncSettings);
    }
}

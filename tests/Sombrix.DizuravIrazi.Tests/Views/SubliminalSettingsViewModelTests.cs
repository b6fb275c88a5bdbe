/*
 * Exercises the two subliminal settings panels, one for text and one for images, against the
 * records in CurrentSessionModel. Typing only colours an input by its rule, while ending the edit
 * is what stores a valid value, so the tests set Text and raise OnEndEdit as separate steps.
 * Changes are watched in two ways: by the record's values, and by the events the fixture collects
 * in Seen. Panels must be called after the model is prepared, because it clears those events once
 * the tab is built.
 */
using Sombrix.DizuravIrazi.Views;
using Sombrix.DizuravIrazi.Views.Subliminals;
using Sombrix.Platform.UI;
using Sombrix.Sessions;

namespace Sombrix.DizuravIrazi.Tests.Views;

[Collection(SessionModelCollection.Name)]
public sealed class SubliminalSettingsViewModelTests : IDisposable
{
    private readonly ViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds the whole tab and tells its two panels apart by the flag on their view models.
    /// Inactive objects are searched too, and Single fails the test if there is not exactly one
    /// panel of each kind.
    /// </summary>
    private (SubliminalSettingsViewFlat Text, SubliminalSettingsViewFlat Image) Panels()
    {
        var tab = _f.Tab(SubliminalsTabLayout.Build);
        var panels = tab.GetComponentsInChildren<SubliminalSettingsViewFlat>(includeInactive: true);
        return (panels.Single(p => !p.viewModel!.isForImageSubliminals), panels.Single(p => p.viewModel!.isForImageSubliminals));
    }

    /// <summary>
    /// The stay times of 0.5 and 1 are the limits the typed stay times are judged against; the
    /// other values keep the record's defaults.
    /// </summary>
    private static Session.SubliminalSettings Settings() => new() { StayMin = 0.5f, StayMax = 1 };

    /// <summary>
    /// The row is the name of a public field on the view, found by reflection, so renaming such a
    /// field breaks these tests at run time and not at compile time.
    /// </summary>
    private static UIInputField Input(SubliminalSettingsViewFlat view, string row) =>
        ((Sombrix.DizuravIrazi.Views.Databinding.DatabindingViewBehavior.DataBindingFloatToTMPInput)typeof(SubliminalSettingsViewFlat).GetField(row)!.GetValue(view)!).input!;

    private static bool Red(UIInputField input) => input.BackgroundColor == input.Theme.Invalid;

    /// <summary>
    /// Raises the event directly with the text as it stands, without focus or a frame. Setting Text
    /// alone does not do this.
    /// </summary>
    private static void EndEdit(UIInputField input) => input.OnEndEdit.Invoke(input.Text);

    /// <summary>
    /// Zero shows that rules differ by row: it is invalid for StayTimeMin but valid for FadeTimeIn
    /// and Interval. A valid value must also differ from what the record already holds, because the
    /// test recognises a stored edit by a changed record; Opacity, for one, starts at 0.75 and is
    /// set to 1 or 0.5.
    /// </summary>
    public static TheoryData<string, string, bool> Typed => new()
    {
        { "StayTimeMin", "0", true },
        { "StayTimeMin", "2", true },       // above the maximum of 1
        { "StayTimeMin", "0.75", false },
        { "StayTimeMax", "0.25", true },    // below the minimum of 0.5
        { "ScaleMin", "-1", true },
        { "ScaleMax", "2", false },
        { "Opacity", "1", false },
        { "Opacity", "1.01", true },
        { "Opacity", "0,5", false },        // a comma counts as the decimal separator
        { "FadeTimeIn", "0", false },
        { "FadeTimeOut", "-0.1", true },
        { "Interval", "0", false },
        { "Interval", "1234567890123456789012345678901234567890", true }, // would read as infinity
        { "Interval", "abc", true },
        { "Interval", "", true },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void Typing_marks_a_value_that_breaks_its_rule_and_only_a_valid_one_is_stored(string row, string text, bool invalid)
    {
        CurrentSessionModel.TextSubliminalSettings = Settings();
        CurrentSessionModel.HasUnsavedChanges = false;
        var (view, _) = Panels();
        // The numbers are copied out because an edit changes the settings object in place; keeping
        // a reference would compare it with itself.
        var before = Fields(CurrentSessionModel.TextSubliminalSettings!);
        var input = Input(view, row);

        input.Text = text;
        Assert.Equal(invalid, Red(input));
        Assert.Equal(before, Fields(CurrentSessionModel.TextSubliminalSettings!));
        Assert.Empty(_f.Seen);

        EndEdit(input);
        Assert.Equal(invalid, Red(input));
        // Unchanged values are expected exactly when the text is invalid, so one line covers both
        // outcomes.
        Assert.Equal(invalid, before.SequenceEqual(Fields(CurrentSessionModel.TextSubliminalSettings!)));
        Assert.Equal(!invalid, _f.MarkedChanged);
        if (invalid)
            Assert.Equal(text, input.Text); // the typed text stays for the author to correct
    }

    [Fact]
    public void A_valid_edit_reaches_the_model_and_is_shown_in_the_inputs_format()
    {
        CurrentSessionModel.TextSubliminalSettings = Settings();
        // A second, separate record lets the test show that editing the text panel leaves the
        // image settings at 0.5.
        CurrentSessionModel.ImageSubliminalsSettings = Settings();
        CurrentSessionModel.HasUnsavedChanges = false;
        var (text, image) = Panels();
        var input = Input(text, "StayTimeMin");
        Assert.Equal(".5", input.Text);

        input.Text = "0.750";
        EndEdit(input);

        Assert.Equal(0.75f, CurrentSessionModel.TextSubliminalSettings!.StayMin);
        Assert.Equal(0.5f, CurrentSessionModel.ImageSubliminalsSettings!.StayMin);
        // One committed edit gives exactly one update followed by one change of the save status.
        Assert.Equal(["Updated:False", "SaveStatus:True"], _f.Seen);
        Assert.Equal(".75", input.Text);
        Assert.Same(CurrentSessionModel.ImageSubliminalsSettings, image.viewModel!.currentSubliminalSettings);
    }

    [Fact]
    public void A_loaded_record_that_breaks_a_rule_is_marked_at_once_and_later_edits_are_saved_all_the_same()
    {
        var broken = Settings();
        // A stay time of 0 breaks its rule. The mark concerns that input alone: a valid Interval
        // is still stored afterwards, and StayTimeMin stays red.
        broken.StayMin = 0;
        CurrentSessionModel.TextSubliminalSettings = broken;
        CurrentSessionModel.HasUnsavedChanges = false;
        var (view, _) = Panels();
        Assert.True(Red(Input(view, "StayTimeMin")));
        Assert.False(Red(Input(view, "Interval")));
        Assert.Equal(Input(view, "Interval").Theme.InputBackground, Input(view, "Interval").BackgroundColor);
        Assert.False(CurrentSessionModel.HasUnsavedChanges); // showing writes nothing

        var interval = Input(view, "Interval");
        interval.Text = "3";
        EndEdit(interval);

        Assert.Equal(3, broken.Interval);
        Assert.True(CurrentSessionModel.HasUnsavedChanges);
        Assert.True(Red(Input(view, "StayTimeMin")));
    }

    [Fact]
    public void Leaving_inputs_as_shown_keeps_the_stored_values_and_a_refresh_keeps_what_is_being_typed()
    {
        var precise = Settings();
        precise.Interval = 1.23456f;
        CurrentSessionModel.TextSubliminalSettings = precise;
        CurrentSessionModel.HasUnsavedChanges = false;
        var (view, _) = Panels();
        var interval = Input(view, "Interval");
        Assert.Equal("1.235", interval.Text);

        // The input shows three decimals, so 1.23456 appears as 1.235. Storing the shown text on
        // leaving would lose the remaining digits and mark an untouched session as changed.
        EndEdit(interval);
        EndEdit(Input(view, "StayTimeMin"));
        Assert.Equal(1.23456f, precise.Interval);
        Assert.Empty(_f.Seen);

        interval.Text = "7";
        CurrentSessionModel.Title = "Deeper"; // any change elsewhere refreshes the panels
        Assert.Equal("7", interval.Text);
    }

    [Fact]
    public void The_panels_hide_their_inputs_until_the_session_has_their_record()
    {
        var (text, image) = Panels();
        Assert.False(text.contentShown.targetObject!.ActiveSelf);
        Assert.True(text.hintShown.targetObject!.ActiveSelf);
        Assert.False(image.contentShown.targetObject!.ActiveSelf);

        // The behaviour for the texts sits two levels above the panel. Ending its first edit
        // creates the text settings with their defaults, which reveals the text panel and leaves
        // the image panel hidden.
        var texts = text.SceneObject.Transform.Parent!.Parent!.SceneObject.GetComponent<TextSubliminalsViewBehaviorFlat>()!;
        texts.textSubliminals.input!.Text = "relax";
        texts.textSubliminals.input.OnEndEdit.Invoke("relax");

        Assert.True(text.contentShown.targetObject.ActiveSelf);
        Assert.False(text.hintShown.targetObject.ActiveSelf);
        Assert.False(image.contentShown.targetObject.ActiveSelf);
        Assert.Equal(".75", Input(text, "Opacity").Text);
    }

    /// <summary>
    /// Returns a new array in a fixed order, so it stays a snapshot when the settings change. A
    /// value that gets a row in Typed must be listed here too, or a valid edit of it would look
    /// like no change.
    /// </summary>
    private static float[] Fields(Session.SubliminalSettings s) =>
        [s.StayMin, s.StayMax, s.ScaleMin, s.ScaleMax, s.FadeInTime, s.FadeOutTime, s.MaxOpacity, s.Interval];
}

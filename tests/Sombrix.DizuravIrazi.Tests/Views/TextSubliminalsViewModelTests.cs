/*
 * Tests what ending an edit of the text subliminals does to the session: the first real text
 * creates the record, and the settings if there are none, while later edits change the record's
 * text. The view model is called directly, and its effect is read from CurrentSessionModel and
 * from the events in Seen.
 */
using Sombrix.DizuravIrazi.Views.Subliminals;
using Sombrix.Sessions;

namespace Sombrix.DizuravIrazi.Tests.Views;

[Collection(SessionModelCollection.Name)]
public sealed class TextSubliminalsViewModelTests : IDisposable
{
    private readonly ViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    private TextSubliminalsViewBehaviorFlat View() => _f.Tab(SubliminalsTabLayout.Build).GetComponent<TextSubliminalsViewBehaviorFlat>()!;

    [Fact]
    public void The_first_text_creates_the_record_and_default_settings_and_later_edits_mark_the_session_changed()
    {
        var vm = View().viewModel!;
        // Leaving an empty field must not create a record.
        vm.OnEndEditTextSubliminals("");
        Assert.Null(CurrentSessionModel.TextSubliminals);

        vm.OnEndEditTextSubliminals("relax\ndeeper");
        Assert.Equal("relax\ndeeper", CurrentSessionModel.TextSubliminals!.Subliminals);
        Assert.Equal(0.75f, CurrentSessionModel.TextSubliminalSettings!.MaxOpacity);
        // Two updates are expected, in line with the two records that come into being, the texts
        // and their settings.
        Assert.Equal(2, _f.Seen.Count(s => s.StartsWith("Updated")));

        CurrentSessionModel.HasUnsavedChanges = false;
        _f.Clear();
        vm.OnEndEditTextSubliminals("relax\ndeeper\nsleep");
        Assert.Equal("relax\ndeeper\nsleep", CurrentSessionModel.TextSubliminals!.Subliminals);
        Assert.True(CurrentSessionModel.HasUnsavedChanges);

        _f.Clear();
        vm.OnEndEditTextSubliminals("relax\ndeeper\nsleep"); // leaving the field unchanged
        Assert.Empty(_f.Seen);
    }

    [Fact]
    public void Settings_the_session_already_has_are_kept_and_new_shows_an_empty_field()
    {
        // Settings present before the first text must stay the same object, not be replaced by
        // defaults.
        var own = new Session.SubliminalSettings { Interval = 4 };
        CurrentSessionModel.TextSubliminalSettings = own;
        var view = View();

        view.viewModel!.OnEndEditTextSubliminals("calm");
        Assert.Same(own, CurrentSessionModel.TextSubliminalSettings);

        // Starting a new session has to refresh the bound field without another edit.
        CurrentSessionModel.Reinitialize();
        Assert.Equal("", view.textSubliminals.input!.Text);
    }
}

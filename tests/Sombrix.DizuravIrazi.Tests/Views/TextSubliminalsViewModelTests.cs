using Sombrix.DizuravIrazi.Views.Subliminals;
using Sombrix.Sessions;

namespace Sombrix.DizuravIrazi.Tests.Views;

[Collection(SessionModelCollection.Name)]
public sealed class TextSubliminalsViewModelTests : IDisposable
{
    private readonly ViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    private TextSubliminalsViewModel ViewModel()
    {
        var vm = _f.Host.Engine.CreateObject("Texts").AddComponent<TextSubliminalsViewModel>();
        _f.Host.Step();
        _f.Clear();
        return vm;
    }

    [Fact]
    public void The_first_text_creates_the_record_and_default_settings_and_later_edits_mark_the_session_changed()
    {
        var vm = ViewModel();
        vm.OnEndEditTextSubliminals("");
        Assert.Null(CurrentSessionModel.TextSubliminals);

        vm.OnEndEditTextSubliminals("relax\ndeeper");
        Assert.Equal("relax\ndeeper", CurrentSessionModel.TextSubliminals!.Subliminals);
        Assert.Equal(0.75f, CurrentSessionModel.TextSubliminalSettings!.MaxOpacity);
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
    public void Settings_the_session_already_has_are_kept_and_a_load_shows_the_loaded_texts()
    {
        var own = new Session.SubliminalSettings { Interval = 4 };
        CurrentSessionModel.TextSubliminalSettings = own;
        var vm = ViewModel();
        var shown = new AnnouncedValues();
        vm.register(shown);

        vm.OnEndEditTextSubliminals("calm");
        Assert.Same(own, CurrentSessionModel.TextSubliminalSettings);

        CurrentSessionModel.Reinitialize();
        Assert.Equal("", shown.Get<string>(TextSubliminalsViewModel.KEY_TEXTSUBLIMINALS));
    }
}

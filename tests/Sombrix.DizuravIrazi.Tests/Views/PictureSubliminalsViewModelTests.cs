using Sombrix.DizuravIrazi.Views.Pictures;
using Sombrix.Platform.Imaging;
using Sombrix.Testing;

namespace Sombrix.DizuravIrazi.Tests.Views;

[Collection(SessionModelCollection.Name)]
public sealed class PictureSubliminalsViewModelTests : IDisposable
{
    private readonly ViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    private (PictureSubliminalsViewModel Vm, AnnouncedValues Shown) ViewModel()
    {
        var vm = _f.Host.Engine.CreateObject("Pictures").AddComponent<PictureSubliminalsViewModel>();
        var shown = new AnnouncedValues();
        vm.register(shown);
        _f.Host.Step();
        _f.Clear();
        return (vm, shown);
    }

    [Fact]
    public void The_first_pictures_bring_default_settings_and_every_add_and_removal_marks_the_session_changed()
    {
        var (vm, shown) = ViewModel();
        var a = TestFiles.Png(_f.Model.UserFile("a.png"), 4, 4);
        var b = TestFiles.Png(_f.Model.UserFile("b.png"), 4, 4);

        var result = vm.LoadPicture([a, b]);

        Assert.Equal(["a.png", "b.png"], result.Added.Order());
        Assert.NotNull(CurrentSessionModel.ImageSubliminalsSettings);
        Assert.Equal(2, shown.Get<IReadOnlyList<Sprite>>(PictureSubliminalsViewModel.KEY_PICTURE_SUBLIMINALS).Count);
        Assert.Equal(2, vm.spriteList.Count);

        CurrentSessionModel.HasUnsavedChanges = false;
        var c = TestFiles.Png(_f.Model.UserFile("c.png"), 4, 4);
        vm.LoadPicture([c]);
        Assert.True(CurrentSessionModel.HasUnsavedChanges);

        CurrentSessionModel.HasUnsavedChanges = false;
        vm.RemoveSubliminalPicture("a.png");
        Assert.True(CurrentSessionModel.HasUnsavedChanges);
        Assert.Equal(["b.png", "c.png"], vm.spriteList.Select(p => p.Name).Order());
    }

    [Fact]
    public void Replaced_and_skipped_files_are_named_and_what_does_not_decode_stays_out_of_the_session()
    {
        var (vm, _) = ViewModel();
        var a = TestFiles.Png(_f.Model.UserFile("a.png"), 4, 4);
        vm.LoadPicture([a]);
        var broken = _f.Model.UserFile("broken.jpg");
        File.WriteAllText(broken, "not a picture");
        var text = _f.Model.UserFile("notes.txt");
        File.WriteAllText(text, "x");

        var result = vm.LoadPicture([a, broken, text]);

        Assert.Equal(["a.png"], result.Replaced);
        Assert.Equal(["notes.txt", "broken.jpg"], result.Skipped);
        Assert.Contains("Replaced: a.png", result.StatusText());
        Assert.Equal(["sublimpics/a.png"], _f.Model.WorkingFiles());
    }

    [Fact]
    public void A_session_update_that_leaves_the_pictures_alone_does_not_rebuild_the_list()
    {
        var (vm, shown) = ViewModel();
        vm.LoadPicture([TestFiles.Png(_f.Model.UserFile("a.png"), 4, 4)]);
        shown.Keys.Clear();

        CurrentSessionModel.Title = "x";

        Assert.Empty(shown.Keys);
    }
}

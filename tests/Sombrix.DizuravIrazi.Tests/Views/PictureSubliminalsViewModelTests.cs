/*
 * Tests adding, replacing, skipping and removing subliminal pictures, partly on the view model and
 * partly through the view's own handlers. The pictures are small PNG files made in the fixture's
 * user folder; loading them puts them under sublimpics/ in the session's working files. Results
 * are read from the load result, the view model's spriteList, the view's grid and the static
 * session model.
 */
using Sombrix.DizuravIrazi.Views.Pictures;
using Sombrix.Testing;

namespace Sombrix.DizuravIrazi.Tests.Views;

[Collection(SessionModelCollection.Name)]
public sealed class PictureSubliminalsViewModelTests : IDisposable
{
    private readonly ViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    private PictureSubliminalsViewFlat View() => _f.Tab(PictureSubliminalsViewFlat.Build).GetComponent<PictureSubliminalsViewFlat>()!;

    private string Png(string name) => TestFiles.Png(_f.Model.UserFile(name), 6, 4);

    [Fact]
    public void The_first_pictures_bring_default_settings_and_every_add_and_removal_marks_the_session_changed()
    {
        var view = View();
        var vm = view.viewModel!;

        var result = vm.LoadPicture([Png("a.png"), Png("b.png")]);

        // Names are sorted before comparing, so the test does not depend on the order in which
        // pictures are added.
        Assert.Equal(["a.png", "b.png"], result.Added.Order());
        Assert.NotNull(CurrentSessionModel.ImageSubliminalsSettings);
        Assert.Equal(2, view.listViewIcons!.Items.Count);
        Assert.Equal(2, vm.spriteList.Count);

        // The flag is cleared before each step, so only that step can have set it again.
        CurrentSessionModel.HasUnsavedChanges = false;
        vm.LoadPicture([Png("c.png")]);
        Assert.True(CurrentSessionModel.HasUnsavedChanges);

        CurrentSessionModel.HasUnsavedChanges = false;
        vm.RemoveSubliminalPicture("a.png");
        Assert.True(CurrentSessionModel.HasUnsavedChanges);
        Assert.Equal(["b.png", "c.png"], vm.spriteList.Select(p => p.Name).Order());
    }

    [Fact]
    public void Replaced_and_skipped_files_are_named_and_what_does_not_decode_stays_out_of_the_session()
    {
        var vm = View().viewModel!;
        var a = Png("a.png");
        vm.LoadPicture([a]);
        var broken = _f.Model.UserFile("broken.jpg");
        File.WriteAllText(broken, "not a picture");
        var text = _f.Model.UserFile("notes.txt");
        File.WriteAllText(text, "x");

        // a.png is already in the session and counts as replaced. The other two are skipped, and
        // notes.txt is reported first although it was passed last.
        var result = vm.LoadPicture([a, broken, text]);

        Assert.Equal(["a.png"], result.Replaced);
        Assert.Equal(["notes.txt", "broken.jpg"], result.Skipped);
        Assert.Contains("Replaced: a.png", result.StatusText());
        Assert.Equal(["sublimpics/a.png"], _f.Model.WorkingFiles());
    }

    [Fact]
    public void The_preview_and_the_remove_button_follow_the_selection_and_an_unrelated_update_keeps_both()
    {
        var view = View();
        view.TakePictureFiles([Png("a.png"), Png("b.png")]);
        var list = view.listViewIcons!;
        Assert.False(view.removeButton!.Interactable);

        // The index is looked up by name because the grid's order is not assumed. The same index
        // must then lead to the same picture in spriteList.
        var index = list.Items.ToList().FindIndex(i => i.Name == "b.png");
        list.Select(index);
        Assert.Same(view.viewModel!.spriteList[index].Texture, view.previewImage!.Texture);
        Assert.True(view.removeButton.Interactable);
        Assert.Equal(1, view.previewImage.Color.A);

        // A copy of the items, so that a rebuilt grid cannot change both sides of the comparison.
        var items = list.Items.ToList();
        CurrentSessionModel.Title = "x"; // no new pictures: the grid is not rebuilt
        Assert.Equal(items, list.Items);
        Assert.Equal(index, view.selectedIndex);

        // Removing the selected picture must also drop the selection, or the index would point at
        // another picture or past the end.
        view.OnClickRemovePicture();
        Assert.Equal(["a.png"], list.Items.Select(i => i.Name));
        Assert.Equal(-1, view.selectedIndex);
        Assert.Null(view.previewImage.Texture);
        Assert.False(view.removeButton.Interactable);
    }
}

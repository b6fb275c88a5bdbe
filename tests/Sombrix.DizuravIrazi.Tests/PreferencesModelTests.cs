/*
 * Checks the folder preferences against a real store file: first the defaults of an empty store,
 * then the values after three of the four are set. PreferencesModel.Store is static, so the class
 * joins the session model collection and sets the store before reading any folder.
 */
using Sombrix.Platform.Preferences;
using Sombrix.Testing;

namespace Sombrix.DizuravIrazi.Tests;

[Collection(SessionModelCollection.Name)]
public sealed class PreferencesModelTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Folders_default_to_desktop_and_pictures_until_a_dialog_stores_one()
    {
        var file = _folder.File("preferences.json");
        PreferencesModel.Store = PreferenceStore.Open(file);

        Assert.Equal(PreferencesModel.DesktopFolder, PreferencesModel.SessionPath);
        Assert.Equal(PreferencesModel.DesktopFolder, PreferencesModel.AudiofilePath);
        Assert.Equal(PreferencesModel.PicturesFolder, PreferencesModel.ImagesPath);
        Assert.Equal(PreferencesModel.DesktopFolder, PreferencesModel.IconPath);
        Assert.True(Directory.Exists(PreferencesModel.DesktopFolder));
        Assert.True(Directory.Exists(PreferencesModel.PicturesFolder));

        // AudiofilePath is left unset on purpose, although its default was read above; the HasKey
        // check at the end shows that reading a default does not store it.
        PreferencesModel.SessionPath = "/sessions";
        PreferencesModel.ImagesPath = "/pictures/mine";
        PreferencesModel.IconPath = "/icons";

        // Stored at once under the keys both programs share, the picture key with its double h.
        var reopened = PreferenceStore.Open(file);
        // A second store opened on the same file sees the values without any explicit save call.
        Assert.Equal("/sessions", reopened.GetString("pref_session_path"));
        Assert.Equal("/pictures/mine", reopened.GetString("pref_images_pathh"));
        Assert.Equal("/icons", reopened.GetString("lastImagesPath"));
        Assert.False(reopened.HasKey("pref_audiofiles_path"));
    }
}

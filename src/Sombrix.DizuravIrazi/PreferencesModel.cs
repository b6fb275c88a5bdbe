using Sombrix.Platform.Preferences;

namespace Sombrix.DizuravIrazi;

/// <summary>
/// The folders the authoring tool's file dialogs open in, kept as text preferences: each dialog
/// stores the folder of the file last chosen in it.
/// </summary>
/// <remarks>Frame thread; every write is stored at once.</remarks>
public static class PreferencesModel
{
    /// <summary>Key of <see cref="SessionPath"/>.</summary>
    public static readonly string PREF_SESSIONPATH = "pref_session_path";

    /// <summary>Key of <see cref="AudiofilePath"/>.</summary>
    public static readonly string PREF_AUDIOFILEPATH = "pref_audiofiles_path";

    /// <summary>Key of <see cref="ImagesPath"/> (its double "h" is part of the stored key).</summary>
    public static readonly string PREF_IMAGESPATH = "pref_images_pathh";

    /// <summary>The icon dialog's own key, kept apart from the three folders above.</summary>
    public static readonly string PREF_ICONPATH = "lastImagesPath";

    private static PreferenceStore? s_store;

    /// <summary>The program's preference store.</summary>
    /// <remarks>
    /// Set once at start-up to the engine's store (<c>engine.Preferences</c>): two stores over one
    /// file would each write back only their own keys. Tests give a store of their own.
    /// </remarks>
    /// <exception cref="InvalidOperationException">Read before it was set.</exception>
    public static PreferenceStore Store
    {
        get => s_store ?? throw new InvalidOperationException("PreferencesModel.Store is not set: give it the engine's preference store at start-up");
        set => s_store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Folder of the Load and Save As dialogs (and the Wi-Fi screen's); the desktop until one is chosen.</summary>
    public static string SessionPath
    {
        get => Store.GetString(PREF_SESSIONPATH, DesktopFolder);
        set => Store.SetString(PREF_SESSIONPATH, value);
    }

    /// <summary>Folder of the audio dialog; the desktop until one is chosen.</summary>
    public static string AudiofilePath
    {
        get => Store.GetString(PREF_AUDIOFILEPATH, DesktopFolder);
        set => Store.SetString(PREF_AUDIOFILEPATH, value);
    }

    /// <summary>Folder of the subliminal pictures dialog; the pictures folder until one is chosen.</summary>
    public static string ImagesPath
    {
        get => Store.GetString(PREF_IMAGESPATH, PicturesFolder);
        set => Store.SetString(PREF_IMAGESPATH, value);
    }

    /// <summary>Folder of the session icon dialog (key "lastImagesPath"); the desktop until one is chosen.</summary>
    public static string IconPath
    {
        get => Store.GetString(PREF_ICONPATH, DesktopFolder);
        set => Store.SetString(PREF_ICONPATH, value);
    }

    /// <summary>The user's desktop folder (XDG_DESKTOP_DIR or ~/Desktop on Linux), or the home folder when it does not exist.</summary>
    public static string DesktopFolder => UserFolder(Environment.SpecialFolder.DesktopDirectory);

    /// <summary>The user's pictures folder (XDG_PICTURES_DIR or ~/Pictures on Linux), or the home folder when it does not exist.</summary>
    public static string PicturesFolder => UserFolder(Environment.SpecialFolder.MyPictures);

    private static string UserFolder(Environment.SpecialFolder folder)
    {
        // A dialog cannot open in a folder that is not there.
        var path = Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);
        return !string.IsNullOrEmpty(path) && Directory.Exists(path) ? path : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }
}

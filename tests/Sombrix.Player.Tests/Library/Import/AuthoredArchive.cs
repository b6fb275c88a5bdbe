/*
 * Builds a small session through the authoring tool's static model and saves it, so that import
 * tests read an archive written by the real save code. The constants are public so that tests can
 * compare the imported result with what went in.
 */
using Sombrix.DizuravIrazi;
using Sombrix.Platform.Storage;
using Sombrix.Sessions;
using Sombrix.Testing;

namespace Sombrix.Player.Tests.Library.Import;

/// <summary>A session made and saved with the authoring tool's own model and save: audio, icon, script and pictures.</summary>
internal static class AuthoredArchive
{
    public const string Title = "Evening Calm";
    public const string FirstLine = "Breathe in slowly";
    public const int AudioRate = 8000;
    public const double AudioSeconds = 8;

    /// <summary>Saves the session to <paramref name="archivePath"/>, with the tool's data folder under <paramref name="authoringRoot"/>.</summary>
    public static string Save(string authoringRoot, string archivePath)
    {
        // Handler and model are static and shared by the whole process. Each call therefore sets
        // the folders and resets the model before filling it, and two calls must not overlap.
        SessionFileHandler.Folders = new AuthoringFolders(AppFolders.UnderRoot(AuthoringFolders.ProgramName, authoringRoot));
        CurrentSessionModel.Reinitialize();
        var user = Directory.CreateDirectory(Path.Combine(authoringRoot, "user")).FullName;
        CurrentSessionModel.Title = Title;
        CurrentSessionModel.Description = "A short evening relaxation.";
        CurrentSessionModel.TextScript = "0 | 4 | " + FirstLine + "\n4 | 3 | And let go";
        // One channel of 8000 samples a second for 8 s, which makes 64000 samples.
        var voice = TestFiles.Wav16(Path.Combine(user, "voice.wav"), TestSignals.Music((int)(AudioRate * AudioSeconds), 1, AudioRate), 1, AudioRate);
        Assert.True(CurrentSessionModel.LoadAudioAtPath(voice));
        Assert.True(CurrentSessionModel.LoadIconFile(TestFiles.Png(Path.Combine(user, "icon.png"), 96, 96)));
        CurrentSessionModel.AddSublimPictures([TestFiles.Png(Path.Combine(user, "moon.png"), 32, 32), TestFiles.Png(Path.Combine(user, "sea.png"), 40, 20, 90)]);
        Directory.CreateDirectory(Path.GetDirectoryName(archivePath)!);
        // A failed load or save stops the test here, not later in the import.
        Assert.True(CurrentSessionModel.SaveSessionFileAs(archivePath));
        return archivePath;
    }
}

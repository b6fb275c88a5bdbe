/*
 * Pins the paths that PlayerFolders and AuthoringFolders build under the root /r, as plain text.
 * Expected and actual values are matched by position, so a path added to one list needs its
 * partner at the same place in the other.
 */
using Sombrix.Platform.Storage;

namespace Sombrix.Sessions.Tests.Archives;

public sealed class SessionFoldersTests
{
    [Fact]
    public void Both_programs_folders_follow_the_table()
    {
        var player = new PlayerFolders(AppFolders.UnderRoot(PlayerFolders.ProgramName, "/r"));
        var authoring = new AuthoringFolders(AppFolders.UnderRoot(AuthoringFolders.ProgramName, "/r"));
        // The two folder methods take the path of the core file, not of a folder: the extension
        // gives way to a slash, so Calm.zupcore leads to Calm/ and Calm/sublimpics/.
        var core = "/r/data/Sombrix/.v1Sessions/Calm.zupcore";

        Assert.Equal(
            [
                "/r/data/Sombrix/.v1Sessions", "/r/data/Sombrix/v1Sessions", "/r/data/Sombrix/TransmittableSession.zup",
                "/r/home/zup_imports", "/r/data/Sombrix/legal.txt",
                "/r/data/Sombrix/.v1Sessions/Calm/", "/r/data/Sombrix/.v1Sessions/Calm/sublimpics/",
                "/r/data/DizuravIrazi/temp/", "/r/data/DizuravIrazi/temp/current_session.zupcore",
                "/r/data/DizuravIrazi/temp/current_session.temp", "/r/data/DizuravIrazi/saving/",
            ],
            [
                player.LibraryFolder, player.OldLibraryFolder, player.WifiDownloadFile,
                player.ImportFolder, player.LegalText,
                player.SessionFolder(core), player.PictureFolder(core),
                authoring.TemporaryFolder, authoring.RecordFile,
                authoring.WorkingFolder, authoring.StagingFolder,
            ]);
    }
}

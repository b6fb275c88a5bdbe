using Sombrix.Playback;
using Sombrix.Playback.Scenes;
using Sombrix.Player.Library;
using Sombrix.Player.Library.Import;
using Sombrix.Player.Shell;
using Sombrix.Player.Tests.Hub;
using Sombrix.Sessions;

namespace Sombrix.Player.Tests.Library.Import;

[Collection(Wireless.AuthoringToolCollection.Name)]
public sealed class WholeRoadTests
{
    [Fact]
    public void An_archive_saved_by_the_authoring_tool_imports_from_the_hub_lists_first_and_plays_its_audio_and_script()
    {
        using var rig = new PlayerRig(prefs: p => p.SetInt(SettingsUiManager.startWithWarningPrefString, 0));
        var folders = new PlayerFolders(rig.Host.Folders);
        // An older session is installed already; the new one must list before it.
        var older = ImportArchives.Session(Path.Combine(rig.Host.TempFolder, "old", "Older.zup"), "Older");
        Assert.True(SessionInstaller.Install(older, folders.LibraryFolder).Succeeded);
        File.SetLastWriteTimeUtc(Path.Combine(folders.LibraryFolder, "Older.zupcore"), DateTime.UtcNow.AddDays(-3));
        AuthoredArchive.Save(Path.Combine(rig.Host.TempFolder, "authoring"), Path.Combine(rig.Host.Folders.HomeFolder, "zup_imports", "sub", "EveningCalm.zup"));

        // Hub → "Import Sessions" → "Local Import" → the archive's item.
        rig.Button(ImportScreens.OptionsCaption).Activate();
        var local = rig.Menu.CurrentScreen!.GetComponentsInChildren<VrUGuiButton>().Single(b => b.GetComponentInChildren<Platform.UI.UILabel>()?.Text == "Local Import");
        rig.Host.RunSeconds(0.3);
        local.Activate();
        var list = rig.Menu.CurrentScreen.GetComponentInChildren<SessionFileBrowseManager>()!;
        Assert.True(rig.Host.RunUntilBackground(() => !list.IsBusy, TimeSpan.FromSeconds(20)));
        var item = Assert.Single(list.ScrollviewContentRoot!.GetComponentsInChildren<ImportableFileButton>());
        Assert.Equal("Session is not yet in Library", item.Status!.Text);
        item.SceneObject.GetComponentInChildren<VrUGuiButton>()!.Activate();
        Assert.True(rig.Host.RunUntilBackground(() => !item.isImporting, TimeSpan.FromSeconds(20)));
        Assert.Equal("Imported successfully", item.Status.Text);

        // The library's scan: newest first, with title, icon and length.
        var scanned = LibraryScan.Run(folders).Sessions;
        Assert.Equal([AuthoredArchive.Title, "Older title"], scanned.Select(s => s.Session.Title));
        var first = scanned[0];
        Assert.NotNull(first.Thumbnail);
        Assert.Equal(600, first.Session.Length); // a new session's brainwave layer runs ten minutes unless its author sets another length
        Assert.Equal(2, Directory.GetFiles(folders.PictureFolder(first.Session.filename)).Length);

        // It plays: the audio reaches the output and the script's first line shows.
        rig.HubScenes.LoadPlayer(first.Session.filename);
        SessionManager? runner = null;
        // The audio file is read on a worker: frames must leave it time, as paced frames do.
        Assert.True(rig.Host.RunUntilBackground(() => (runner = rig.Engine.Scenes.FindObjectOfType<SessionManager>()) is { sessionRunning: true }, TimeSpan.FromSeconds(60)));
        Assert.True(rig.Host.RunUntil(() => runner!.HypnoScript?.HypnoText?.Text == AuthoredArchive.FirstLine, 60 * 3));
        rig.Host.RunSeconds(0.5);
        Assert.True(runner!.AudioFile!.isPlaying);
        var output = new float[256];
        rig.Host.Audio.GetOutputData(output, 0);
        Assert.True(output.Max(MathF.Abs) > 0.01f, "no audio at the output");
    }
}

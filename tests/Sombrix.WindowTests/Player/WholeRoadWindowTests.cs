/*
 * Walks the player from an archive in the import folder to a playing session, using mouse clicks
 * on the real window. Each click is followed, where the player needs time, by a wait for the state
 * the next step relies on, so the order of the steps is fixed: import, back to the main menu,
 * library, info panel, play. The end is judged by the script's text and by the sound at the
 * output.
 */
using System.Globalization;
using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Playback;
using Sombrix.Player.Hub;
using Sombrix.Player.Library;
using Sombrix.Player.Library.Import;
using Sombrix.Player.Shell;
using Sombrix.Player.Tests.Library.Import;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;
using static Sombrix.WindowTests.Rendering.PlayerWalk;

namespace Sombrix.WindowTests.Player;

[Collection(WindowCollection.Name)]
public class WholeRoadWindowTests
{
    /// <summary>
    /// The window is looked up by this title, so no other open window should bear it.
    /// </summary>
    private const string Title = "Sombrix whole road";

    [WindowFact("xdotool")]
    public void An_authored_archive_in_the_import_folder_is_imported_found_in_the_library_and_played_with_the_mouse()
    {
        using var w = TestWindow.Open(e =>
        {
            e.Preferences.SetInt(SettingsUiManager.startWithWarningPrefString, 0);
            // The archive is put in place before the scenes start, so it is there when the import
            // list is read.
            AuthoredArchive.Save(Path.Combine(e.Folders.DataFolder, "..", "authoring"), Path.Combine(e.Folders.HomeFolder, "zup_imports", "EveningCalm.zup"));
            Sombrix.Player.Program.RegisterScenes(e);
            Sombrix.Player.Program.StartScenes(e);
        }, 1280, 720, title: Title);
        var e = w.Engine;
        var window = XEvents.FindWindow(Title);
        var menu = Until(w, () => HubMenuManager.Find(e) is { IsOnMainMenu: true } m ? m : null, 60 * 8, "the hub's main menu");

        Click(w, window, ButtonLabelled(menu.CurrentScreen!, ImportScreens.OptionsCaption));
        Click(w, window, ButtonLabelled(menu.CurrentScreen!, "Local Import"));
        var list = menu.CurrentScreen!.GetComponentInChildren<SessionFileBrowseManager>()!;
        // Null while the list is busy keeps the wait going, so no button is taken from a list
        // still being built.
        var item = Until(w, () => list.IsBusy ? null : list.ScrollviewContentRoot!.GetComponentInChildren<ImportableFileButton>(), 600, "the import list");
        Click(w, window, item.SceneObject.GetComponentInChildren<VrUGuiButton>()!);
        // The wait ends when the import stops, whether it succeeded or not; the status text below
        // tells which.
        Until(w, () => item.isImporting ? null : item, 60 * 20, "the import");
        Assert.Equal("Imported successfully", item.Status!.Text);
        w.Frame("road-imported", frames: 10);

        // The first Back is sought in the file list's own object, the second on whatever screen is
        // current after that click.
        Click(w, window, ButtonNamed(list.SceneObject, "Back"));
        Click(w, window, ButtonNamed(menu.CurrentScreen!, "Back"));
        Assert.True(menu.IsOnMainMenu);
        Click(w, window, ButtonLabelled(menu.CurrentScreen!, LibraryScreen.Caption));
        var library = menu.CurrentScreen!.GetComponent<LibraryScreen>()!;
        // The built-in sessions come first, then the installed ones, newest first.
        var first = Until(w, () => library.List.IsLoading ? null
            : library.List.ScrollviewContentRoot!.GetComponentsInChildren<SessionContainer>().FirstOrDefault(c => c.session is { isStandAloneScene: false, mindMassageTemplate: null }),
            600, "the library list");
        // The filter has passed over stand-alone scenes and sessions with a template, so the first
        // one left must be the archive just imported.
        Assert.Equal(AuthoredArchive.Title, first.session!.Title);
        Assert.NotNull(first.session.Icon);
        w.Frame("road-library", frames: 10);

        Click(w, window, first.GetComponent<VrUGuiButton>()!);
        // A click on a session only opens its info panel; playing starts from the button there.
        Assert.Same(library.InfoPanel, library.Shown);
        Click(w, window, library.Info.playButton!);
        var runner = Until(w, () => e.Scenes.FindObjectOfType<SessionManager>() is { sessionRunning: true } r ? r : null, 60 * 15, "the session");
        // The script or its text may not exist yet; the null-conditional chain then gives null,
        // which differs from the first line, and the wait goes on.
        Until(w, () => runner.HypnoScript?.HypnoText?.Text == AuthoredArchive.FirstLine ? runner : null, 60 * 3, "the script's first line");
        w.Frame("road-playing", frames: 30);
        var output = new float[512];
        w.Host.Audio.GetOutputData(output, 0);
        Assert.True(runner.AudioFile!.isPlaying);
        // A playing flag could be set while nothing is heard, so the loudest of the 512 output
        // samples, taken without its sign, must rise above 0.01.
        Assert.True(output.Max(MathF.Abs) > 0.01f, "no audio at the output");
    }
}

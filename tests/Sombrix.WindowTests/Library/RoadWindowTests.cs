using Sombrix.DizuravIrazi;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Storage;
using Sombrix.Playback;
using Sombrix.Player.Hub;
using Sombrix.Player.Library;
using Sombrix.Player.Shell;
using Sombrix.Sessions;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;

namespace Sombrix.WindowTests.Library;

/// <summary>
/// The road of one session: saved by the authoring tool, installed, found first in the player's
/// library with its title, icon and length, played, and left back to the hub's main menu, with
/// real key presses in the player's window.
/// </summary>
[Collection(WindowCollection.Name)]
public class RoadWindowTests
{
    private static byte[] Icon()
    {
        const int size = 256;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                var ring = ((x - 128) * (x - 128) + (y - 128) * (y - 128)) / 900 % 2 == 0;
                rgba[i] = (byte)(ring ? 240 : 40);
                rgba[i + 1] = (byte)(ring ? 170 : 40);
                rgba[i + 2] = (byte)(ring ? 60 : 70);
                rgba[i + 3] = 255;
            }
        }
        return ImageCodec.EncodePng(size, size, rgba);
    }

    /// <summary>Saves an archive with the authoring tool's save: the working folder holds the audio file.</summary>
    private static string SaveWithAuthoringTool(string root, string title, double audioSeconds)
    {
        SessionFileHandler.Folders = new AuthoringFolders(AppFolders.UnderRoot(AuthoringFolders.ProgramName, root));
        Directory.CreateDirectory(SessionFileHandler.WorkingFolder);
        TestFiles.Wav(Path.Join(SessionFileHandler.WorkingFolder, "voice.wav"), audioSeconds);
        var record = new Session_1_1(new Session
        {
            Name = title,
            Description = "Saved in the authoring tool and installed from its archive.",
            textScript = "0 | 4 | Welcome to the road\n5 | 4 | Breathe slowly",
            audiofile = new Session.AudioFile { Path = "voice.wav" },
            mindSyncSettings = new Session.MindSyncSettings { UseBinauralBeats = true, CustomLength = 0 },
            ContainsIconPng = true,
            IconData = Icon(),
        }, new SessionAddendumV1 { Audiolength = (float)audioSeconds });
        var archive = Path.Join(root, "Road Trip.zup");
        Assert.True(SessionFileHandler.SaveSessionFile(record, archive));
        return archive;
    }

    private static void WaitFor(TestWindow w, Func<bool> condition, string what, int frames = 60 * 30)
    {
        for (var i = 0; i < frames && !condition(); i++)
            w.Window.Step();
        Assert.True(condition(), what);
    }

    private static iVrGui? Current(Engine e) => Staredown.Find(e)?.currentVrGuiObject;

    /// <summary>Presses <paramref name="key"/> (real X events) until the keyboard's choice is <paramref name="target"/>.</summary>
    private static void KeyTo(TestWindow w, Component target, string key)
    {
        for (var i = 0; i < 20 && !ReferenceEquals(Current(w.Engine), target); i++)
        {
            XEvents.XDoToolWhileRunning(w, "key", key);
            for (var f = 0; f < 6; f++)
                w.Window.Step();
        }
        Assert.Same(target, Current(w.Engine));
    }

    private static void Press(TestWindow w, string key)
    {
        XEvents.XDoToolWhileRunning(w, "key", key);
        for (var f = 0; f < 20; f++)
            w.Window.Step();
    }

    [WindowFact("xdotool")]
    public void A_session_saved_by_the_authoring_tool_is_listed_first_plays_and_the_player_returns_to_the_hub()
    {
        using var authoring = new TempFolder();
        var archive = SaveWithAuthoringTool(authoring.Path, "Road Trip", 20);
        using var w = TestWindow.Open(e =>
        {
            var folders = new PlayerFolders(e.Folders);
            // An older session, then the new one installed as the import installs it: unpacked, stamped now.
            Directory.CreateDirectory(folders.LibraryFolder);
            var older = Path.Join(folders.LibraryFolder, "Older.zupcore");
            CoreFile.Write(older, new Session_1_1(new Session { Name = "Older session", formatVersion = 1 }, null));
            File.SetLastWriteTimeUtc(older, DateTime.UtcNow.AddDays(-1));
            var entry = ZupFileHandler.UnzipTemporaryFile(archive, folders.LibraryFolder);
            Assert.Equal("Road Trip.zupcore", entry);
            File.SetLastWriteTimeUtc(Path.Join(folders.LibraryFolder, entry), DateTime.UtcNow);
            Sombrix.Player.Program.RegisterScenes(e);
            Sombrix.Player.Program.StartScenes(e);
        }, 1280, 720, title: "Sombrix road test");
        var e = w.Engine;

        // Splash, then the hub with the health warning, whose OK comes after a few seconds.
        WaitFor(w, () => HubMenuManager.Find(e)?.CurrentScreen?.Name == HubScene.HealthInfoRootName, "the hub never showed the health warning");
        for (var i = 0; i < 60 * 6; i++)
            w.Window.Step();
        var menu = HubMenuManager.Find(e)!;
        KeyTo(w, menu.CurrentScreen!.GetComponentsInChildren<VrUGuiButton>().Single(b => b.Name == "OK"), "Down");
        Press(w, "Return");
        Assert.True(menu.IsOnMainMenu);

        // The main menu's first button opens the library.
        KeyTo(w, menu.MainMenuRoot!.GetComponentsInChildren<VrUGuiButton>().Single(b => b.Name == LibraryScreen.Caption), "Down");
        Press(w, "Return");
        var library = e.Scenes.FindObjectOfType<LibraryScreen>()!;
        WaitFor(w, () => !library.List.IsLoading && library.List.sessionList.Count == 4, "the library never listed its sessions");
        var first = library.List.sessionList[2];
        // The authoring tool stores a new record's lengths unread (format 0); the first start learns them.
        Assert.Equal(("Road Trip", SessionContainer.UnknownLength), (first.Title, first.getLengthFormatted()));
        Assert.Equal((128, 128), (first.Icon!.Texture.Width, first.Icon.Texture.Height));
        Assert.Equal("Older session", library.List.sessionList[3].Title);
        w.Frame("road-library", frames: 10);

        var item = library.List.ScrollviewContentRoot!.GetComponentsInChildren<SessionContainer>().Single(c => c.session == first);
        KeyTo(w, item.GetComponent<VrUGuiButton>()!, "Down");
        Press(w, "Return");
        Assert.Same(library.InfoPanel, library.Shown);
        Assert.Equal("text script, binaural beats, recorded audiofile", library.Info.featuresText!.Text);
        w.Frame("road-info", frames: 20);

        KeyTo(w, library.InfoPanel.Root.GetComponentsInChildren<VrUGuiButton>().Single(b => b.Name == "Play"), "Down");
        Press(w, "Return");
        WaitFor(w, () => e.Scenes.FindObjectOfType<SessionManager>() is { sessionRunning: true }, "the session never ran", 60 * 20);
        var runner = e.Scenes.FindObjectOfType<SessionManager>()!;
        Assert.EndsWith("Road Trip.zupcore", e.Scenes.FindObjectOfType<CustomSession>()!.sessionfile);
        Assert.Equal(20, runner.sessionLength, 1);
        w.Frame("road-session", frames: 60 * 5);

        // Escape opens the in-session menu; its Quit leaves the session for the hub's main menu,
        // from where the library is one key away.
        Press(w, "Escape");
        var sessionMenu = e.Scenes.FindObjectOfType<MenuManager>()!;
        WaitFor(w, () => sessionMenu.isMenuOpen && !sessionMenu.isMenuTransitioning, "the in-session menu did not open", 60 * 5);
        KeyTo(w, sessionMenu.MenuObject!.GetComponentsInChildren<VrUGuiButton>().Single(b => b.Name == "Quit"), "Down");
        w.Frame("road-session-menu", frames: 5);
        Press(w, "Return");
        WaitFor(w, () => HubMenuManager.Find(e) is { IsOnMainMenu: true }, "the player did not come back to the hub's main menu", 60 * 20);
        w.Frame("road-back-in-hub", frames: 30);

        menu = HubMenuManager.Find(e)!;
        KeyTo(w, menu.MainMenuRoot!.GetComponentsInChildren<VrUGuiButton>().Single(b => b.Name == LibraryScreen.Caption), "Down");
        Press(w, "Return");
        library = e.Scenes.FindObjectOfType<LibraryScreen>()!;
        WaitFor(w, () => !library.List.IsLoading && library.List.sessionList.Count == 4, "the library never listed its sessions again");
        // The first start stored the measured lengths, so the length is known now.
        Assert.Equal("Road Trip", library.List.sessionList[2].Title);
        Assert.NotEqual(SessionContainer.UnknownLength, library.List.sessionList[2].getLengthFormatted());
    }
}

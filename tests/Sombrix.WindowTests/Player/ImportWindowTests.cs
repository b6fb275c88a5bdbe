/*
 * Shows the import screens in a test window and imports real archives from disk. Build sets up a
 * bare scene with a camera and the screens, Session makes an archive, and Install puts one
 * straight into the library. The test lays down all files and time stamps before it opens the
 * list, then starts imports by calling the items' click handlers and steps frames until they
 * finish. The small imports are checked by their texts, the big one also by pictures taken while
 * it runs.
 */
using System.IO.Compression;
using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Platform.Zip;
using Sombrix.Player.Library.Import;
using Sombrix.Player.Shell;
using Sombrix.Sessions;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;

namespace Sombrix.WindowTests.Player;

[Collection(WindowCollection.Name)]
public class ImportWindowTests
{
    /// <summary>
    /// Serves as the camera's clear colour and as the reference for counting panel pixels, so the
    /// two can't drift apart.
    /// </summary>
    private static readonly (int R, int G, int B) Backdrop = (13, 15, 23);

    private sealed class Screens
    {
        public required SceneObject Root { get; init; }
        public required ImportScreenSwitcher Switcher { get; init; }
        public required SessionFileBrowseManager List { get; init; }
    }

    /// <summary>
    /// Runs inside the window's start-up callback and hands back what the test needs to steer. The
    /// list is searched for among inactive objects too, because the options screen is the one that
    /// shows first.
    /// </summary>
    private static Screens Build(Engine e)
    {
        using (e.BeginConstruction())
        {
            PlayerInput.Bind(e);
            var camera = e.CreateObject("Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.AddComponent<Camera>(c =>
            {
                c.FieldOfView = 60;
                c.ClearFlags = CameraClearFlags.SolidColor;
                c.BackgroundColor = new Color(Backdrop.R / 255f, Backdrop.G / 255f, Backdrop.B / 255f);
            });
            var root = e.CreateObject(ImportScreens.OptionsRootName);
            // The camera keeps its default pose, so this offset along Z is what puts the panel in
            // front of it.
            root.Transform.Position = new Vector3(0, 0, 1.2f);
            var switcher = ImportScreens.BuildHubScreens(root, () => { });
            return new Screens { Root = root, Switcher = switcher, List = root.GetComponentInChildren<SessionFileBrowseManager>(includeInactive: true)! };
        }
    }

    [WindowFact]
    public void The_options_screen_and_the_list_with_every_marker_and_an_item_mid_import()
    {
        Screens? screens = null;
        using var w = TestWindow.Open(e => screens = Build(e), 1280, 720);
        var e = w.Engine;
        var folders = new PlayerFolders(e.Folders);
        var imports = Path.Combine(e.Folders.HomeFolder, "zup_imports");
        // Archives for the installed sessions are made here, outside the imports folder, so they
        // don't add entries to the list.
        var work = Path.Combine(w.Host.TempFolder, "made");

        // Installed: "Present" (its archive older than the installed core file) and "Update" (archive re-saved later).
        Install(Session(Path.Combine(work, "Present.zup"), "Present"), folders);
        Install(Session(Path.Combine(work, "Update.zup"), "Update"), folders);
        // The age test compares the archive with the installed core file. For "Update" the core
        // file is set back one day and the archive is written now, so the archive is newer; for
        // "Present" the archive is set back two days and the core file is fresh, so it is older.
        File.SetLastWriteTimeUtc(Path.Combine(folders.LibraryFolder, "Update.zupcore"), DateTime.UtcNow.AddDays(-1));
        File.SetLastWriteTimeUtc(Session(Path.Combine(imports, "Present.zup"), "Present"), DateTime.UtcNow.AddDays(-2));
        Session(Path.Combine(imports, "Update.zup"), "Update");
        Session(Path.Combine(imports, "Fresh session with a long name that does not fit.zup"), "Fresh");
        Session(Path.Combine(imports, "Good.zup"), "Good");
        // 160 << 20 is 167,772,160 bytes, enough to keep the import running while it is pictured.
        // It lies in a subfolder and still counts among the six items expected below, so the list
        // has to look into subfolders.
        Session(Path.Combine(imports, "nested", "Big.zup"), "Big", audioBytes: 160 << 20);
        // A valid zip with nothing but an empty text file, to be refused for its content.
        // ZipFile.Open does not create folders; the Session calls above have already made this
        // one.
        using (var zip = ZipFile.Open(Path.Combine(imports, "Not a session.zup"), ZipArchiveMode.Create))
            zip.CreateEntry("readme.txt").Open().Dispose();

        var options = w.Frame("import-options", frames: 20);
        Assert.True(options.CountDifferent(300, 100, 980, 620, Backdrop) > 60_000, "no options panel");

        screens!.Switcher.ShowLocalImport();
        for (var i = 0; i < 200 && screens.List.IsBusy; i++)
            w.Frame(frames: 1);
        var items = screens.List.ScrollviewContentRoot!.GetComponentsInChildren<ImportableFileButton>();
        Assert.Equal(6, items.Count);
        // Single throws when no item or more than one matches, so each prefix used must fit
        // exactly one of the file names above.
        ImportableFileButton Item(string prefix) => items.Single(i => i.ImportableFile!.name.StartsWith(prefix, StringComparison.Ordinal));
        Item("Good").OnClicked();
        Item("Not a session").OnClicked();
        for (var i = 0; i < 300 && (Item("Good").isImporting || Item("Not a session").isImporting); i++)
            w.Frame(frames: 1);
        Assert.Equal("Imported successfully", Item("Good").Status!.Text);
        Assert.Equal("not a session archive", Item("Not a session").Reason!.Text);

        var big = Item("Big");
        big.OnClicked();
        var view = screens.List.ScrollviewContentRoot.GetComponentInParent<UIScrollView>()!;
        // Scrolled into view first, so that the progress bar is on screen when the picture is
        // taken.
        view.ScrollIntoView(UIRect.Of(big.SceneObject));
        // Read the bar on the frame it is seen: on a quick machine the unpacking's percentages give way
        // to "Moving into the library" within a few frames.
        for (var i = 0; i < 400 && big.isImporting && !(big.Progress!.Value > 0.05f && big.Progress.Text.Contains('%')); i++)
            w.Frame(frames: 1);
        // The loop also ends when the import finishes or the frames run out; these two checks tell
        // those cases from a bar really seen in progress.
        Assert.True(big.isImporting, "the big import ended before it was seen");
        Assert.Contains("%", big.Progress!.Text);
        w.Frame("import-mid-import", frames: 2);

        view.NormalizedPosition = 1;
        w.Frame("import-list-top", frames: 3);
        view.NormalizedPosition = 0;
        w.Frame("import-list-bottom", frames: 3);
        for (var i = 0; i < 1200 && big.isImporting; i++)
            w.Frame(frames: 1);
        Assert.Equal("Imported successfully", big.Status!.Text);
    }

    private static void Install(string archive, PlayerFolders folders) =>
        Assert.True(SessionInstaller.Install(archive, folders.LibraryFolder).Succeeded);

    /// <summary>
    /// Packs a core file and a folder of the same base name, holding the audio and an empty
    /// "sublimpics", and returns the archive's path so calls can be nested. The staging folder
    /// stands beside the archive, which also creates missing parent folders, and is deleted so that
    /// only the zip remains there.
    /// </summary>
    private static string Session(string path, string @base, int audioBytes = 2000)
    {
        var staging = path + ".staging";
        Directory.CreateDirectory(Path.Combine(staging, @base, "sublimpics"));
        var audio = new byte[audioBytes];
        // A fixed seed makes the bytes the same on each run, and noise hardly compresses, so the
        // archive stays about as large as the audio asked for.
        new Random(5).NextBytes(audio);
        File.WriteAllBytes(Path.Combine(staging, @base, "voice.ogg"), audio);
        CoreFile.Write(Path.Combine(staging, @base + ".zupcore"), new Session_1_1(
            new Session { Name = @base, formatVersion = 1, audiofile = new Session.AudioFile { Path = "voice.ogg" } }, new SessionAddendumV1()));
        ZipFacility.ZipFolder(staging, path);
        Directory.Delete(staging, recursive: true);
        return path;
    }
}

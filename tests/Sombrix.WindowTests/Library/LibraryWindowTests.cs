/*
 * Shows the player's library screen in a real window, filled with twenty generated sessions, and
 * checks its layout by counting pixels that differ from the background. OpenLibrary writes the
 * session files first, then registers and loads a small scene around the screen, and hands the
 * built screen back through a callback. The list loads over several frames, so each test steps the
 * window until the entries are there before it touches them. Captured frames are named, one for
 * each state of the screen.
 */
using System.Numerics;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Player.Library;
using Sombrix.Player.Shell;
using Sombrix.Sessions;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;

namespace Sombrix.WindowTests.Library;

[Collection(WindowCollection.Name)]
public class LibraryWindowTests
{
    /// <summary>
    /// Stands in for the real starter, so the screen can be built without any session being
    /// started; it only notes what was asked for.
    /// </summary>
    private sealed class NoStarter : ISessionStarter
    {
        public List<string> Calls { get; } = [];

        public void LoadSession(string sceneName) => Calls.Add(sceneName);

        public void LoadPlayer(string coreFile) => Calls.Add(coreFile);

        public void LoadPlayer(Template mindMassageTemplate) => Calls.Add(mindMassageTemplate.Name);
    }

    /// <summary>An icon: a soft disc of one hue on a dark tile, so each session looks different.</summary>
    private static byte[] Icon(int index)
    {
        const int size = 256;
        var rgba = new byte[size * size * 4];
        // The remainder keeps the hue in the range 0 to 1: index 8 gives 1.096 and so 0.096. The
        // three cosines are about a third of a turn apart, so index 0 comes out red, at roughly
        // (1, 0.26, 0.26).
        var hue = index * 0.137f % 1;
        var (r, g, b) = (0.5f + 0.5f * MathF.Cos(MathF.Tau * hue), 0.5f + 0.5f * MathF.Cos(MathF.Tau * (hue - 0.33f)), 0.5f + 0.5f * MathF.Cos(MathF.Tau * (hue - 0.67f)));
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The distance is measured in half tile widths: 0 at the centre, 1 at the middle
                // of an edge. The strength t is full up to about 0.15 and gone from about 0.92, so
                // the disc fades out before the edge. The largest channel value is 40 + 200 = 240,
                // which fits a byte.
                var d = Vector2.Distance(new Vector2(x, y), new Vector2(size / 2f)) / (size / 2f);
                var t = Math.Clamp(1.2f - d * 1.3f, 0, 1);
                var i = (y * size + x) * 4;
                rgba[i] = (byte)(30 + 200 * r * t);
                rgba[i + 1] = (byte)(30 + 200 * g * t);
                rgba[i + 2] = (byte)(40 + 200 * b * t);
                rgba[i + 3] = 255;
            }
        }
        return ImageCodec.EncodePng(size, size, rgba);
    }

    private static readonly string[] Titles =
    [
        "Evening Calm", "Deep Ocean Drift", "Morning Focus", "Sleep Descent", "Forest Walk", "Quiet Mind",
        "Starlight", "Slow Breath", "Warm Sand", "Mountain Lake", "Rain on the Roof", "Floating",
        "The Long Stair", "Soft Light", "Gentle Waves", "Cloud Watching", "Night Train", "Garden of Stillness",
        "Lantern", "Tide Pool",
    ];

    /// <summary>
    /// Writes one core file per title, without the voice.ogg they name, so the entries serve for
    /// listing and not for playing.
    /// </summary>
    private static void InstallTwenty(PlayerFolders folders)
    {
        Directory.CreateDirectory(folders.LibraryFolder);
        var now = DateTime.UtcNow;
        for (var i = 0; i < Titles.Length; i++)
        {
            var core = new Session
            {
                Name = Titles[i],
                Description = $"A calm session of about {10 + i} minutes with a voice, a slow spiral and brainwave tones to drift down and come back rested.",
                formatVersion = 1,
                textScript = "0 | 5 | relax",
                audiofile = new Session.AudioFile { Path = "voice.ogg" },
                mindSyncSettings = new Session.MindSyncSettings { UseBinauralBeats = true, UseSlowStrobe = i % 2 == 0, CustomLength = 60 },
                ContainsIconPng = true,
                IconData = Icon(i),
            };
            var path = Path.Join(folders.LibraryFolder, $"s{i:00}.zupcore");
            // The length agrees with the description: the first session gets 607 seconds, a little
            // over 10 minutes, and the last 1747, a little over 29.
            CoreFile.Write(path, new Session_1_1(core, new SessionAddendumV1 { Audiolength = 60 * (10 + i) + 7 }));
            // Writing the file sets its time to now, so the stamp has to come afterwards. Each
            // session is a minute older than the one before, which gives a newest-first list the
            // order of Titles.
            File.SetLastWriteTimeUtc(path, now.AddMinutes(-i));
        }
    }

    /// <summary>
    /// The callback runs while the window is being opened, so the caller's screen variable is set
    /// by the time this returns.
    /// </summary>
    private static TestWindow OpenLibrary(int width, int height, NoStarter starter, Action<LibraryScreen> built)
    {
        return TestWindow.Open(e =>
        {
            InstallTwenty(new PlayerFolders(e.Folders));
            e.Scenes.Register("LibraryPreview", scene =>
            {
                PlayerInput.Bind(e);
                scene.CreateObject("ZupVrManager").AddComponent<ZupVrManager>();
                scene.CreateObject("GeneralManager").AddComponent<Sombrix.Playback.Flow.GeneralManager>();
                PlayerBaseScene.BuildRig(scene);
                var camera = scene.CreateObject("Camera");
                camera.Tag = Camera.MainCameraTag;
                camera.Transform.Position = new Vector3(0, 1.6f, 0);
                camera.AddComponent<Camera>(c =>
                {
                    c.FieldOfView = 54;
                    // In bytes this is (13, 15, 23), the colour the pixel counts compare with.
                    // Change both together.
                    c.BackgroundColor = new Color(0.05f, 0.06f, 0.09f);
                });
                var root = scene.CreateObject(LibraryScreen.RootName);
                // Same height as the camera and 1.35 units in front of it.
                root.Transform.Position = new Vector3(0, 1.6f, 1.35f);
                built(LibraryScreen.Build(root, starter, null));
            });
            e.Scenes.LoadNow("LibraryPreview");
            Staredown.Find(e)?.SetActive(true);
        }, width, height);
    }

    [WindowFact]
    public void At_960_by_600_the_list_and_an_entry_with_a_long_description_still_fit()
    {
        LibraryScreen screen = null!;
        using var w = OpenLibrary(960, 600, new NoStarter(), s => screen = s);
        // Waits at most 600 frames. The count of 22 is the twenty installed sessions and two
        // further entries, which come first in the list.
        for (var i = 0; i < 600 && (screen.List.IsLoading || screen.List.sessionList.Count < 22); i++)
            w.Frame(frames: 1);
        w.Frame("library-list-960x600", frames: 5);
        var entry = screen.List.sessionList[3];
        // Over 900 characters, set only on the entry in memory; the file keeps its short text.
        entry.Description = string.Join(" ", Enumerable.Repeat("A long description that goes on to see how the view copes with it.", 14));
        screen.Info.SetInfo(entry);
        screen.Info.toggleOverride!.Activate();
        // The strip checked below is the bottom 40 rows, 38,400 pixels, of which fewer than 2,000
        // may differ from the background.
        var frame = w.Frame("library-info-960x600", frames: 30);
        // The buttons' row is inside the window.
        Assert.True(frame.CountDifferent(0, 560, 960, 600, (13, 15, 23)) < 2000, "the panel runs off the bottom of the window");
    }

    [WindowFact]
    public void The_library_lists_twenty_sessions_with_icons_shows_an_entry_with_overrides_and_asks_before_deleting()
    {
        LibraryScreen screen = null!;
        var starter = new NoStarter();
        using var w = OpenLibrary(1280, 720, starter, s => screen = s);

        w.Frame("library-loading", frames: 1);
        for (var i = 0; i < 600 && (screen.List.IsLoading || screen.List.sessionList.Count < 22); i++)
            w.Frame(frames: 1);
        // The loop also ends when its frames run out, so this is where a list that never filled up
        // fails.
        Assert.Equal(22, screen.List.sessionList.Count);
        var list = w.Frame("library-list", frames: 5);
        // The area is 880 by 450 pixels, so about an eighth of it has to differ from the
        // background.
        Assert.True(list.CountDifferent(200, 150, 1080, 600, (13, 15, 23)) > 50_000, "the list is empty");

        // Index 2 is the first entry after the two that are not installed here. Overrides are
        // switched on before the loop toggle, whose own object must then be active.
        screen.Info.SetInfo(screen.List.sessionList[2]);
        screen.Info.toggleOverride!.Activate();
        screen.Info.toggleLoop!.Activate();
        w.Frame("library-info", frames: 30);
        Assert.True(screen.Info.toggleLoopObject!.ActiveSelf);

        // Pressing delete must only bring up the confirmation panel; the test never confirms.
        screen.Info.OnDeleteButton();
        w.Frame("library-delete", frames: 30);
        Assert.Same(screen.ConfirmPanel, screen.Shown);
    }
}

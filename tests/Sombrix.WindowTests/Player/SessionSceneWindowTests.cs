using Sombrix.Platform.Imaging;
using Sombrix.Playback;
using Sombrix.Playback.Scenes;
using Sombrix.Sessions;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;

namespace Sombrix.WindowTests.Player;

[Collection(WindowCollection.Name)]
public class SessionSceneWindowTests
{
    private static double Brightness(Texture2D frame, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = frame.At(x, y);
                sum += p.R + p.G + p.B;
            }
        }
        return sum / ((x1 - x0) * (y1 - y0) * 3);
    }

    [WindowFact]
    public void The_built_in_session_shows_spiral_and_script_and_the_strobe_flashes_over_them()
    {
        using var w = TestWindow.Open(e =>
        {
            Sombrix.Player.Program.RegisterScenes(e);
            Sombrix.Player.Program.StartScenes(e, BuiltInSessionScene.SceneName);
        }, 1280, 720);

        // The fader clears the view, the lead-in runs, and the script's first line shows in the first seconds of the session.
        var frame = w.Frame("player-built-in-session", frames: 60 * 6 + 30);
        var runner = w.Engine.Scenes.FindObjectOfType<SessionManager>()!;
        Assert.True(runner.sessionRunning);
        Assert.True(runner.MindSyncManager!.hasStarted);
        Assert.Equal(0, runner.HypnoScript!.currentLineIndex);

        // The spiral's arms in the middle, the line of text below them.
        Assert.True(frame.CountDifferent(440, 160, 840, 440, (36, 32, 44)) > 20_000, "no spiral in the middle of the view");
        Assert.True(frame.CountDifferent(440, 455, 840, 495, (80, 70, 140)) > 1_000, "no script line below the spiral");

        // The strobe lights the whole view at the brainwave rate: a dark corner brightens and darkens frame by frame.
        var corner = new List<double>();
        for (var i = 0; i < 12; i++)
            corner.Add(Brightness(w.Frame(frames: 1), 0, 0, 80, 80));
        Assert.True(corner.Max() - corner.Min() > 10, "the corner kept its brightness: " + string.Join(", ", corner.Select(c => c.ToString("F1"))));
    }

    [WindowFact]
    public void A_session_that_cannot_be_read_shows_a_short_message()
    {
        using var w = TestWindow.Open(e =>
        {
            var folders = new PlayerFolders(e.Folders);
            Directory.CreateDirectory(folders.LibraryFolder);
            var core = Path.Join(folders.LibraryFolder, "broken.zupcore");
            File.WriteAllBytes(core, [1, 2, 3, 4]);
            Sombrix.Player.Program.RegisterScenes(e);
            // The carrier is filled once the base is up, as the hub fills it before it leaves.
            e.Scenes.SceneLoaded += scene =>
            {
                if (scene.Name == Sombrix.Player.Shell.PlayerBaseScene.SceneName)
                    e.CreateObject("Carrier").AddComponent<CustomSession>().sessionfile = core;
            };
            Sombrix.Player.Program.StartScenes(e, SessionPlayerScene.SceneName);
        }, 1280, 720);

        var frame = w.Frame("player-session-cannot-start", frames: 60 * 3);
        var runner = w.Engine.Scenes.FindObjectOfType<SessionManager>()!;
        Assert.Equal(SessionManager.UnreadableSessionMessage, runner.FailureMessage);
        Assert.True(frame.CountDifferent(380, 390, 900, 460, (36, 32, 44)) > 1_000, "the message is not below the middle of the view");
    }
}

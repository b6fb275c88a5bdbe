using Sombrix.Player.Playback;
using Sombrix.Player.Playback.Scenes;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;

namespace Sombrix.WindowTests.Player;

[Collection(WindowCollection.Name)]
public class SessionSceneWindowTests
{
    [WindowFact]
    public void The_built_in_session_plays_in_the_window()
    {
        using var w = TestWindow.Open(e =>
        {
            Sombrix.Player.Program.RegisterScenes(e);
            Sombrix.Player.Program.StartScenes(e, BuiltInSessionScene.SceneName);
        }, 1280, 720);

        // The fader clears the view and the lead-in runs; the script's first line shows in the first seconds of the session.
        var frame = w.Frame("player-built-in-session", frames: 60 * 6 + 30);
        var runner = w.Engine.Scenes.FindObjectOfType<SessionManager>()!;
        Assert.True(runner.sessionRunning);
        Assert.True(runner.MindSyncManager!.hasStarted);
        Assert.True(frame.CountDifferent(0, 0, 1280, 720, (3, 2, 6)) > 1000);
    }
}

using Sombrix.Playback.Scenes;
using Sombrix.Playback.Spirals;
using Sombrix.Sessions;
using Sombrix.Testing;

namespace Sombrix.Playback.Tests.Runner;

public class SessionSteadyStateTests
{
    [Fact]
    public void Whole_session_frames_with_each_visual_allocate_nothing()
    {
        using var r = new RunnerHost(frame: 1.0 / 60);
        var runner = r.Load(BuiltInSessionScene.SceneName);
        r.RunUntilInitialized();
        Assert.True(r.Host.RunUntil(() => runner.sessionRunning, 60 * 30));
        // Showings that overlap, as many as the pool holds: each one a new place, text and fade.
        var texts = runner.TextSubliminalsManager!;
        texts.SetSubliminalSettings(new Session.SubliminalSettings
        {
            Interval = 0.25f, FadeInTime = 0.4f, FadeOutTime = 0.4f, StayMin = 0.6f, StayMax = 1f, MaxOpacity = 0.3f, ScaleMin = 0.9f, ScaleMax = 1.1f,
        });
        // Long texts are broken into lines.
        texts.SetupWithNewSublims("a calm and quiet mind settles deeper with every breath\nrest\nyour whole body is heavy, warm and comfortable now");
        var voice = Assert.Single(r.Host.Audio.Generators);
        var buffer = new float[800 * 2];
        void Frames(double seconds)
        {
            for (var i = 0; i < (int)(seconds * 60); i++)
            {
                r.Host.Step();
                voice.Render(buffer);
            }
        }

        foreach (var name in SpiralList.Names)
        {
            runner.SpiralChanger!.SetSpiral(name);
            Frames(6); // the change's fades done, particle stores and line capacities grown
            var lines = runner.HypnoScript!.currentLineIndex;
            // Each window holds a showing every quarter second, script lines and a swing of the
            // brainwave frequency (one every 20 s in the trance).
            Assert.True(Allocations.InSteadyState(() => Frames(21), windows: 2) == 0, name + ": a session frame allocates");
            Assert.True(runner.HypnoScript.currentLineIndex > lines, "no script line changed");
        }
        Assert.True(runner.MindSyncManager!.blinker!.TurnedOn);
        Assert.True(texts.SublimTexts!.Count >= 4);
    }
}

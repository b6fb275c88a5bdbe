/*
 * Checks that pausing freezes a running session and that resuming carries it on from the same
 * place. The first test plays a 20 s session through RunnerHost, notes script line, audio time,
 * beat frequency and timer after 5 s, and compares them across an 11 s pause. The second unloads
 * the scene while paused, because the time scale belongs to the engine and outlasts the scene.
 */
using Sombrix.Playback;
using Sombrix.Playback.Tests.Brainwave;

namespace Sombrix.Playback.Tests.Runner;

public class SessionPauseTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_paused_session_stands_still_for_ten_seconds_goes_on_from_there_and_ends_or_comes_round_later_by_the_pause(bool looping)
    {
        using var r = new RunnerHost(0.02);
        var script = "0 | 4 | One\n4 | 4 | Two\n8 | 4 | Three\n12 | 4 | Four\n16 | 4 | Five";
        // Custom length, audio and script (16 + 4) all come to 20 s, so the end is the same by
        // whichever measure. The beat glides from 24 towards 4 over that whole time, so a glide
        // that failed to stop would show.
        var sync = BrainwaveRig.Settings(wake: 24, trance: 4, bringDown: 20, wakeUp: 2, customLength: 20);
        var runner = r.Play(r.Install("paused", RunnerHost.Record(looping: looping, script: script, audio: "voice.wav", sync: sync), audioSeconds: 20));
        r.RunUntilInitialized();
        Assert.True(r.Host.RunUntil(() => runner.sessionRunning, 1000));
        var clock = r.Host.Engine.Time;
        var startedAt = clock.UnscaledElapsed;
        r.Host.RunSeconds(5);

        var pause = SessionPause.Find(r.Host.Engine)!;
        var line = runner.HypnoScript!.currentLineIndex;
        var audio = runner.AudioFile!.time;
        var frequency = runner.MindSyncManager!.currentFrequency;
        var left = runner.timer;
        // Five seconds in, the second line (4 s to 8 s) is showing. The wide frequency range only
        // makes sure the glide is under way, so that standing still later means something.
        Assert.Equal(1, line);
        Assert.InRange(audio, 4.8f, 5.2f);
        Assert.InRange(frequency, 4.5, 23.5);

        pause.Pause();
        r.Host.RunSeconds(10);
        Assert.True(pause.IsPaused);
        Assert.Equal(line, runner.HypnoScript.currentLineIndex);
        Assert.Equal(audio, runner.AudioFile.time, 3);
        Assert.False(runner.AudioFile.isPlaying);
        Assert.Equal(frequency, runner.MindSyncManager.currentFrequency);
        Assert.Equal(left, runner.timer);
        Assert.False(runner.MindSyncManager.blinker!.SceneObject.ActiveSelf);
        // A spiral step while paused changes at once, without a fade that would stand still in the dark.
        var spirals = runner.SpiralChanger!;
        var shown = spirals.activechild;
        spirals.NextSpiral();
        r.Host.RunSeconds(1);
        Assert.Equal((shown + 1) % spirals.spirals.Count, spirals.activechild);
        Assert.Equal(0, spirals.ScreenFader!.ImageAlpha);

        pause.Resume();
        r.Host.RunSeconds(4);
        // 5 s before the pause and 4 s after it make 9 s on the session's clock, inside the third
        // line (8 s to 12 s).
        Assert.Equal(2, runner.HypnoScript.currentLineIndex);
        Assert.True(runner.AudioFile.isPlaying);
        Assert.InRange(runner.AudioFile.time, audio + 3.8f, audio + 4.2f);
        Assert.True(runner.MindSyncManager.currentFrequency < frequency);
        Assert.True(runner.MindSyncManager.blinker.SceneObject.ActiveSelf);
        Assert.Equal(1, r.Host.Engine.Time.TimeScale);

        if (looping)
        {
            // 21 s on the session's clock: a second round a second old.
            r.Host.RunSeconds(startedAt + 32 - clock.UnscaledElapsed);
            Assert.Empty(r.Flow.Targets);
            Assert.True(runner.sessionRunning);
            Assert.InRange(runner.AudioFile.time, 0.8f, 1.2f);
            Assert.Equal(0, runner.HypnoScript.currentLineIndex);
            return;
        }
        // 20 s of session and 11 s of pause: it ends 31 s after it started, 20 s on the session's clock.
        Assert.True(r.Host.RunUntil(() => r.Flow.Targets.Count > 0, 5000));
        Assert.InRange(clock.UnscaledElapsed - startedAt, 30.8, 31.3);
        // startedAt was read from the unscaled clock, so this subtraction relies on both clocks
        // agreeing up to the pause.
        Assert.InRange(clock.Elapsed - startedAt, 19.8, 20.3);
    }

    [Fact]
    public void A_session_left_while_paused_gives_the_run_its_clock_back()
    {
        using var r = new RunnerHost(0.02);
        var runner = r.Load(Sombrix.Playback.Scenes.BuiltInSessionScene.SceneName);
        r.Host.RunSeconds(1);
        SessionPause.Find(r.Host.Engine)!.Pause();
        Assert.Equal(0, r.Host.Engine.Time.TimeScale);
        r.Host.Engine.Scenes.UnloadAsync(Sombrix.Playback.Scenes.BuiltInSessionScene.SceneName);
        // The unload is asynchronous, so a few frames run before the scale is read.
        r.Host.RunFrames(3);
        Assert.Equal(1, r.Host.Engine.Time.TimeScale);
    }
}

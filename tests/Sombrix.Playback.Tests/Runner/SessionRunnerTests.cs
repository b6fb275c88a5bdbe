/*
 * Covers the life of a session run: how its length is chosen, the lead-in, looping, the write-back
 * of measured lengths, and the built-in sessions. Each test builds a RunnerHost, loads a scene,
 * and then waits in two steps: RunUntilInitialized until the length is known, and RunUntil on
 * sessionRunning until the lead-in is over. Session time is counted from that second point.
 * Leaving shows as "hub" in the recorded scene flow, and an empty list means the runner is still
 * in the session.
 */
using Sombrix.Platform.Runtime;
using Sombrix.Playback;
using Sombrix.Playback.Scenes;
using Sombrix.Playback.Flow;
using Sombrix.Sessions;

namespace Sombrix.Playback.Tests.Runner;

public class SessionRunnerTests
{
    /// <summary>
    /// The last line starts at 415 s and lasts 5 s, so the script ends at 420 s and outlasts the
    /// 300 s audio it is paired with.
    /// </summary>
    private const string Script420 = "0 | 5 | Welcome\n100 | 4 | Breathe\n415 | 5 | Goodbye";
    /// <summary>
    /// The second line starts at 12 s while the first still runs until 15 s. Such a script is
    /// rejected, and the length comes from the audio alone.
    /// </summary>
    private const string OverlappingScript = "10 | 5 | First\n12 | 1 | Too early";

    /// <summary>
    /// The custom length counts only with the synchronisation on and a usable value: 900 is taken,
    /// while 0.5, infinity or switched-off settings end at the default of 600 s. An override of 0
    /// or 1 beats the record's own loop flag in both directions.
    /// </summary>
    [Theory]
    // audio s, script, brainwave on (null: no settings), custom length, record loops, loop override (-1 none), length, loops
    [InlineData(300.0, Script420, null, 0f, false, -1, 420f, false)]
    [InlineData(300.0, OverlappingScript, null, 0f, false, -1, 300f, false)]
    [InlineData(null, null, true, 900f, false, -1, 900f, false)]
    [InlineData(null, null, true, 0.5f, false, -1, 600f, false)]
    [InlineData(null, null, true, float.PositiveInfinity, false, -1, 600f, false)]
    [InlineData(null, null, false, 900f, false, -1, 600f, false)]
    [InlineData(null, null, null, 0f, false, -1, 600f, false)]
    [InlineData(null, null, null, 0f, true, -1, 600f, true)]
    [InlineData(null, null, null, 0f, true, 0, 600f, false)]
    [InlineData(null, null, null, 0f, false, 1, 600f, true)]
    public void The_length_is_the_longer_of_audio_and_script_else_the_custom_length_and_the_override_decides_looping(
        double? audio, string? script, bool? syncOn, float custom, bool looping, int overrideLoop, float length, bool loops)
    {
        using var r = new RunnerHost();
        // With -1 the test adds no GeneralManager, so the record's own loop flag decides.
        if (overrideLoop >= 0)
            r.Host.Engine.CreateObject("General").AddComponent<GeneralManager>(g => (g.overrideIsSet, g.overrideShouldLoop) = (true, overrideLoop == 1));
        var record = RunnerHost.Record(looping, script, audio == null ? null : "voice.wav", syncOn == null ? null : RunnerHost.Sync(syncOn.Value, custom),
            subliminals: "Calm\nRest");
        var runner = r.Play(r.Install("session", record, audio));
        r.RunUntilInitialized();
        var leadInFrom = r.Now;

        Assert.Equal(length, runner.sessionLength, 3);
        Assert.True(r.Host.RunUntil(() => runner.sessionRunning, 100));
        // The lead-in lasts about 5 s from the moment the length is set; the margin allows for the
        // 0.1 s frames.
        Assert.InRange(r.Now - leadInFrom, 4.95, 5.15);
        var start = r.Now;

        // The end is bracketed by 0.3 s, three frames, on either side. A looping session is still
        // running after it and has gone nowhere, while a single one has stopped and left for the
        // hub.
        r.RunTo(start + length - 0.3);
        Assert.True(runner.sessionRunning);
        Assert.Empty(r.Flow.Targets);
        r.RunTo(start + length + 0.3);
        Assert.Equal(loops, runner.sessionRunning);
        Assert.Equal(loops ? [] : ["hub"], r.Flow.Targets);
        if (script == OverlappingScript)
        {
            // A rejected script counts as not loaded, yet its presenter stays active and the
            // session plays on.
            Assert.False(runner.hypnoScriptLoaded);
            Assert.True(runner.HypnoScript!.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_length_log_lines_tell_where_the_length_came_from()
    {
        using var r = new RunnerHost();
        r.Play(r.Install("session", RunnerHost.Record(script: Script420, audio: "voice.wav"), 300));
        r.RunUntilInitialized();

        Assert.True(r.Host.Log.Contains("setting sessionLength from audioclip: 300"));
        Assert.True(r.Host.Log.Contains("setting sessionLength from MAX(HypnoScript,audioclip): 420"));
        var folder = r.Folders.SessionFolder(r.Runner.sessionFile!);
        Assert.True(r.Host.Log.Contains("audiofilepath: " + folder + "voice.wav"));
        Assert.True(r.Host.Log.Contains("loadClip " + folder + "voice.wav"));
        Assert.True(r.Host.Log.Contains("Loading done."));

        // A second host without audio or script is needed, since either of them would set the
        // length before the custom one is considered.
        using var r2 = new RunnerHost();
        r2.Play(r2.Install("session", RunnerHost.Record(sync: RunnerHost.Sync(true, 900))));
        r2.RunUntilInitialized();
        Assert.True(r2.Host.Log.Contains("setting sessionLength: 900"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_record_without_lengths_gets_the_measured_ones_at_its_first_start_and_is_left_alone_afterwards(bool withSync)
    {
        using var r = new RunnerHost();
        var record = RunnerHost.Record(script: "0 | 20 | Hello", audio: "voice.wav", sync: withSync ? RunnerHost.Sync(true, 0) : null);
        // Record sets version 1, so it is lowered here for the test to see the start raise it
        // again.
        record.formatVersion = 0;
        var core = r.Install("first", record, 30);
        var runner = r.Play(core);
        r.RunUntilInitialized();
        Assert.True(r.Host.RunUntil(() => runner.sessionRunning, 200));

        var stored = CoreFile.Read(core);
        Assert.Equal(1, stored.formatVersion);
        Assert.Equal(30f, stored.Audiolength, 3);
        Assert.Equal(20f, stored.textscriptLength, 3);
        // The custom length of 0 is replaced by the default 600 s, but settings the record never
        // had are not invented.
        if (withSync)
            Assert.Equal(600f, stored.mindSyncSettings!.CustomLength);
        else
            Assert.Null(stored.mindSyncSettings);
        // The core file is the only file in the library folder, so the write-back left no
        // temporary file beside it.
        Assert.Equal([Path.GetFileName(core)], Directory.GetFiles(r.Folders.LibraryFolder).Select(Path.GetFileName));

        var bytes = File.ReadAllBytes(core);
        var written = File.GetLastWriteTimeUtc(core);
        r.Host.Engine.Scenes.UnloadAsync(SessionPlayerScene.SceneName);
        r.Host.RunFrames(2);
        var again = r.Play(core);
        r.RunUntilInitialized();
        Assert.True(r.Host.RunUntil(() => again.sessionRunning, 200));
        // Equal bytes alone would not reveal a rewrite with the same content, so the write time is
        // compared too. The log covers both starts and must hold a single message about storing.
        Assert.Equal(bytes, File.ReadAllBytes(core));
        Assert.Equal(written, File.GetLastWriteTimeUtc(core));
        Assert.Single(r.Host.Log.Messages, m => m.StartsWith("stored the session's lengths", StringComparison.Ordinal));
    }

    [Fact]
    public void A_looping_session_restarts_audio_script_and_brainwave_sequence_without_a_new_lead_in()
    {
        using var r = new RunnerHost();
        var record = RunnerHost.Record(looping: true, script: "1 | 3 | One\n6 | 3 | Two", audio: "voice.wav", sync: RunnerHost.Sync(true, 0));
        var runner = r.Play(r.Install("loop", record, 20));
        r.RunUntilInitialized();
        Assert.True(r.Host.RunUntil(() => runner.sessionRunning, 200));
        var start = r.Now;
        var sync = runner.MindSyncManager!;
        Assert.Equal(-1, sync.sessionTime);
        Assert.Equal(2, sync.BrainSyncSequence!.Count);

        // Just before the end, the brainwave stage and the script line have both moved past their
        // first entry; otherwise finding them at 0 after the restart would prove nothing.
        r.RunTo(start + 19.5);
        Assert.InRange(runner.AudioFile!.time, 19, 20);
        Assert.Equal(1, sync.currentSequenceStageIndex);
        Assert.True(runner.HypnoScript!.currentLineIndex > 0);

        var restartFrame = -1;
        // Frames are stepped singly so that even one frame with the session stopped between rounds
        // is caught. The restart is recognised by the audio time dropping below 1 s.
        while (r.Now < start + 20.5)
        {
            r.Host.Step();
            if (restartFrame < 0 && runner.AudioFile.time < 1)
                restartFrame = r.Host.FrameCount;
            Assert.True(runner.sessionRunning, "the session stopped between two rounds");
        }
        Assert.True(restartFrame > 0);
        Assert.True(runner.AudioFile.isPlaying);
        Assert.Equal(0, sync.currentSequenceStageIndex);
        Assert.Equal(0, runner.HypnoScript.currentLineIndex);
        // The timer counts down, so half a second into the new 20 s round it stands near 19.5.
        Assert.InRange(runner.timer, 19, 20);
        Assert.Empty(r.Flow.Targets);

        // Audio that stands still (a device that stopped taking frames) hands the round back to the frame clock.
        runner.AudioFile.Voice.Pause();
        r.Host.Step();
        var held = runner.timer;
        r.Host.RunSeconds(4);
        // The timer holds for the first 4 s of standstill. After 7 s it has dropped by about 2, so
        // the frame clock takes over after roughly 5 s.
        Assert.Equal(held, runner.timer);
        r.Host.RunSeconds(3);
        Assert.InRange(runner.timer, held - 2.2f, held - 1.8f);
    }

    [Fact]
    public void Frames_run_ahead_bring_a_looping_session_forward_by_the_frame_clock_while_the_device_takes_nothing()
    {
        using var r = new RunnerHost();
        var runner = r.Play(r.Install("loop", RunnerHost.Record(looping: true, audio: "voice.wav"), 20));
        r.RunUntilInitialized();
        Assert.True(r.Host.RunUntil(() => runner.sessionRunning, 200));
        // A device plays in real time: frames run ahead in a moment find its time where it was.
        runner.AudioFile!.Voice.Pause();
        // Frames are run ahead for as long as less than 8 s have been played. Length minus timer
        // is the time played, and it must advance although the paused voice reports no progress.
        r.Host.Engine.RunFramesAhead(0.1, () => runner.sessionLength - runner.timer < 8, 100);
        r.Host.Step();
        Assert.InRange(runner.sessionLength - runner.timer, 8, 8.3);
    }

    [Fact]
    public void A_built_in_brainwave_session_plays_its_stages_once_whatever_the_loop_override_says()
    {
        using var r = new RunnerHost();
        r.Host.Engine.CreateObject("General").AddComponent<GeneralManager>(g => (g.overrideIsSet, g.overrideShouldLoop) = (true, true));
        // The carrier gets a template instead of a core file, which is why the scene is opened
        // with Load: Play would set a session file. The stages of 10 s and 20 s give the length of
        // 30 s.
        r.Carrier.mindMassageTemplate = new Template("Short massage", root => root.AddComponent<MindMassage>(m => m.BrainSyncSequence =
        [
            new() { TargetFrequency = 10, Intensity = 1, BaseFrequency = 150, TimeToReachTarget = 2, LengthInSeconds = 10 },
            new() { TargetFrequency = 5, Intensity = 1, BaseFrequency = 150, TimeToReachTarget = 5, LengthInSeconds = 20 },
        ]));
        var runner = r.Load(SessionPlayerScene.SceneName);
        r.RunUntilInitialized();

        Assert.Equal(30f, runner.sessionLength);
        Assert.True(runner.OverrideForHardCodedSession);
        Assert.False(runner.SessionIsLooping);
        Assert.Null(runner.HypnoScript);
        // The presenter has been switched off, so it is found only when inactive objects are
        // included.
        Assert.False(r.Host.Engine.Scenes.FindObjectOfType<HypnoScriptPresenter>(includeInactive: true)!.SceneObject.ActiveSelf);
        Assert.False(runner.TextSubliminalsManager!.Enabled);
        Assert.False(runner.PictureSubliminalManager!.Enabled);

        Assert.True(r.Host.RunUntil(() => runner.sessionRunning, 100));
        var start = r.Now;
        Assert.True(runner.MindSyncManager!.hasStarted);
        r.RunTo(start + 15);
        // At 15 s the first stage (0 s to 10 s) is over and the second is running.
        Assert.Equal(1, runner.MindSyncManager.currentSequenceStageIndex);
        r.RunTo(start + 30.3);
        Assert.Equal(["hub"], r.Flow.Targets);
    }

    [Fact]
    public void The_stand_alone_scene_plays_the_built_in_script_with_the_built_in_brainwave_sequence()
    {
        using var r = new RunnerHost();
        var runner = r.Load(BuiltInSessionScene.SceneName);
        r.RunUntilInitialized();

        Assert.Equal(497.4f, runner.sessionLength, 3);
        Assert.True(r.Host.RunUntil(() => runner.sessionRunning, 100));
        var sync = runner.MindSyncManager!;
        Assert.True(sync.hasStarted);
        Assert.Equal(497.4f, sync.sessionTime, 3);
        Assert.Equal(4, sync.BrainSyncSequence!.Count);
        Assert.True(sync.binauralEmitter!.SceneObject.ActiveSelf);
        Assert.True(sync.blinker!.TurnedOn);
        Assert.True(runner.HypnoScript!.isRunning);
        Assert.Null(runner.AudioFile!.clip);

        r.RunTo(r.Now + 91);
        Assert.Equal(6, sync.currentFrequency, 3);
        // The emitter must sound the frequency the manager has reached, so both are checked
        // against the same value.
        Assert.Equal(6, sync.binauralEmitter.BinauralFrequency, 3);
        Assert.Equal(180, sync.binauralEmitter.BaseFrequency, 3);
    }

    [Fact]
    public void The_carrier_outlives_scene_changes_and_a_scene_without_a_runner_empties_it()
    {
        using var r = new RunnerHost();
        r.Host.Engine.Scenes.Register("hub", s => s.CreateObject("Menu"));
        // The path need not exist: the hub scene has no runner that would read it.
        r.Carrier.sessionfile = "/somewhere/session.zupcore";
        r.Carrier.mindMassageTemplate = new Template("massage", _ => { });
        r.LoadScene("hub");

        Assert.Null(r.Carrier.sessionfile);
        Assert.Null(r.Carrier.mindMassageTemplate);
        Assert.Equal(Sombrix.Platform.Runtime.SceneManager.SurvivorSceneName, r.Carrier.SceneObject.Scene!.Name);
    }

    [Fact]
    public void A_write_back_that_fails_is_logged_and_the_session_starts_all_the_same()
    {
        using var r = new RunnerHost();
        var core = r.Install("taken", RunnerHost.Record(script: "0 | 20 | Hello"));
        var runner = r.Play(core);
        // The record has to be read before its file is taken away. The write-back comes later,
        // before the session runs, and so meets the folder.
        r.RunUntilInitialized();
        // The core file's place is taken by a folder: moving the new file over it fails.
        File.Delete(core);
        Directory.CreateDirectory(core);

        Assert.True(r.Host.RunUntil(() => runner.sessionRunning, 100));
        Assert.Contains(r.Host.Log.Messages, m => m.StartsWith("The session's lengths could not be stored: ", StringComparison.Ordinal));
        // The core path is now a folder and is not listed here, so an empty result means the
        // failed write-back left no temporary file.
        Assert.Empty(Directory.GetFiles(r.Folders.LibraryFolder));
    }
}

/*
 * Tests the session preview opened from the editor. The main test plays one record in the editor's
 * preview and in the player's own scene on a second host, and compares script line, tone and
 * strobe at the same session times. The others cover what must hold around a preview: the editor,
 * the record and the working files come back unchanged, the bar and the keys work, and closing
 * early or reaching the end leaves no preview open. Hosts run with a fixed frame length, so time
 * advances by stepping frames with the Run helpers.
 */
using System.Text;
using Sombrix.DizuravIrazi.Views.Preview;
using Sombrix.Platform.Input;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Platform.Tweens;
using Sombrix.Platform.UI;
using Sombrix.Playback;
using Sombrix.Playback.Scenes;
using Sombrix.Sessions;
using Sombrix.Testing;
using static Sombrix.DizuravIrazi.Views.FeaturesTabManager;

namespace Sombrix.DizuravIrazi.Tests.Views;

[Collection(SessionModelCollection.Name)]
public sealed class SessionPreviewTests : IDisposable
{
    /// <summary>
    /// Used by both hosts, the editor's and the player's. With equal steps their session times can
    /// be compared exactly.
    /// </summary>
    private const double Frame = 1.0 / 60;
    /// <summary>
    /// Longer than the last moment compared, 302.5 s, so the audio is still playing there.
    /// </summary>
    private const double AudioSeconds = 400;

    private readonly EditorFixture _f = new();

    public SessionPreviewTests() => _f.Host.FrameDuration = Frame;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up anew on each use.
    /// </summary>
    private SessionPreview Preview => SessionPreview.Find(_f.Host.Engine)!;

    private static readonly string Script = string.Join("\n", Enumerable.Range(0, 42).Select(i => $"{i * 10} | 8 | Line {i}"));

    /// <summary>
    /// The times differ so that the compared moments meet different parts of the sequence: 31 and
    /// 95 lie in the 120 s bring-down, 300 after it. The range of 2 stays below half the trance
    /// frequency, 3.
    /// </summary>
    private static Session.MindSyncSettings Sync() => new()
    {
        UseBinauralBeats = true, UseSlowStrobe = true, WakeFrequency = 12, TranceFrequency = 6, BringDownTime = 120,
        ShouldOscillateInTrance = true, OscillationFrequencyRange = 2, OscillationTime = 20, WakeUpTime = 60,
        BinauralBaseFrequency = 200,
    };

    /// <summary>A session with a script, subliminals, a brainwave sequence and audio, made in the editor and not saved.</summary>
    private void NewSession()
    {
        _f.Do(_f.Main.OnButtonNewSession);
        _f.Do(() =>
        {
            CurrentSessionModel.TextScript = Script;
            CurrentSessionModel.TextSubliminals = new Session.TextSubliminals { Subliminals = "Relax\nCalm" };
            CurrentSessionModel.MindSyncSettings = Sync();
            // The low rate keeps the long file small: 400 s at 8000 Hz are 3.2 million samples per
            // channel.
            SessionFileHandler.CopyAudioFileAndUpdateSessionModel(TestFiles.Wav(_f.UserFile("voice.wav"), AudioSeconds, rate: 8000));
        });
    }

    /// <summary>What the view shows of the session at a moment: script line, tone and strobe.</summary>
    private sealed record State(string Texts, double[] Numbers);

    /// <summary>
    /// Splits the state by how it can be compared: text, flags and indexes go into one string that
    /// must match exactly, measured values into numbers that may differ by rounding.
    /// </summary>
    private static State StateOf(SessionPlayerRig rig)
    {
        var script = rig.Presenters.HypnoScript;
        var tone = rig.Generator;
        var strobe = rig.Strobe;
        var texts = $"line {script.currentLineIndex} '{script.currentLine?.LineText}', tone on {tone.IsActiveAndEnabled}, "
            + $"strobe on {strobe.TurnedOn} left {strobe.leftOn}, stage {rig.BrainSync.currentSequenceStageIndex}";
        // The order matters only for reading a failure, which names the value by its index. A
        // missing strobe image gives -1, which no normal alpha value equals.
        double[] numbers =
        [
            (double)script.timer, tone.BaseFrequency, tone.BinauralFrequency, tone.Intensity, strobe.Frequency, strobe.timer,
            strobe.LeftImage?.color.A ?? -1, strobe.RightImage?.color.A ?? -1,
        ];
        return new State(texts, numbers);
    }

    // The same steps from the same start; engines that began at other times differ in the last bits of their sums.
    private static void AssertSame(State expected, State actual)
    {
        Assert.Equal(expected.Texts, actual.Texts);
        // The tolerance is relative above 1 and absolute below: a tone of 200 may differ by 2e-7,
        // an alpha of 0.5 by 1e-9.
        for (var i = 0; i < expected.Numbers.Length; i++)
            Assert.True(Math.Abs(expected.Numbers[i] - actual.Numbers[i]) <= 1e-9 * Math.Max(1, Math.Abs(expected.Numbers[i])),
                $"value {i}: {expected.Numbers[i]:R} in the player, {actual.Numbers[i]:R} in the preview");
    }

    /// <summary>
    /// The runner's timer counts down, so elapsed time is length minus timer: length 400 and timer
    /// 369 give 31. Before the session runs the result is 0, which is why callers check
    /// sessionRunning as well.
    /// </summary>
    private static double SessionTime(SessionManager runner) => runner.sessionRunning ? runner.sessionLength - runner.timer : 0;

    /// <summary>The player's own session scene on a host of its own, playing the same record and audio from its start.</summary>
    private sealed class Player : IDisposable
    {
        /// <summary>
        /// Lays out a session folder as the player expects it, registers the scenes, loads the base
        /// scene with the carrier and only then the session scene. It returns once that scene has
        /// handed over its rig.
        /// </summary>
        public Player(Session_1_1 record, string audio)
        {
            Host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = Frame, InMemoryPreferences = true });
            var engine = Host.Engine;
            // As in the player: its hub sets the session tweens' ease, its VR manager the display's rate.
            engine.Tweens.DefaultEase = Ease.InOutSine;
            engine.Time.TargetFrameRate = 60;
            var folders = new PlayerFolders(Host.Folders);
            var core = Path.Join(folders.LibraryFolder, "preview.zupcore");
            // The folder must exist before the audio is copied, as File.Copy creates none.
            Directory.CreateDirectory(folders.SessionFolder(core));
            CoreFile.Write(core, record);
            File.Copy(audio, folders.SessionFolder(core) + record.audiofile!.Path);
            // The scene calls Controls with its rig, which is how Rig gets set.
            engine.Scenes.Register(new SessionPlayerScene(Controls));
            CustomSession? carrier = null;
            engine.Scenes.Register("base", s => carrier = s.CreateObject("Carrier").AddComponent<CustomSession>());
            engine.Scenes.LoadNow("base");
            // The carrier empties itself as each scene without a runner loads: it is filled after the base.
            carrier!.sessionfile = core;
            engine.Scenes.LoadAsync(SessionPlayerScene.SceneName);
            Assert.True(Host.RunUntil(() => Rig is not null, 10));
        }

        public HeadlessHost Host { get; }

        public SessionPlayerRig? Rig { get; private set; }

        /// <summary>
        /// Waits for the runner to finish loading, then steps frames to the wanted time. A failure
        /// message also ends the first wait, so the assertion can report it. Time only moves
        /// forward: a moment already passed returns at once.
        /// </summary>
        public void RunTo(double seconds)
        {
            Host.RunUntilBackground(() => Rig!.Runner.initialized || Rig.Runner.FailureMessage is not null, TimeSpan.FromSeconds(30));
            Assert.True(Host.RunUntil(() => Rig!.Runner.sessionRunning && SessionTime(Rig.Runner) >= seconds, 60 * 60 * 60),
                $"the player's session is at {SessionTime(Rig!.Runner)} s ({Rig.Runner.FailureMessage}, {Rig.Runner.initialized}) " + string.Join("\n", Host.Log.Messages));
        }

        public void Dispose() => Host.Dispose();

        private void Controls(Scene scene, SessionPlayerRig rig) => Rig = rig;
    }

    /// <summary>
    /// Steps the editor's host to the first frame at or after the given time. The rig can be null
    /// while the preview loads, so the pattern tests it first, and sessionRunning keeps a target of
    /// 0 from being met before the start.
    /// </summary>
    private void RunPreviewTo(double seconds) =>
        Assert.True(_f.Host.RunUntilBackground(() => Preview is { IsPlaying: true, Rig: { } rig } && rig.Runner.sessionRunning && SessionTime(rig.Runner) >= seconds,
            TimeSpan.FromSeconds(60)));

    /// <summary>
    /// Null starts at the beginning. With 300 the preview jumps there while the player has to play
    /// all the way, so the jump must produce the state that playing would have. Moments must
    /// ascend, since neither side can go back.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 0.0, 31, 95 })]
    [InlineData(300.0, new[] { 300.0, 302.5 })]
    public void The_preview_shows_at_each_time_what_the_player_shows_there(double? startAt, double[] moments)
    {
        NewSession();
        var record = CurrentSessionModel.CurrentSession!;
        // Gets the record and audio straight from the open session, which is not saved.
        using var player = new Player(record, SessionFileHandler.getPathForAudioFile(CurrentSessionModel.AudioFileName));

        _f.Do(() => Preview.Open(startAt));

        foreach (var t in moments)
        {
            RunPreviewTo(t);
            player.RunTo(t);
            var rig = Preview.Rig!;
            // Exact equality is possible because both stop at the first frame at or after t and
            // share the frame length.
            Assert.Equal(SessionTime(player.Rig!.Runner), SessionTime(rig.Runner));
            AssertSame(StateOf(player.Rig), StateOf(rig));
        }
        // The preview runs at the player's 60 frames per second; the editor's own rate, 20, is
        // checked after closing in the Escape test.
        Assert.Equal(60, _f.Host.Engine.Time.TargetFrameRate);
        var track = Preview.Rig!.Audio;
        Assert.True(track.isPlaying);
        // The track was brought to the session's time when the preview began there.
        Assert.InRange(track.time, moments[^1] - 1, moments[^1] + 0.5);
        Assert.False(Preview.Rig.Sound.IsFadedOut);
    }

    [Fact]
    public void Escape_returns_to_the_editor_as_it_was_and_the_plot_learns_where_it_stopped()
    {
        NewSession();
        _f.Do(() => _f.Tabs.SetTab(FeatureTab.TEXT));
        // The record, the files and the unsaved mark are noted before opening, to be compared
        // after the return.
        var coreBefore = RecordBytes();
        var folder = SessionFileHandler.WorkingFolder;
        var filesBefore = Snapshot(folder);
        Assert.True(CurrentSessionModel.HasUnsavedChanges);
        var canvas = _f.Window.Canvas.RenderCanvas;

        _f.Do(() => Preview.Open(120));
        Assert.True(Preview.IsOpen);
        Assert.False(canvas.Visible);
        RunPreviewTo(121);
        _f.Host.Input.Press(Key.Escape);
        _f.Host.Step();
        _f.Host.Input.Release(Key.Escape);
        // Closing takes some frames, so the test waits for it instead of checking at once.
        Assert.True(_f.Host.RunUntil(() => !Preview.IsOpen, 60));
        _f.Host.RunFrames(3);

        Assert.True(canvas.Visible);
        // The expression is null both when the scene is gone and when it is known but not loaded,
        // and either will do.
        Assert.Null(_f.Host.Engine.Scenes.GetSceneByName(SessionPlayerScene.SceneName) is { IsLoaded: true } ? "loaded" : null);
        Assert.Equal(FeatureTab.TEXT, _f.Tabs.CurrentTab);
        Assert.True(CurrentSessionModel.HasUnsavedChanges);
        Assert.Equal(coreBefore, RecordBytes());
        Assert.Equal(filesBefore, Snapshot(folder));
        Assert.Equal(20, _f.Host.Engine.Time.TargetFrameRate);
        // Stopped just after 121 s, which the status line shows as 2:01.
        Assert.InRange(Preview.LastStoppedAt!.Value, 121, 122);
        Assert.StartsWith("Preview stopped at 2:01", _f.Main.StatusText);
        // The plot sits on another tab than the one shown, and must get the stop time all the
        // same.
        Assert.Equal(Preview.LastStoppedAt, _f.View<Sombrix.DizuravIrazi.Views.Brainwave.BrainwavePlot>(FeatureTab.BRAINWAVE_SYNCH).LastStopped);
    }

    [Fact]
    public void F5_plays_a_saved_session_and_leaves_it_saved()
    {
        NewSession();
        _f.ChooseFile(_f.UserFile("calm.zup"));
        // Save As takes the queued file; the Save after it needs no dialog, so one choice is
        // enough.
        _f.Do(_f.Main.OnButtonSaveAs);
        _f.Do(_f.Main.OnButtonSaveSession);
        Assert.False(CurrentSessionModel.HasUnsavedChanges);
        // The whole archive is kept, so that any rewrite with other bytes during the preview
        // shows.
        var archive = File.ReadAllBytes(_f.UserFile("calm.zup"));

        _f.Host.Input.Press(Key.F5);
        _f.Host.Step();
        _f.Host.Input.Release(Key.F5);
        Assert.True(Preview.IsOpen);
        RunPreviewTo(1);
        _f.Do(Preview.Bar!.CloseButton.Click);
        Assert.True(_f.Host.RunUntil(() => !Preview.IsOpen, 60));

        Assert.False(CurrentSessionModel.HasUnsavedChanges);
        Assert.Equal(archive, File.ReadAllBytes(_f.UserFile("calm.zup")));
    }

    [Fact]
    public void The_bar_fades_while_the_pointer_is_still_and_its_keys_pause_step_and_start_at_the_slider()
    {
        NewSession();
        _f.Do(() => Preview.Open(60));
        RunPreviewTo(60);
        var bar = Preview.Bar!;
        Assert.Equal(1, bar.Opacity);
        // The idle time and the full fade, with 0.1 s to spare.
        _f.Host.RunSeconds(PreviewBar.IdleSeconds + PreviewBar.FadeSeconds + 0.1);
        Assert.Equal(0, bar.Opacity);
        // At zero opacity the canvas must be hidden too, not merely transparent.
        Assert.False(bar.Canvas.RenderCanvas.Visible);
        _f.Host.Input.MousePosition = new System.Numerics.Vector2(300, 200);
        _f.Host.RunSeconds(PreviewBar.FadeSeconds + 0.1);
        Assert.Equal(1, bar.Opacity);
        Assert.True(bar.Canvas.RenderCanvas.Visible);

        _f.Host.Input.Press(Key.Space);
        _f.Host.Step();
        _f.Host.Input.Release(Key.Space);
        _f.Host.RunFrames(2);
        Assert.True(Preview.Pause!.IsPaused);
        Assert.Equal(PreviewBar.PlayCaption, bar.PlayButton.Text);
        // Read after the pause has taken effect, so a second of further frames must leave it
        // exactly the same.
        var pausedAt = Preview.SessionTime;
        _f.Host.RunSeconds(1);
        Assert.Equal(pausedAt, Preview.SessionTime);

        // The slider by keys: a minute on, then back five seconds; Space (not a button) plays from there.
        UISystem.For(_f.Host.Engine).SetFocus(bar.Timeline);
        foreach (var key in new[] { Key.PageUp, Key.LeftArrow })
        {
            _f.Host.Input.Press(key);
            _f.Host.Step();
            _f.Host.Input.Release(key);
            _f.Host.Step();
        }
        Assert.True(bar.Timeline.IsMoved);
        // From a pause near 60 s the slider comes to about 115 s: 60 plus a page of 60 minus a
        // step of 5.
        Assert.Equal(pausedAt + PreviewTimeline.PageStep - PreviewTimeline.KeyStep, bar.Timeline.Position, 3);
        _f.Host.Input.Press(Key.Space);
        _f.Host.Step();
        _f.Host.Input.Release(Key.Space);
        RunPreviewTo(pausedAt + 55);
        // The upper limit allows six frames, so a start well beyond the slider's position would
        // fail.
        Assert.InRange(Preview.SessionTime, pausedAt + 55, pausedAt + 55.1);
        Assert.False(Preview.Pause!.IsPaused);
        Assert.False(bar.Timeline.IsMoved);
    }

    [Fact]
    public void A_preview_closed_before_its_scene_has_loaded_leaves_no_scene_behind()
    {
        NewSession();

        // Both calls run in one step, so the close arrives while the scene is still loading.
        _f.Do(() =>
        {
            Preview.Open();
            Preview.Close();
        });
        // Gives a pending load time to finish, in case it would still bring up the scene.
        _f.Host.RunFrames(5);

        Assert.False(Preview.IsOpen);
        Assert.Null(_f.Host.Engine.Scenes.FindObjectOfType<SessionManager>());
        Assert.True(_f.Window.Canvas.RenderCanvas.Visible);
    }

    [Fact]
    public void A_session_that_ends_returns_to_the_editor_at_its_length()
    {
        _f.Do(_f.Main.OnButtonNewSession);
        _f.Do(() => CurrentSessionModel.TextScript = "0 | 3 | Short");

        _f.Do(Preview.Open);
        // The script's only line ends at 3 s; the limit of 1200 frames is 20 s of session time.
        Assert.True(_f.Host.RunUntil(() => !Preview.IsOpen, 60 * 20));

        // Compared to one decimal, as the stop falls on a frame and not exactly on 3.
        Assert.Equal(3, Preview.LastStoppedAt!.Value, 1);
    }

    /// <summary>
    /// Writes the whole record in the core file's format, so two moments can be compared without
    /// listing its fields.
    /// </summary>
    private static byte[] RecordBytes()
    {
        using var stream = new MemoryStream();
        CoreFile.Write(stream, CurrentSessionModel.CurrentSession!);
        return stream.ToArray();
    }

    /// <summary>
    /// Lists each file's path, length and last write time, so even a rewrite with the same content
    /// shows. The paths are sorted because GetFiles promises no order.
    /// </summary>
    private static string Snapshot(string folder) => string.Join("\n", Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal)
        .Select(p => p + " " + new FileInfo(p).Length + " " + File.GetLastWriteTimeUtc(p).Ticks));
}

/*
 * Drives the editor's session preview with real key and pointer events, checking that it starts,
 * pauses, moves to a chosen time and closes back to the editor. Both tests begin with
 * OpenWithSession, which opens the rig's window and then fills the static CurrentSessionModel, and
 * both start the preview with F5. Input goes through the rig, which keeps the window drawing while
 * xdotool runs; RunUntil then steps further frames for states that take longer to arrive.
 * Disposing the rig resets the shared model for the next test.
 */
using Sombrix.DizuravIrazi;
using Sombrix.DizuravIrazi.Views;
using Sombrix.DizuravIrazi.Views.Preview;
using Sombrix.Platform.UI;
using Sombrix.Sessions;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;
using static Sombrix.DizuravIrazi.Views.FeaturesTabManager;

namespace Sombrix.WindowTests.Editor;

/// <summary>The editor's preview in the window, driven by real X events: F5, pause, the slider, play, Escape.</summary>
[Collection(WindowCollection.Name)]
public sealed class PreviewWindowTests : IDisposable
{
    private const string Title = "DizuravIrazi preview test";

    private readonly EditorWindowRig _rig = new(Title);

    public void Dispose() => _rig.Dispose();

    private TestWindow Window => _rig.Window;

    /// <summary>
    /// Looked up anew at each use, so it follows the engine's current state. The tests also read it
    /// after Escape, to see IsOpen turn false.
    /// </summary>
    private SessionPreview Preview => SessionPreview.Find(Window.Engine)!;

    private void XDo(params string[] args) => _rig.XDo(args);

    /// <summary>
    /// Steps at most 600 frames, about 30 seconds at 20 fps and less at a higher rate. A condition
    /// that already holds costs no frame, and the last check after the loop lets one met by the
    /// final step pass.
    /// </summary>
    private void RunUntil(Func<bool> condition, string what)
    {
        for (var i = 0; i < 600 && !condition(); i++)
            Window.Window.Step();
        Assert.True(condition(), what);
    }

    /// <summary>Opens the editor at 1280×720 with a four-minute session of script, subliminals, brainwave settings and audio, on the brainwave tab.</summary>
    private void OpenWithSession()
    {
        var audio = TestFiles.Wav(_rig.User.File("voice.wav"), 240, rate: 8000);
        _rig.Open(1, 1280, 720, Platform.Raylib.Antialiasing.UnlessSoftwareRenderer);
        // Must come after the rig's Open, which resets the session model and would discard
        // anything set before it.
        CurrentSessionModel.Reinitialize();
        CurrentSessionModel.TextScript = string.Join("\n", Enumerable.Range(0, 24).Select(i => $"{i * 10} | 8 | The words of minute {i / 6}, line {i}"));
        CurrentSessionModel.TextSubliminals = new Session.TextSubliminals { Subliminals = "Relax\nCalm" };
        CurrentSessionModel.MindSyncSettings = new Session.MindSyncSettings
        {
            UseBinauralBeats = true, UseSlowStrobe = true, WakeFrequency = 12, TranceFrequency = 6, BringDownTime = 60,
            WakeUpTime = 30, BinauralBaseFrequency = 200,
        };
        SessionFileHandler.CopyAudioFileAndUpdateSessionModel(audio);
        // The first test checks that this same tab is current after the preview closes.
        _rig.Editor.Tabs.SetTab(FeatureTab.BRAINWAVE_SYNCH);
    }

    [WindowFact("xdotool")]
    public void F5_pause_the_slider_to_two_minutes_play_and_Escape()
    {
        OpenWithSession();
        Window.Frame("editor-before-preview", frames: 3);
        Assert.True(CurrentSessionModel.HasUnsavedChanges);

        // Without a window manager, keys go to the window under the pointer, so the pointer has to
        // be inside before F5.
        XDo("mousemove", "--window", _rig.Id, "640", "300");
        XDo("key", "F5");
        Assert.True(Preview.IsOpen);
        RunUntil(() => Preview is { IsPlaying: true, Rig.Runner.sessionRunning: true }, "the preview never began");
        // The expected rate is computed for this display, not fixed; after closing, the editor's
        // own 20 must be back.
        Assert.Equal(Playback.Flow.SessionFrameRate.For(Window.Engine.Xr, Window.Engine.Display).Rate, Window.Engine.Time.TargetFrameRate);
        for (var i = 0; i < 40; i++)
            Window.Window.Step();
        XDo("mousemove", "--window", _rig.Id, "660", "320");
        Window.Frame("editor-preview-playing", frames: 3);

        var bar = Preview.Bar!;
        _rig.Click(bar.PlayButton);
        Assert.True(Preview.Pause!.IsPaused);
        Window.Frame("editor-preview-paused", frames: 3);

        // Pointer positions are cut to whole pixels, and each pixel of a four-minute slider covers
        // a slice of time, hence the two seconds of tolerance.
        _rig.Point(bar.Timeline.PointOf(120));
        XDo("click", "1");
        Assert.True(bar.Timeline.IsMoved);
        Assert.InRange(bar.Timeline.Position, 118, 122);
        _rig.Click(bar.PlayButton);
        // The first run was paused after only a few seconds, so a time above 100 proves that
        // playing resumed from the slider.
        RunUntil(() => Preview is { IsPlaying: true, Rig.Runner.sessionRunning: true } && Preview.SessionTime > 100, "the preview never began at two minutes");
        Assert.InRange(Preview.SessionTime, 118, 123);
        for (var i = 0; i < 20; i++)
            Window.Window.Step();
        Window.Frame("editor-preview-two-minutes", frames: 3);

        XDo("key", "Escape");
        RunUntil(() => !Preview.IsOpen, "Escape did not close the preview");
        var frame = Window.Frame("editor-after-preview", frames: 3);
        Assert.Equal(FeatureTab.BRAINWAVE_SYNCH, _rig.Editor.Tabs.CurrentTab);
        Assert.True(CurrentSessionModel.HasUnsavedChanges);
        Assert.Equal(20, Window.Engine.Time.TargetFrameRate);
        Assert.True(_rig.Editor.Canvas.RenderCanvas.Visible);
        Assert.NotNull(frame);
    }

    [WindowFact("xdotool")]
    public void The_bars_keys_pause_move_the_slider_and_play_from_it()
    {
        OpenWithSession();
        XDo("mousemove", "--window", _rig.Id, "640", "300");
        XDo("key", "F5");
        RunUntil(() => Preview is { IsPlaying: true, Rig.Runner.sessionRunning: true } && Preview.SessionTime > 1, "the preview never began");
        var bar = Preview.Bar!;
        var ui = UISystem.For(Window.Engine);
        // The keyboard reaches the slider by Tab, as a person without a mouse would.
        for (var i = 0; i < 3 && ui.Focused != bar.Timeline; i++)
            XDo("key", "Tab");
        Assert.Same(bar.Timeline, ui.Focused);

        XDo("key", "space");
        Assert.True(Preview.Pause!.IsPaused, "Space did not pause");
        // Read after the pause, so the position stands still while the expected values are built
        // on it.
        var from = bar.Timeline.Position;
        var length = Preview.Length;
        // Each row starts where the one before it ended, so the order matters. End and Home make
        // the later rows independent of where the pause fell. The last row leaves the slider at
        // two page steps less one key step, which is where playing must begin at about 115
        // seconds.
        var rows = new (string Key, double Position)[]
        {
            ("Page_Up", from + PreviewTimeline.PageStep),
            ("Right", from + PreviewTimeline.PageStep + PreviewTimeline.KeyStep),
            ("Left", from + PreviewTimeline.PageStep),
            ("Page_Down", from),
            ("End", length),
            ("Home", 0),
            ("Page_Up", PreviewTimeline.PageStep),
            ("Page_Up", 2 * PreviewTimeline.PageStep),
            ("Left", 2 * PreviewTimeline.PageStep - PreviewTimeline.KeyStep),
        };
        foreach (var (key, position) in rows)
        {
            XDo("key", key);
            Assert.True(Math.Abs(bar.Timeline.Position - position) < 1e-6, $"after {key} the slider is at {bar.Timeline.Position}, not {position}");
            Assert.True(Preview.Pause!.IsPaused, key + " ended the pause");
        }

        // Space while the slider has the keyboard plays from the slider.
        XDo("key", "space");
        RunUntil(() => Preview is { IsPlaying: true, Rig.Runner.sessionRunning: true } && Preview.SessionTime > 100, "the preview never began at the slider");
        Assert.InRange(Preview.SessionTime, 115, 118);
        Assert.False(Preview.Pause!.IsPaused);
        Window.Frame("editor-preview-keys", frames: 3);
        XDo("key", "Escape");
        RunUntil(() => !Preview.IsOpen, "Escape did not close the preview");
    }
}

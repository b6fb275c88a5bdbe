/*
 * Drives the ribbon's audio export through the complete window: a finished export, a canceled one,
 * and a session with nothing to export. NewSession prepares the model, the queued answers go to
 * the questions and the file dialog in the order they open, and the results are read from the
 * status text and the disk.
 */
using Sombrix.DizuravIrazi.Export;
using Sombrix.Sessions;
using Sombrix.Testing;

namespace Sombrix.DizuravIrazi.Tests.Views;

/// <summary>
/// The tests change the static session model, so they share a collection with the other window
/// tests and don't run in parallel with them.
/// </summary>
[Collection(SessionModelCollection.Name)]
public sealed class ExportAudioCommandTests : IDisposable
{
    private readonly EditorFixture _f = new();

    public void Dispose() => _f.Dispose();

    private ExportAudioCommand Command => _f.Window.Canvas.SceneObject.GetComponent<ExportAudioCommand>()!;

    /// <summary>
    /// The session is created in one frame and filled in a later one, because the settings and the
    /// track belong to the session that exists by then. The track lasts 12 s whatever length is
    /// given.
    /// </summary>
    private void NewSession(float length, bool withTrack)
    {
        _f.Do(_f.Main.OnButtonNewSession);
        _f.Do(() =>
        {
            CurrentSessionModel.MindSyncSettings = new Session.MindSyncSettings
            {
                UseBinauralBeats = true, WakeFrequency = 12, TranceFrequency = 6, BringDownTime = 5, WakeUpTime = 5,
                BinauralBaseFrequency = 200, CustomLength = length,
            };
            if (withTrack)
                SessionFileHandler.CopyAudioFileAndUpdateSessionModel(TestFiles.Wav(_f.UserFile("voice.wav"), 12, rate: 22050, channels: 1));
        });
    }

    [Fact]
    public void The_ribbon_command_exports_tone_and_track_and_tells_where()
    {
        Assert.False(Command.Button!.Interactable);
        NewSession(30, withTrack: true);
        Assert.True(Command.Button!.Interactable);
        var target = _f.UserFile("calm.wav");
        _f.Reply("Tone and audio track").Reply("WAV float").ChooseFile(target);

        _f.Do(Command.Button.Click);

        Assert.Equal([ExportAudioCommand.ContentQuestion, ExportAudioCommand.FormatQuestion, ExportAudioCommand.DialogTitle], _f.Asked);
        // The track's 12 s decide the length of the export, not the custom length of 30 s.
        Assert.Equal("Exported the session's sound to calm.wav (12 seconds).", _f.Main.StatusText);
        // 12 s of track at 48 kHz, float stereo, after a 58-byte header.
        Assert.Equal(58 + 12L * 48000 * 2 * 4, new FileInfo(target).Length);
    }

    [Fact]
    public void Cancel_on_the_progress_panel_writes_nothing()
    {
        NewSession(1200, withTrack: false);
        var target = _f.UserFile("long.ogg");
        // Without a track there is no choice of content, so the format is the first thing asked
        // and a single reply is enough.
        _f.Reply("Ogg Vorbis").ChooseFile(target);
        var answer = _f.Host.NestedFrame;
        var cancelled = false;
        _f.Host.NestedFrame = dt =>
        {
            // Clicks Cancel once, on the first frame that shows the panel. Frames before and after
            // go to the fixture's handler, which answers the format question and the file dialog.
            if (ProgressPanelView.Open(_f.Host.Engine) is { } panel && !cancelled)
            {
                panel.CancelButton.Click();
                cancelled = true;
            }
            else
                answer?.Invoke(dt);
        };

        _f.Do(Command.Button!.Click);

        Assert.True(cancelled);
        Assert.Equal(ExportAudioCommand.CanceledText, _f.Main.StatusText);
        // NewSession made no voice.wav here, so the user's folder was empty before the export and
        // must be empty again, without a partial file.
        Assert.Empty(Directory.GetFileSystemEntries(_f.Outside));
    }

    [Fact]
    public void A_session_without_tone_or_track_says_there_is_nothing_to_export()
    {
        _f.Do(_f.Main.OnButtonNewSession);

        _f.Do(Command.Button!.Click);

        Assert.Equal(ExportAudioCommand.NothingToExportText, _f.Main.StatusText);
        // The command finds out that there is nothing to export before it asks for a format or a
        // file.
        Assert.Empty(_f.Asked);
    }
}

/*
 * Turns the session being edited into a sound file in three stages: it works out which sound
 * sources exist, asks the user what to write and where, then hands one request to
 * SessionSoundExport on a worker thread under ProgressPanel. Each question can end the run, and
 * nothing is rendered before a target path is chosen. The outcome comes back as canceled, failed
 * or done, and becomes a log entry and a status text. Apart from a run, session events keep the
 * button usable only while a session is open.
 */
using Sombrix.DizuravIrazi.Views;
using Sombrix.Platform.Events;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Platform.UI.Dialogs;
using Sombrix.Sessions;

namespace Sombrix.DizuravIrazi.Export;

/// <summary>
/// The ribbon's "Export audio…": asks what to export and as what, where to, then renders the
/// session being edited (unsaved edits included) under a progress panel.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class ExportAudioCommand : Component
{
    public const string Caption = "Export audio…";
    public const string NothingToExportText = "This session has no sound to export: switch on the binaural beats or isochronic tones, or add an audio file.";
    public const string ContentQuestion = "Export the brainwave tone mixed with the audio track, or the tone alone?";
    public const string FormatQuestion = "Export the sound as:";
    public const string DialogTitle = "Export audio";
    public const string ProgressTitle = "Exporting the session's sound…";
    public const string CanceledText = "Export cancelled; nothing was written.";

    /// <summary>
    /// Run tests these answers by index: 0 mixes the track in, 1 leaves it out, 2 stops. Reordering
    /// them means changing those tests and the cancelIndex passed with them.
    /// </summary>
    public static readonly string[] ContentAnswers = ["Tone and audio track", "Tone alone", "Cancel"];
    /// <summary>
    /// The order must match the switch in Run, where 0 to 2 pick a format and 3 falls through to
    /// null.
    /// </summary>
    public static readonly string[] FormatAnswers = ["WAV 16-bit", "WAV float", "Ogg Vorbis", "Cancel"];

    public UIButton? Button;

    /// <summary>Where the outcome is told (the window's status line).</summary>
    public Action<string>? showStatus;

    public void OnEvent(CurrentSessionModel.SessionLoadedEvent e) => Refresh();

    public void OnEvent(CurrentSessionModel.SessionUpdatedEvent e) => Refresh();

    /// <summary>Runs the command.</summary>
    public void Run()
    {
        if (!CurrentSessionModel.hasSession())
            return;
        var settings = CurrentSessionModel.MindSyncSettings;
        // Slow strobe alone does not count as a tone; HasTone looks only at binaural beats and
        // isochronic tones.
        var tone = SessionSoundExport.HasTone(settings);
        var audioName = CurrentSessionModel.AudioFileName;
        var audioPath = string.IsNullOrEmpty(audioName) ? "" : SessionFileHandler.getPathForAudioFile(audioName);
        // An audio file that is named but missing on disk counts as no track, so a session with a
        // tone can still be exported.
        var track = audioPath.Length > 0 && File.Exists(audioPath);
        if (!tone && !track)
        {
            Status(NothingToExportText);
            return;
        }
        // With a single source there is nothing to ask: a lone track is included, a lone tone goes
        // without one.
        var withTrack = track;
        if (tone && track)
        {
            var content = QuestionPanel.Ask(Engine, ContentQuestion, ContentAnswers, cancelIndex: 2);
            if (content == 2)
                return;
            withTrack = content == 0;
        }
        var format = QuestionPanel.Ask(Engine, FormatQuestion, FormatAnswers, cancelIndex: 3) switch
        {
            0 => SoundExportFormat.Wav16,
            1 => SoundExportFormat.WavFloat,
            2 => SoundExportFormat.OggVorbis,
            _ => (SoundExportFormat?)null,
        };
        if (format is not { } chosen)
            return;
        var extension = chosen == SoundExportFormat.OggVorbis ? "ogg" : "wav";
        var title = CurrentSessionModel.Title;
        var name = string.IsNullOrWhiteSpace(title) ? "Session" : title;
        // Stays null when the dialog is canceled. It is read straight after the call, so the
        // callback has to run before SaveFilePanel returns.
        string? target = null;
        NativeFileDialog.SaveFilePanel(DialogTitle, "", PreferencesModel.SessionPath, name, [extension], (canceled, path) =>
        {
            if (!canceled)
                target = path;
        });
        if (target is null)
            return;
        // The audio path is passed even for the tone alone, because Export takes the session's
        // length from the decoded track whether or not it is mixed in.
        var request = new SoundExportRequest(Copy(settings), CurrentSessionModel.TextScript, track ? audioPath : null,
            CurrentSessionModel.IsLooping, withTrack, chosen, target);
        Log.Info("Exporting the session's sound to " + target);
        // Returns only when the work has ended. If the panel cannot be shown, the work never
        // starts and the outcome is canceled.
        var outcome = ProgressPanel.Run(Engine, ProgressTitle, (progress, cancel) => SessionSoundExport.Export(request, progress, cancel));
        var file = Path.GetFileName(target);
        if (outcome.Canceled)
            Status(CanceledText);
        else if (outcome.Error is { } error)
        {
            Log.Error("Sound export failed: " + error.Message);
            Status("Could not export the sound to " + file + ": " + error.Message);
        }
        else
            Status(DoneText(file, outcome.Result!));
    }

    /// <summary>The status line after an export that wrote <paramref name="file"/>.</summary>
    public static string DoneText(string file, SoundExportResult result)
    {
        var text = "Exported the session's sound to " + file + " (" + SessionUtils.getLengthFormatted((float)result.Seconds) + ").";
        // A track peaking at 1.25 gets the scale 1 / 1.25 = 0.8, shown as 80 %. Both notes can
        // appear, as the two scales are independent factors.
        if (result.TrackScale < 1)
            text += " The audio track passes full scale; the mix was lowered to " + Percent(result.TrackScale) + " so it does not clip.";
        if (result.ToneScale < 1)
            text += " The tone was lowered to " + Percent(result.ToneScale) + " of its level so the mix does not clip.";
        return text;
    }

    protected override void Awake()
    {
        EventBus.Instance.Register(this);
        Refresh();
    }

    protected override void OnDestroy() => EventBus.Instance.Unregister(this);

    /// <summary>
    /// Rounds down to a tenth of a percent, so a scale just under 1 never reads as 100 %: 0.9996
    /// gives 999 / 10 = 99.9 %.
    /// </summary>
    private static string Percent(double scale) => Math.Floor(scale * 1000) / 10 + " %";

    private void Refresh()
    {
        if (Button is not null)
            Button.Interactable = CurrentSessionModel.hasSession();
    }

    private void Status(string text)
    {
        Log.Info(text);
        showStatus?.Invoke(text);
    }

    // The worker reads its own copy, never the record the window edits.
    private static Session.MindSyncSettings? Copy(Session.MindSyncSettings? s) => s is null ? null : new Session.MindSyncSettings
    {
        UseBinauralBeats = s.UseBinauralBeats,
        UseSlowStrobe = s.UseSlowStrobe,
        UseIsochronicTones = s.UseIsochronicTones,
        ShouldOscillateInTrance = s.ShouldOscillateInTrance,
        WakeFrequency = s.WakeFrequency,
        TranceFrequency = s.TranceFrequency,
        OscillationFrequencyRange = s.OscillationFrequencyRange,
        OscillationTime = s.OscillationTime,
        BinauralBaseFrequency = s.BinauralBaseFrequency,
        BringDownTime = s.BringDownTime,
        WakeUpTime = s.WakeUpTime,
        CustomLength = s.CustomLength,
    };
}

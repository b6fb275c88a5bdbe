using Sombrix.Platform.Events;
using Sombrix.Sessions;
using static Sombrix.DizuravIrazi.CurrentSessionModel;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>The session's audio file name and length, refreshed on every New, Load and change.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class AudioTabViewModel
{
    /// <summary>Shown while the session has no audio file.</summary>
    public const string NO_AUDIOFILE_STRING = "- None -";

    private IAudioTabView? audioTabView;
    private string _filename = "";
    private float _audioLength;

    public string Filename
    {
        get => _filename;
        set
        {
            _filename = value;
            audioTabView?.SetFilename(string.IsNullOrEmpty(value) ? NO_AUDIOFILE_STRING : value);
        }
    }

    public float AudioLength
    {
        get => _audioLength;
        set
        {
            _audioLength = value;
            audioTabView?.SetAudioLength(FormatAudioLength(value));
        }
    }

    /// <summary>" - " for an unknown length (-1 or less), otherwise the length in words (empty for 0).</summary>
    public static string FormatAudioLength(float value) =>
        value <= -1 ? " - " : SessionUtils.getLengthFormatted(value);

    /// <summary>Attaches the view, subscribes and shows the model's audio.</summary>
    public void Init(IAudioTabView view)
    {
        audioTabView = view;
        EventBus.Instance.Register(this);
        ReloadFromSession();
    }

    /// <summary>Stops listening (the view is gone).</summary>
    public void Shutdown() => EventBus.Instance.Unregister(this);

    public void OnEvent(SessionUpdatedEvent e) => ReloadFromSession();

    public void OnEvent(SessionLoadedEvent e) => ReloadFromSession();

    public void ReloadFromSession()
    {
        Filename = AudioFileName;
        AudioLength = AudioFileLength;
        audioTabView?.SetAudioRemovable(hasSession() && AudioFileName.Length > 0);
    }

    /// <summary>Takes the file as the session's audio.</summary>
    /// <param name="problem">Why it was not taken, for the user; null when it was.</param>
    public bool LoadAudiofileAtPath(string filePath, out string? problem) => LoadAudioAtPath(filePath, out problem);

    public void clearAudioFile() => ClearAudio();
}

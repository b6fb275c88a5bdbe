using Sombrix.Platform.Events;
using Sombrix.Sessions;
using static Sombrix.DizuravIrazi.CurrentSessionModel;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>
/// The summary beside the tabs: the quoted title, the description, the length in words and
/// whether the session loops, recomputed on every New, Load and change.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class SummaryViewModel
{
    /// <summary>Shown for a title or description that is empty.</summary>
    public const string MissingText = "Missing!";

    private ISummaryView? summaryView;
    private string? _measuredScript = "";
    private float _scriptLength = SessionUtils.MeasureTextScript("");
    private string _title = "";
    private string _description = "";
    private string _length = "";
    private bool _isLooping;

    public string Title
    {
        get => _title;
        set
        {
            _title = value;
            summaryView?.SetTitle(value);
        }
    }

    public string Description
    {
        get => _description;
        set
        {
            _description = value;
            summaryView?.SetDescription(value);
        }
    }

    public string Length
    {
        get => _length;
        set
        {
            _length = value;
            summaryView?.SetLength(value);
        }
    }

    public bool IsLooping
    {
        get => _isLooping;
        set
        {
            _isLooping = value;
            summaryView?.SetLooping(value);
        }
    }

    /// <summary>Subscribes and attaches the view; the summary is filled by the next event.</summary>
    public void Init(ISummaryView view)
    {
        EventBus.Instance.Register(this);
        summaryView = view;
    }

    /// <summary>Stops listening; called when the view is destroyed.</summary>
    public void Shutdown() => EventBus.Instance.Unregister(this);

    public void OnEvent(SessionLoadedEvent e) => UpdateSummary();

    public void OnEvent(SessionUpdatedEvent e) => UpdateSummary();

    public void UpdateSummary()
    {
        var title = CurrentSessionModel.Title;
        Title = string.IsNullOrEmpty(title) ? MissingText : "\"" + title + "\"";
        var description = CurrentSessionModel.Description;
        Description = string.IsNullOrEmpty(description) ? MissingText : description;
        IsLooping = CurrentSessionModel.IsLooping;
        Length = SessionUtils.getLengthFormatted(SessionLength());
    }

    /// <summary>
    /// How long the player plays the session (<see cref="Playback.SessionLength.Of(float, float, Session.MindSyncSettings?)"/>);
    /// -1 when it has neither audio, script nor a custom length.
    /// </summary>
    /// <remarks>
    /// Taking the custom length as a third candidate beside the audio and script would list a four-minute
    /// session with the default brainwave settings as ten minutes, a length the player never plays.
    /// </remarks>
    public float SessionLength()
    {
        var script = MeasureScript(CurrentSessionModel.TextScript);
        var audio = AudioFileLength;
        var mindSync = CurrentSessionModel.MindSyncSettings;
        if (audio <= 0 && script <= 0 && (mindSync == null || mindSync.CustomLength <= 0))
            return -1;
        return Playback.SessionLength.Of(audio, script, mindSync);
    }

    // Every keystroke in any field recomputes the summary; a long script is parsed again only when it changed.
    private float MeasureScript(string? script)
    {
        if (!string.Equals(script, _measuredScript, StringComparison.Ordinal))
        {
            _scriptLength = SessionUtils.MeasureTextScript(script);
            _measuredScript = script;
        }
        return _scriptLength;
    }
}

using Sombrix.Platform.Events;
using Sombrix.Platform.Runtime;
using Sombrix.Sessions;

namespace Sombrix.DizuravIrazi.Views.Brainwave;

/// <summary>
/// Connects the BRAINWAVE_SYNCH tab to the session: shows the session's brainwave settings in the
/// handler after each Load or New and hands every settings record the author's edits build back
/// to the model. The wake-up input follows the session's looping flag.
/// </summary>
/// <remarks>Frame thread only. Showing a record writes nothing back.</remarks>
public sealed class MindSyncOptionsViewModel : Component
{
    private Session.MindSyncSettings? _mindSyncSettings;
    private MindSyncOptionsHandler? _mindSyncOptionsHandler;

    /// <summary>The record shown; setting it hands it to the model, which announces it.</summary>
    public Session.MindSyncSettings? mindSyncSettings
    {
        get => _mindSyncSettings;
        set
        {
            _mindSyncSettings = value;
            CurrentSessionModel.MindSyncSettings = value;
        }
    }

    /// <summary>Shows the record in <paramref name="mindSyncOptionsHandler"/> and remembers it.</summary>
    public void RegisterHandler(MindSyncOptionsHandler mindSyncOptionsHandler)
    {
        mindSyncOptionsHandler.SetOptionsForLoopingSession(CurrentSessionModel.IsLooping);
        mindSyncOptionsHandler.SetMindSyncSettings(_mindSyncSettings);
        _mindSyncOptionsHandler = mindSyncOptionsHandler;
    }

    /// <summary>Takes the session's record (none when it has none) and shows it.</summary>
    public void UpdateFromCurrentSessionModel()
    {
        _mindSyncSettings = CurrentSessionModel.MindSyncSettings;
        if (_mindSyncOptionsHandler == null)
            return;
        _mindSyncOptionsHandler.SetOptionsForLoopingSession(CurrentSessionModel.IsLooping);
        _mindSyncOptionsHandler.SetMindSyncSettings(_mindSyncSettings);
    }

    public void OnEvent(CurrentSessionModel.SessionLoadedEvent e) => UpdateFromCurrentSessionModel();

    /// <summary>Follows the session's looping flag, which decides whether a wake-up time is needed.</summary>
    public void OnEvent(CurrentSessionModel.SessionUpdatedEvent e)
    {
        if (_mindSyncOptionsHandler is { } handler && handler.isLooping != CurrentSessionModel.IsLooping)
            handler.SetOptionsForLoopingSession(CurrentSessionModel.IsLooping);
    }

    protected override void Awake() => EventBus.Instance.Register(this);

    protected override void OnEnable() => UpdateFromCurrentSessionModel();

    protected override void OnDestroy() => EventBus.Instance.Unregister(this);
}

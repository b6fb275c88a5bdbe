using Sombrix.Platform.Events;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Storage;
using Sombrix.Sessions;
using Sombrix.Testing;

namespace Sombrix.DizuravIrazi.Tests;

/// <summary>
/// The model, the file handler and the bus are process-wide, so every test that uses them runs in
/// this one collection, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SessionModelCollection
{
    public const string Name = "session model";
}

/// <summary>
/// One test's world: a data folder of its own, the model back at its start state, the bus
/// events it sees, and the lines it logs.
/// </summary>
internal sealed class ModelFixture : IDisposable
{
    private readonly TempFolder _root = new();
    private readonly LogCapture _log = Sombrix.Platform.Logging.Log.Capture();

    public ModelFixture()
    {
        SessionFileHandler.Folders = new AuthoringFolders(AppFolders.UnderRoot(AuthoringFolders.ProgramName, _root.Path));
        CurrentSessionModel.ResetForTests();
        Directory.CreateDirectory(Outside);
        EventBus.Instance.Register(Events);
    }

    public EventRecorder Events { get; } = new();

    public LogCapture Log => _log;

    /// <summary>A folder outside the program's data, where the user's own files lie.</summary>
    public string Outside => Path.Combine(_root.Path, "user");

    public string DataFolder => SessionFileHandler.Folders.App.DataFolder;

    public string UserFile(string name) => Path.Combine(Outside, name);

    public string[] WorkingFiles() =>
        Directory.Exists(SessionFileHandler.WorkingFolder)
            ? Directory.GetFiles(SessionFileHandler.WorkingFolder, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(SessionFileHandler.WorkingFolder, f)).Order(StringComparer.Ordinal).ToArray()
            : [];

    public void Dispose()
    {
        EventBus.Instance.Unregister(Events);
        _log.Dispose();
        _root.Dispose();
    }
}

/// <summary>Records the session events with the unsaved-changes flag as each handler saw it.</summary>
internal sealed class EventRecorder
{
    public List<string> Seen { get; } = [];

    public void OnEvent(CurrentSessionModel.SessionLoadedEvent e) => Seen.Add("Loaded");

    public void OnEvent(CurrentSessionModel.SessionUpdatedEvent e) => Seen.Add("Updated:" + CurrentSessionModel.HasUnsavedChanges);

    public void OnEvent(CurrentSessionModel.SessionUpdatedSaveStatusEvent e) => Seen.Add("SaveStatus:" + CurrentSessionModel.HasUnsavedChanges);

    public void Clear() => Seen.Clear();
}

using System.Globalization;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Sessions;

namespace Sombrix.Player.Library.Import;

/// <summary>
/// One archive in the import list: its name, a marker and a status for whether it is in the
/// library, and the import of it when selected, with a progress bar while it runs.
/// </summary>
/// <remarks>Frame thread only; the unpacking itself runs on a worker (<see cref="ImportJobs"/>).</remarks>
public sealed class ImportableFileButton : Component
{
    public const string NotInLibraryText = "Session is not yet in Library";
    public const string NewerText = "Session is newer than same session in Library";
    public const string PresentText = "Session already in Library";
    public const string ImportingText = "Importing...";
    public const string SuccessText = "Imported successfully";
    public const string FailedText = "Import maybe failed?!";

    public new UILabel? Name;
    public UILabel? Status;

    /// <summary>The second status line: why an import failed.</summary>
    public UILabel? Reason;

    /// <summary>Shown while the archive is being imported.</summary>
    public UIProgressBar? Progress;

    public UIImage? ImportSuccess;
    public UIImage? ImportOngoing;
    public UIImage? AlreadyPresent;
    public UIImage? UpdatePossible;
    public UIImage? NewFile;
    public UIImage? ImportFailed;

    /// <summary>True from a click until the import has ended (set and cleared on the frame thread).</summary>
    public bool isImporting;

    /// <summary>Where the texts end (a fraction of the item's width) while the progress bar is shown beside them; otherwise they run to the end.</summary>
    public float TextRightWhileImporting = 0.54f;

    private SessionFileBrowseManager.ImportableFile? _file;
    private ImportJob? _job;
    private InstallProgress? _shownProgress;

    /// <summary>The item's record; setting it refreshes the item.</summary>
    public SessionFileBrowseManager.ImportableFile? ImportableFile
    {
        get => _file;
        set
        {
            _file = value;
            Reload();
        }
    }

    /// <summary>Refreshes the item from its record; an import of the same archive still running shows as ongoing.</summary>
    public void Reload()
    {
        Detach();
        isImporting = false;
        ClearVisuals();
        SetText(Name, "");
        SetText(Status, "");
        SetText(Reason, "");
        ShowProgressBar(false);
        if (_file is null)
            return;
        SetText(Name, _file.name);
        if (ImportJobs.For(Engine).Running(_file.path) is { } running)
        {
            Attach(running);
            return;
        }
        if (!_file.existsInLibrary)
            Show(NewFile, NotInLibraryText);
        else if (_file.isNewer)
            Show(UpdatePossible, NewerText);
        else
            Show(AlreadyPresent, PresentText);
    }

    /// <summary>Hides all six markers.</summary>
    public void ClearVisuals()
    {
        foreach (var marker in (ReadOnlySpan<UIImage?>)[ImportSuccess, ImportOngoing, AlreadyPresent, UpdatePossible, NewFile, ImportFailed])
            SetShown(marker, false);
    }

    /// <summary>Imports the item's archive; ignored while it is importing.</summary>
    public void OnClicked()
    {
        if (isImporting || _file is null)
            return;
        var library = new PlayerFolders(Engine.Folders).LibraryFolder;
        Attach(ImportJobs.For(Engine).Start(_file.path, library));
    }

    private void Attach(ImportJob job)
    {
        isImporting = true;
        _job = job;
        _shownProgress = null;
        ClearVisuals();
        Show(ImportOngoing, ImportingText);
        SetText(Reason, "");
        if (Progress is not null)
        {
            Progress.Value = 0;
            Progress.Text = "";
            ShowProgressBar(true);
        }
        job.Finished += OnFinished;
        ShowProgress();
    }

    private void Detach()
    {
        if (_job is not null)
            _job.Finished -= OnFinished;
        _job = null;
    }

    private void OnFinished(ImportJob job)
    {
        Detach();
        var result = job.Result!;
        ClearVisuals();
        ShowProgressBar(false);
        if (result.Succeeded)
        {
            Show(ImportSuccess, SuccessText);
            Log.Info(result.CoreEntry ?? "");
            // Newest first in the library: the import counts as the session's last change.
            var now = DateTime.Now;
            foreach (var core in result.CoreFiles)
            {
                try
                {
                    File.SetLastWriteTime(core, now);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
        else
        {
            Show(ImportFailed, FailedText);
            SetText(Reason, result.Reason);
        }
        isImporting = false;
    }

    protected override void Update()
    {
        if (_job is not null)
            ShowProgress();
    }

    protected override void OnDestroy() => Detach();

    private void ShowProgress()
    {
        if (Progress is null || _job?.Progress is not { } progress || progress == _shownProgress)
            return;
        _shownProgress = progress;
        // Whole percents: each step draws the panel again.
        Progress.Value = MathF.Floor(progress.Fraction * 100) / 100;
        Progress.Text = Describe(progress);
    }

    /// <summary>What the bar says: the phase, its percentage and, for the byte phases, the size in megabytes.</summary>
    public static string Describe(InstallProgress progress)
    {
        var percent = (int)MathF.Floor(progress.Fraction * 100);
        var megabytes = (progress.Total / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);
        return progress.Phase switch
        {
            InstallPhase.Unpacking => $"Unpacking: {percent} % of {megabytes} MB",
            InstallPhase.Unscrambling => $"Unscrambling: {percent} % of {megabytes} MB",
            InstallPhase.UnpackingInner => $"Unpacking the session: {percent} % of {megabytes} MB",
            _ => "Moving into the library",
        };
    }

    private void Show(UIImage? marker, string status)
    {
        SetShown(marker, true);
        SetText(Status, status);
    }

    private void ShowProgressBar(bool shown)
    {
        SetShown(Progress, shown);
        foreach (var label in (ReadOnlySpan<UILabel?>)[Name, Status, Reason])
        {
            if (label is not null)
                label.Area.AnchorMax = label.Area.AnchorMax with { X = shown ? TextRightWhileImporting : 1 };
        }
    }

    private static void SetShown(UIElement? element, bool shown)
    {
        if (element is not null && element.SceneObject.ActiveSelf != shown)
            element.SceneObject.SetActive(shown);
    }

    private static void SetText(UILabel? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }
}

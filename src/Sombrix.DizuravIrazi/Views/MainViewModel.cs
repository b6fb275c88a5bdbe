using Sombrix.Platform.Events;
using Sombrix.Platform.Logging;
using Sombrix.Sessions;
using static Sombrix.DizuravIrazi.CurrentSessionModel;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>
/// The main window's state and commands: the title, which of the summary and features or the
/// transfer screen is shown, and the ribbon's New, Load, Save, Save As and Transfer.
/// </summary>
/// <remarks>
/// Frame thread only. Besides the model's unsaved-changes flag it keeps its own mark of whether
/// the session changed since the last New, Load, Save or Save As; with it set, New, Load and
/// closing the window ask first whether to save.
/// </remarks>
public sealed class MainViewModel
{
    private IMainView? mainView;
    private string _title = "";
    private bool _showSummaryAndFeatures;
    private bool _showWifiTransfer;

    public string Title
    {
        get => _title;
        set
        {
            _title = value;
            mainView?.UpdateTitle(value);
        }
    }

    public bool ShowSummaryAndFeatures
    {
        get => _showSummaryAndFeatures;
        set
        {
            _showSummaryAndFeatures = value;
            mainView?.ShowSummaryAndFeatures(value);
        }
    }

    public bool ShowWifiTransfer
    {
        get => _showWifiTransfer;
        set
        {
            _showWifiTransfer = value;
            mainView?.ShowWifiTransfer(value);
        }
    }

    /// <summary>A remark added to the status of a successful save (the text script's state); empty for none.</summary>
    public Func<string>? saveRemark;

    /// <summary>True when the session changed since the last New, Load, Save or Save As.</summary>
    public bool ChangedSinceFileOperation { get; private set; }

    /// <summary>Subscribes, attaches the view and sets the title to <paramref name="title"/>.</summary>
    public void Init(IMainView view, string title)
    {
        EventBus.Instance.Register(this);
        mainView = view;
        Title = title;
    }

    /// <summary>Stops listening to the bus (the window is gone).</summary>
    public void Shutdown() => EventBus.Instance.Unregister(this);

    public void OnEvent(SessionLoadedEvent e)
    {
        ChangedSinceFileOperation = false;
        ShowSummaryAndFeatures = true;
        ShowWifiTransfer = false;
    }

    public void OnEvent(SessionUpdatedEvent e) => ChangedSinceFileOperation = true;

    /// <summary>New: asks about unsaved changes first, then starts an empty session.</summary>
    public void OnButtonNewSession()
    {
        mainView?.EndEdit();
        if (!ConfirmDiscard())
            return;
        Reinitialize();
        mainView?.ShowStatus("New session.");
    }

    /// <summary>Load: asks about unsaved changes first, then opens the Load dialog.</summary>
    public void OnButtonLoadSession()
    {
        mainView?.EndEdit();
        if (!ConfirmDiscard())
            return;
        mainView?.LoadSessionSelection();
    }

    /// <summary>Loads an archive chosen in the dialog or dropped on the window, without asking.</summary>
    /// <returns>True when the archive's session is now the one edited.</returns>
    public bool LoadSessionFromFile(string path)
    {
        var name = Path.GetFileName(path);
        try
        {
            if (!WithProgress("Loading " + name, progress => LoadSessionFile(path, progress)))
            {
                mainView?.ShowStatus("Could not load " + name + ": it holds no session.");
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not load " + path + ": " + e.Message);
            mainView?.ShowStatus("Could not load " + name + ": " + e.Message);
            return false;
        }
        mainView?.ShowStatus("Loaded " + name + ".");
        return true;
    }

    /// <summary>Save: writes the session to its archive; a session that has none yet goes through Save As.</summary>
    /// <returns>True when the session was saved.</returns>
    public bool OnButtonSaveSession()
    {
        mainView?.EndEdit();
        if (!hasSession())
            return false;
        if (string.IsNullOrEmpty(CurrentSessionPath))
            return mainView?.SaveSessionSelection() ?? false;
        var path = CurrentSessionPath;
        if (!Report(WithProgress("Saving " + Path.GetFileName(path), progress => SaveSessionFile(progress)), path))
            return false;
        ChangedSinceFileOperation = false;
        return true;
    }

    /// <summary>Save As: opens the Save As dialog.</summary>
    /// <returns>True when the session was saved.</returns>
    public bool OnButtonSaveAs()
    {
        mainView?.EndEdit();
        return hasSession() && (mainView?.SaveSessionSelection() ?? false);
    }

    /// <summary>Saves to a path chosen in the Save As dialog; it becomes the session's archive.</summary>
    public bool SaveSessionTo(string path)
    {
        if (!Report(WithProgress("Saving " + Path.GetFileName(path), progress => SaveSessionFileAs(path, progress)), path))
            return false;
        ChangedSinceFileOperation = false;
        return true;
    }

    /// <summary>Finalize: asks where, then writes the session as a finalized archive (the session keeps its own archive).</summary>
    /// <returns>True when the finalized archive was written.</returns>
    public bool OnButtonFinalizeSession()
    {
        mainView?.EndEdit();
        return hasSession() && (mainView?.FinalizeSessionSelection() ?? false);
    }

    /// <summary>Writes the finalized archive to a path chosen in the Finalize dialog.</summary>
    public bool FinalizeSessionTo(string path)
    {
        var name = Path.GetFileName(path);
        var written = WithProgress("Finalizing " + name, progress => FinalizeSessionFile(path, FinalizedSessionSettings.Default, progress));
        mainView?.ShowStatus(written ? "Finalized " + name + "." : "Could not finalize " + name + "; nothing was written.");
        return written;
    }

    /// <summary>Transfer: shows the transfer screen, or leaves it (back to the session, or the empty window without one).</summary>
    public void OnButtonWirelessTransferSession()
    {
        mainView?.EndEdit();
        if (!ShowWifiTransfer)
        {
            ShowWifiTransfer = true;
            ShowSummaryAndFeatures = false;
        }
        else
        {
            ShowWifiTransfer = false;
            if (hasSession())
                ShowSummaryAndFeatures = true;
        }
    }

    /// <summary>The window is asked to close: true when it may (nothing to save, saved, or the user lets the changes go).</summary>
    public bool OnCloseRequested()
    {
        mainView?.EndEdit();
        return ConfirmDiscard();
    }

    /// <summary>
    /// With changes since the last file operation, asks whether to save them: Save saves (a
    /// canceled or failed save answers false), Don't Save answers true, Cancel false.
    /// </summary>
    public bool ConfirmDiscard()
    {
        if (!hasSession() || !ChangedSinceFileOperation || mainView is null)
            return true;
        return mainView.AskToSaveChanges(CurrentSessionModel.Title ?? "") switch
        {
            SaveChangesAnswer.Save => OnButtonSaveSession(),
            SaveChangesAnswer.DontSave => true,
            _ => false,
        };
    }

    private bool WithProgress(string title, Func<Action<string, double>, bool> work) =>
        mainView is null ? work(static (_, _) => { }) : mainView.RunWithProgress(title, work);

    private bool Report(bool saved, string path)
    {
        var name = Path.GetFileName(path);
        var remark = saved ? saveRemark?.Invoke() ?? "" : "";
        mainView?.ShowStatus(saved ? "Saved " + name + "." + (remark.Length > 0 ? " " + remark : "") : "Could not save " + name + "; the previous archive is unchanged.");
        return saved;
    }
}

namespace Sombrix.DizuravIrazi.Views;

/// <summary>The main window as its view model drives it.</summary>
public interface IMainView
{
    void UpdateTitle(string title);

    void ShowSummaryAndFeatures(bool value);

    /// <summary>Lets the user pick an archive to load (the Load dialog) and loads it.</summary>
    void LoadSessionSelection();

    /// <summary>Lets the user pick where to save (the Save As dialog) and saves there.</summary>
    /// <returns>True when the session was saved; false when the dialog was canceled or the save failed.</returns>
    bool SaveSessionSelection();

    void ShowWifiTransfer(bool value);

    /// <summary>Lets the user pick where to write a finalized archive (the Finalize dialog) and writes it there.</summary>
    /// <returns>True when it was written.</returns>
    bool FinalizeSessionSelection();

    /// <summary>Asks whether to save the changes to the session titled <paramref name="title"/> first.</summary>
    SaveChangesAnswer AskToSaveChanges(string title);

    /// <summary>Shows a line in the window's status line.</summary>
    void ShowStatus(string text);

    /// <summary>Runs work that blocks the frame thread with a progress panel titled <paramref name="title"/>; the work reports (step, 0 to 1).</summary>
    T RunWithProgress<T>(string title, Func<Action<string, double>, T> work);

    /// <summary>Ends the edit of the focused field, so its value reaches the model before a command runs.</summary>
    void EndEdit();
}

/// <summary>The answers to "Save changes to …?".</summary>
public enum SaveChangesAnswer
{
    Save,
    DontSave,
    Cancel,
}

using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.UI.Dialogs;

/// <summary>
/// The programs' file dialogs: open one file, open several, save one. Each calls its callback
/// once, with canceled and the answer, before it returns; the dialog is the toolkit's own
/// (<see cref="FileDialog"/>), drawn over the window of the engine whose frame is running.
/// </summary>
/// <remarks>Frame thread, inside a frame (from a component, a routine or a widget's event).</remarks>
public static class NativeFileDialog
{
    /// <summary>A dialog to pick one existing file in <paramref name="startingPath"/>, listing files with the given extensions (without dot).</summary>
    /// <param name="action">Called with (canceled, path); an empty answer is canceled with no path.</param>
    public static void OpenFilePanel(string openFileTitle, string startingPath, string[] extensions, Action<bool, string?> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        AnswerOne(Show(FileDialogMode.OpenFile, openFileTitle, startingPath, extensions, null), action);
    }

    /// <summary>A dialog to choose a file to write, proposing <paramref name="defaultName"/>; <paramref name="message"/> is not shown.</summary>
    /// <param name="action">Called with (canceled, path); an empty answer is canceled with no path.</param>
    public static void SaveFilePanel(string title, string message, string startingPath, string defaultName, string[] extensions, Action<bool, string?> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        AnswerOne(Show(FileDialogMode.SaveFile, title, startingPath, extensions, defaultName), action);
    }

    /// <summary>A dialog to pick several files.</summary>
    /// <param name="action">Called with (canceled, paths); no answer or an empty list is canceled with no paths.</param>
    public static void OpenMultipleFilesPanel(string title, string startingPath, string[] extensions, Action<bool, string[]?> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var result = Show(FileDialogMode.OpenFiles, title, startingPath, extensions, null);
        if (result.Canceled || result.Paths.Count == 0)
            action(true, null);
        else
            action(false, result.Paths.ToArray());
    }

    private static void AnswerOne(FileDialogResult result, Action<bool, string?> action)
    {
        var path = result.Paths.Count > 0 ? result.Paths[0] : null;
        if (result.Canceled || string.IsNullOrEmpty(path))
            action(true, null);
        else
            action(false, path);
    }

    private static FileDialogResult Show(FileDialogMode mode, string title, string startingPath, string[] extensions, string? proposedName)
    {
        var engine = Engine.Current;
        if (engine is null)
        {
            Log.Error("A file dialog can only be opened during a frame.");
            return FileDialogResult.Cancel;
        }
        return FileDialog.Show(engine, mode, title ?? "", startingPath, extensions, proposedName);
    }
}

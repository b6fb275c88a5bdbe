using Sombrix.Platform.Logging;
using Sombrix.Platform.Storage;

namespace Sombrix.Platform.Raylib;

/// <summary>
/// What a desktop program does first: it makes sure there is a display before anything touches
/// the windowing system or the audio device, then makes its data folder and writes its log there.
/// </summary>
/// <remarks>Main thread, once, before the engine is made. Dispose at the program's end to close the log file.</remarks>
public sealed class DesktopStart : IDisposable
{
    private readonly FileLogSink _log;

    private DesktopStart(AppFolders folders, FileLogSink log)
    {
        Folders = folders;
        _log = log;
    }

    /// <summary>The program's folders, its data folder made.</summary>
    public AppFolders Folders { get; }

    /// <summary>
    /// The start of the program <paramref name="programName"/>; null without a display, after one
    /// line on standard error that names <paramref name="title"/> and says why (the program then
    /// exits with <see cref="WindowHost.NoDisplayExitCode"/>).
    /// </summary>
    public static DesktopStart? Begin(string title, string programName) =>
        Begin(title, programName, WindowHost.FindDisplayProblem(), Console.Error);

    internal static DesktopStart? Begin(string title, string programName, string? displayProblem, TextWriter error)
    {
        // Said before the audio device starts, so the reason is not buried under the device's own lines.
        if (displayProblem is not null)
        {
            error.WriteLine($"{title} cannot open its window: {displayProblem}.");
            return null;
        }
        var folders = AppFolders.ForProgram(programName);
        Directory.CreateDirectory(folders.DataFolder);
        var log = new FileLogSink(folders.LogFile);
        Log.AddSink(log);
        return new DesktopStart(folders, log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _log.Dispose();
    }
}

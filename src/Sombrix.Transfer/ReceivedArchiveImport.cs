using Sombrix.Platform.Tasks;
using Sombrix.Sessions;

namespace Sombrix.Transfer;

/// <summary>
/// Installs a received archive into the library: the VR manager's quality reset on the frame
/// loop, the installation on a worker, then the download file deleted on the frame loop.
/// </summary>
internal sealed class ReceivedArchiveImport(TransferProgress progress, Action<string> status)
{
    /// <summary>
    /// Called on a worker, and returns on one. <paramref name="done"/> runs on the frame loop once
    /// the download file is gone. A null <paramref name="finalizedSessions"/> takes the player's
    /// default key setting.
    /// </summary>
    public async Task RunAsync(BackgroundTasks tasks, DownloadFile download, string library, Action? resetQuality,
        FinalizedSessionSettings? finalizedSessions, Action done)
    {
        progress.IsImporting = true;
        try
        {
            await tasks.SwitchToFrameLoop();
            resetQuality?.Invoke();
            await BackgroundTasks.SwitchToWorker();
            var installed = SessionInstaller.Install(download.Path, library, settings: finalizedSessions);
            progress.LastFileInstalled = installed.Succeeded;
            status(installed.Succeeded
                ? "Download complete, session added successfully"
                : "Download failed, error in reading file");
            await tasks.SwitchToFrameLoop();
        }
        finally
        {
            progress.IsImporting = false;
        }
        download.Delete();
        done();
        await BackgroundTasks.SwitchToWorker();
    }
}

namespace Sombrix.Playback.Flow;

/// <summary>
/// Fetches a fresh copy of the legal text into the data folder: the scene flow's download, on
/// the run-wide <see cref="GeneralManager"/>'s object. It checks the copy with
/// <see cref="Ambient.LegalText.TryDecode"/> before it replaces the file, and asks the
/// legal text views to read again when it has written one.
/// </summary>
public interface ILegalTextDownload
{
    void DownloadLegalText();
}

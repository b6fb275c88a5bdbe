using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Storage;
using Sombrix.Platform.Web;
using Sombrix.Playback.Ambient;
using Sombrix.Playback.Flow;
using Sombrix.Sessions;

namespace Sombrix.Player.Flow;

/// <summary>
/// Fetches a fresh copy of the legal text from <see cref="legalTextUrl"/> into the data folder
/// ("legal.txt"), then lets the legal text views read it again. Only a successful answer that
/// passes the legal text check replaces the file, through a temporary file; anything else is
/// logged and the file stays as it was.
/// </summary>
/// <remarks>Frame thread only; one download at a time.</remarks>
public sealed class LegalTextDownload : Component, ILegalTextDownload
{
    /// <summary>The address of the plain-text legal document; empty: no download (the desktop).</summary>
    public string legalTextUrl = "";

    private Routine? _running;

    /// <summary>True while a download runs.</summary>
    public bool IsDownloading => _running is { IsDone: false };

    public void DownloadLegalText()
    {
        if (IsDownloading)
            return;
        if (string.IsNullOrWhiteSpace(legalTextUrl))
        {
            Log.Info("No address is set for the legal text: the text that ships with the player is shown.");
            return;
        }
        _running = StartRoutine(Download(legalTextUrl));
    }

    private IEnumerator<Wait?> Download(string url)
    {
        var request = Engine.Web.Get(url);
        while (!request.IsDone)
            yield return null;
        var result = request.Result;
        var code = request.ResponseCode;
        var bytes = request.Bytes;
        var error = request.Error;
        request.Dispose();
        if (result != WebRequestResult.Success || bytes == null)
        {
            Log.Warning($"The legal text could not be downloaded ({(code > 0 ? "status " + code : error ?? result.ToString())}); the text shown stays as it was.");
            yield break;
        }
        if (!LegalText.TryDecode(bytes, out _, out var problem))
        {
            Log.Warning($"The downloaded legal text is not used: {problem}.");
            yield break;
        }
        var path = new PlayerFolders(Engine.Folders).LegalText;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The legal text could not be stored: " + e.Message);
            yield break;
        }
        Log.Info("The legal text was updated.");
        foreach (var view in Scenes.FindObjectsOfType<ImpressManager>())
        {
            if (view.IsActiveAndEnabled)
                view.ReloadImpress();
        }
    }
}

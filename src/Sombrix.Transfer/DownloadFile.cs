using Sombrix.Platform.Logging;
using Sombrix.Sessions;

namespace Sombrix.Transfer;

/// <summary>
/// The one file a received archive is written to before it is installed; its path is fixed, so
/// nothing a server sends decides where bytes land.
/// </summary>
/// <remarks>The client's worker, except <see cref="Delete"/>, which the frame loop may call.</remarks>
internal sealed class DownloadFile(string path, Action<string> status)
{
    public string Path { get; } = path;

    /// <summary>The open file; none when nothing is being received.</summary>
    public FileStream? Stream { get; private set; }

    /// <summary>Makes the file (and its folder) anew; false, with the failure reported, when it cannot be.</summary>
    public bool TryOpen()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            Stream = ZupFileHandler.createTransmittableSessionFileStream(Path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
            return false;
        }
    }

    /// <summary>Appends to the open file; false, with the failure reported and the partial file gone, when it cannot be written.</summary>
    public bool TryAppend(ReadOnlySpan<byte> bytes)
    {
        try
        {
            Stream!.Write(bytes);
            return true;
        }
        catch (IOException e)
        {
            Fail(e);
            return false;
        }
    }

    /// <summary>Closes the file, keeping it.</summary>
    public void Close()
    {
        Stream?.Dispose();
        Stream = null;
    }

    /// <summary>Removes the file if it is there; a failure is logged.</summary>
    public void Delete()
    {
        try
        {
            if (File.Exists(Path))
                File.Delete(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
        }
    }

    // Disk full, no access: the partial file goes.
    private void Fail(Exception e)
    {
        Log.Error("The received file cannot be stored: " + e.Message);
        status("Download failed, the file cannot be stored");
        Close();
        try
        {
            File.Delete(Path);
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException)
        {
        }
    }
}

using Sombrix.Platform.Logging;
using Sombrix.Platform.Zip;

namespace Sombrix.Sessions;

/// <summary>
/// The player's unpacking of session archives (".zup") into its library folder, finalized
/// sessions included: their scrambled inner archive is unscrambled and unpacked on the way.
/// </summary>
/// <remarks>
/// Stateless; runs on the calling thread (the local import calls it from a worker thread).
/// </remarks>
public static class ZupFileHandler
{
    /// <summary>
    /// Unpacks <paramref name="sourcefile"/> into <paramref name="targetFolder"/> (created when
    /// missing) and then any finalized session found there. Returns none on failure; otherwise the
    /// name of the archive's last entry that ends with "zupcore", or the empty text when it has none
    /// (as a finalized archive has none of its own).
    /// </summary>
    /// <exception cref="SessionFileException">A finalized session's descriptor cannot be read or its scrambled archive is missing.</exception>
    public static string? UnzipTemporaryFile(string sourcefile, string targetFolder, FinalizedSessionSettings? settings = null)
    {
        try
        {
            Directory.CreateDirectory(targetFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not create {targetFolder}: {e.Message}");
            return null;
        }
        var status = ZipFacility.Unpack(sourcefile, targetFolder);
        Log.Info("Tried to unzip session to " + targetFolder);
        Log.Info("unzipstatus: " + status);
        if (status != ZipFacility.Success)
            return null;
        if (!HandleNewFinalizedSessions(targetFolder, settings))
            return null;
        var entries = ZipFacility.ListEntries(sourcefile);
        if (entries is null)
            return "";
        return entries.LastOrDefault(e => e.EndsWith("zupcore", StringComparison.Ordinal)) ?? "";
    }

    /// <summary>
    /// Unscrambles and unpacks every finalized session (a ".zupfinal" descriptor with its
    /// ".zupzz" scrambled archive) lying directly in <paramref name="targetFolder"/>, in listing
    /// order, and deletes its files. True when every one was unpacked; stops at the first that was not.
    /// </summary>
    /// <exception cref="SessionFileException">
    /// A descriptor cannot be read or its scrambled archive is missing; that session's files are
    /// deleted first, so one broken session does not fail every later import.
    /// </exception>
    public static bool HandleNewFinalizedSessions(string targetFolder, FinalizedSessionSettings? settings = null) =>
        HandleNewFinalizedSessions(targetFolder, settings, null);

    /// <summary><see cref="HandleNewFinalizedSessions(string, FinalizedSessionSettings?)"/> reporting its two phases to <paramref name="progress"/>.</summary>
    internal static bool HandleNewFinalizedSessions(string targetFolder, FinalizedSessionSettings? settings, Action<InstallProgress>? progress)
    {
        settings ??= FinalizedSessionSettings.Default;
        if (!Directory.Exists(targetFolder))
            return true;
        foreach (var file in Directory.GetFiles(targetFolder))
        {
            if (!string.Equals(Path.GetExtension(file), ".zupfinal", StringComparison.Ordinal))
                continue;
            var x = Path.Join(targetFolder, Path.GetFileNameWithoutExtension(file));
            int status;
            try
            {
                var description = CoreFile.ReadDescription(file);
                DecryptSession(x + ".zupzz", settings.KeyFor(description.Name), progress);
                status = ZipFacility.Unpack(x + ".zupzzz", targetFolder,
                    progress is null ? null : p => progress(new InstallProgress(InstallPhase.UnpackingInner, p.BytesWritten, p.TotalBytes)), out _);
                Log.Info("Tried to unzip session to " + targetFolder);
                Log.Info("unzipstatus: " + status);
            }
            finally
            {
                CleanUpFinalizeTempFiles(x);
            }
            if (status != ZipFacility.Success)
                return false;
        }
        return true;
    }

    /// <summary>Unscrambles <paramref name="filepath"/> with key <paramref name="ki"/> into the same path + "z", replacing any file there.</summary>
    /// <exception cref="SessionFileException">The scrambled file is missing or cannot be read.</exception>
    public static void DecryptSession(string filepath, byte[] ki) => DecryptSession(filepath, ki, null);

    private static void DecryptSession(string filepath, byte[] ki, Action<InstallProgress>? progress)
    {
        ArgumentNullException.ThrowIfNull(ki);
        FileStream source;
        try
        {
            source = new FileStream(filepath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SessionFileException(filepath, e is FileNotFoundException or DirectoryNotFoundException
                ? "the scrambled session archive is missing"
                : "the scrambled session archive cannot be opened (" + e.Message + ")", e);
        }
        using (source)
        using (var target = new FileStream(filepath + "z", FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
        {
            if (progress is null)
            {
                EncryptionTool.Xor(source, target, ki);
                return;
            }
            var total = source.Length;
            var step = Math.Max(1, total / 100);
            long reported = 0;
            progress(new InstallProgress(InstallPhase.Unscrambling, 0, total));
            EncryptionTool.Xor(source, target, ki, done =>
            {
                if (done - reported < step && done < total)
                    return;
                reported = done;
                progress(new InstallProgress(InstallPhase.Unscrambling, done, Math.Max(total, done)));
            });
        }
    }

    /// <summary>Deletes <paramref name="name"/> + ".zup", ".zupfinal", ".zupzz" and ".zupzzz"; missing ones are passed over.</summary>
    public static void CleanUpFinalizeTempFiles(string name)
    {
        foreach (var extension in (ReadOnlySpan<string>)[".zup", ".zupfinal", ".zupzz", ".zupzzz"])
        {
            try
            {
                File.Delete(name + extension);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not delete {name + extension}: {e.Message}");
            }
        }
    }

    /// <summary>A new, empty file at <paramref name="filePath"/> opened for writing; an existing file there is deleted first.</summary>
    public static FileStream createTransmittableSessionFileStream(string filePath)
    {
        if (File.Exists(filePath))
            File.Delete(filePath);
        return new FileStream(filePath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }
}

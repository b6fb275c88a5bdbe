using System.Globalization;
using Sombrix.Platform.Audio;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Zip;
using Sombrix.Sessions;

namespace Sombrix.DizuravIrazi;

/// <summary>
/// The authoring tool's file layer: the temporary folder with the working folder of the session
/// being edited, loading and saving archives, copying audio and picture files, and the Ogg Vorbis
/// conversion. Holds no state of its own beyond where the data folder is.
/// </summary>
/// <remarks>
/// Frame thread; every operation blocks until its file work is done. The folder names are fixed,
/// so only one load or save runs at a time.
/// </remarks>
public static class SessionFileHandler
{
    /// <summary>The name of the working folder inside the temporary folder.</summary>
    public const string currentSessionPath = "current_session.temp";

    internal const string RecordFileName = "current_session.zupcore";
    internal const string PicturesFolderName = "sublimpics";
    internal const string CoreFileType = ".zupcore";

    private static AuthoringFolders? s_folders;

    /// <summary>The program's folders under its data folder.</summary>
    /// <remarks>Set once at start-up (tests point it at a folder of their own).</remarks>
    public static AuthoringFolders Folders
    {
        get => s_folders ??= AuthoringFolders.ForThisMachine();
        set => s_folders = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The temporary folder, with a trailing separator.</summary>
    public static string GetTemporaryPath() => Folders.TemporaryFolder;

    /// <summary>The working folder: the session's audio file and its <c>sublimpics</c> folder.</summary>
    public static string WorkingFolder => Folders.WorkingFolder;

    internal static string PicturesFolder => WorkingFolder + "/" + PicturesFolderName;

    /// <summary>Exists only during Save: what is zipped into the archive.</summary>
    internal static string StagingFolder => Folders.StagingFolder;

    /// <summary>Exists only during Load: the archive is unpacked here, and replaces the temporary folder only once it has yielded a record.</summary>
    internal static string LoadingFolder => Path.Join(Folders.App.DataFolder, "loading") + "/";

    /// <summary>Deletes every file and subfolder of <paramref name="path"/>; the folder itself stays.</summary>
    public static void CleanFolder(string path)
    {
        if (!Directory.Exists(path))
            return;
        foreach (var file in Directory.GetFiles(path))
            File.Delete(file);
        foreach (var folder in Directory.GetDirectories(path))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Unpacks an archive (or takes a bare record file) and reads its record. Only when a record
    /// results does the unpacked content replace the temporary folder; otherwise the temporary
    /// folder, and so the session being edited, stays as it was.
    /// </summary>
    /// <returns>The record, or null (the reason is logged).</returns>
    public static Session_1_1? LoadSessionFile(string filePath) => LoadSessionFile(filePath, null);

    /// <inheritdoc cref="LoadSessionFile(string)"/>
    /// <param name="progress">Told each step ("Unpacking") and how far it is (0 to 1).</param>
    public static Session_1_1? LoadSessionFile(string filePath, Action<string, double>? progress)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        var name = Path.GetFileNameWithoutExtension(filePath);
        var fileName = Path.GetFileName(filePath);
        var temp = GetTemporaryPath();
        var loading = LoadingFolder;
        DeleteFolder(loading);
        Directory.CreateDirectory(loading);
        try
        {
            if (IsBareRecordFile(filePath))
            {
                try
                {
                    File.Copy(filePath, loading + fileName, overwrite: true);
                    Directory.CreateDirectory(loading + name);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error(e.Message);
                }
            }
            else
            {
                // A failed unpacking shows as a missing record file below; the facility logs why.
                progress?.Invoke("Unpacking", 0);
                ZipFacility.Unpack(filePath, loading, progress is null ? null : p => progress("Unpacking", p.Fraction), out _);
            }

            var coreFile = FindCoreFileInPath(loading);
            if (coreFile.Length == 0 || !File.Exists(coreFile))
            {
                Log.Error("FinalizedSessions Not yet supported!");
                return null;
            }

            Session_1_1? record = null;
            try
            {
                record = CoreFile.Read(coreFile);
            }
            catch (SessionFileException e)
            {
                Log.Error(e.Message);
            }
            if (record == null)
                return null;

            // An archive renamed after it was saved still holds the folder named like its record
            // file; without it the session would lose its audio and pictures at the next save.
            var folderName = Directory.Exists(loading + name) ? name : Path.GetFileNameWithoutExtension(coreFile);
            MoveFile(coreFile, loading + RecordFileName);
            if (folderName.Length > 0 && Directory.Exists(loading + folderName))
            {
                Log.Info("renaming " + temp + folderName + " to " + temp + currentSessionPath);
                MoveFolder(loading + folderName, loading + currentSessionPath);
            }

            ReplaceTemporaryFolder(loading, temp);
            return record;
        }
        finally
        {
            DeleteFolder(loading);
        }
    }

    /// <summary>
    /// Packs the working folder and the record into the archive <paramref name="filePath"/>. The
    /// archive is built beside the target and moved over it only when complete, so a failed save
    /// leaves an existing archive as it was.
    /// </summary>
    /// <returns>True when the archive was written; false, with the reason logged, otherwise.</returns>
    public static bool SaveSessionFile(Session_1_1 sessionData, string filePath) => SaveSessionFile(sessionData, filePath, null);

    /// <inheritdoc cref="SaveSessionFile(Session_1_1, string)"/>
    /// <param name="progress">
    /// Told each step ("Copying files n/N", "Writing the record", "Packing n/N") and how far the
    /// whole save is (0 to 1).
    /// </param>
    public static bool SaveSessionFile(Session_1_1 sessionData, string filePath, Action<string, double>? progress)
    {
        ArgumentNullException.ThrowIfNull(sessionData);
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        var name = Path.GetFileNameWithoutExtension(filePath);
        Log.Info("newSessionName: " + name);
        var temp = GetTemporaryPath();
        var staging = StagingFolder;
        try
        {
            Directory.CreateDirectory(WorkingFolder);
            DeleteFolder(staging);
            Directory.CreateDirectory(staging);

            Log.Info("renaming " + temp + currentSessionPath + " to " + temp + name);
            if (progress is null)
            {
                DirectoryCopy(WorkingFolder, staging + name, true);
            }
            else
            {
                var count = Directory.GetFiles(WorkingFolder, "*", SearchOption.AllDirectories).Length;
                var copied = 0;
                progress("Copying files 0/" + count, 0);
                CopyFolder(WorkingFolder, staging + name, () =>
                {
                    copied++;
                    progress("Copying files " + copied + "/" + count, CopyShare * copied / Math.Max(1, count));
                });
            }
            progress?.Invoke("Writing the record", CopyShare);
            CoreFile.Write(staging + name + CoreFileType, sessionData);

            if (File.Exists(temp + RecordFileName))
                File.Delete(temp + RecordFileName);

            Log.Info("trying to save to: " + filePath);
            if (progress is null)
                ZipFacility.ZipFolder(staging, filePath);
            else
                ZipFacility.ZipFolder(staging, filePath, p => progress("Packing " + p.EntriesDone + "/" + p.Entries, RecordShare + (1 - RecordShare) * p.Fraction));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not save to " + filePath + ": " + e.Message);
            return false;
        }
        finally
        {
            DeleteFolder(staging);
        }
    }

    /// <summary>
    /// Writes a finalized archive to <paramref name="filePath"/>: X.zupfinal (the descriptor) and
    /// X.zupzz (the session archive scrambled with the key from the title and the key suffix of
    /// <paramref name="settings"/>), X being the file's base name, as the player unpacks it. The
    /// file is replaced only once it is complete.
    /// </summary>
    /// <param name="progress">Told each step and how far it is (0 to 1).</param>
    /// <returns>True when the archive was written; false, with the reason logged, otherwise.</returns>
    public static bool SaveFinalizedSessionFile(Session_1_1 sessionData, string filePath, FinalizedSessionSettings settings,
        Action<string, double>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(sessionData);
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(settings);
        var name = Path.GetFileNameWithoutExtension(filePath);
        var finalizing = Path.Join(Folders.App.DataFolder, "finalizing") + "/";
        try
        {
            DeleteFolder(finalizing);
            Directory.CreateDirectory(finalizing + "out");
            var inner = finalizing + name + ".zup";
            if (!SaveSessionFile(sessionData, inner, progress is null ? null : (step, f) => progress(step, 0.7 * f)))
                return false;
            progress?.Invoke("Scrambling", 0.75);
            var description = new FinalSessionDescription(sessionData.getSessionCore());
            File.WriteAllBytes(finalizing + "out/" + name + ".zupzz", EncryptionTool.Encrypt(File.ReadAllBytes(inner), settings.KeyFor(description.Name)));
            CoreFile.WriteDescription(finalizing + "out/" + name + ".zupfinal", description);
            ZipFacility.ZipFolder(finalizing + "out", filePath, progress is null ? null : p => progress("Packing " + p.EntriesDone + "/" + p.Entries, 0.8 + 0.2 * p.Fraction));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            Log.Error("could not finalize to " + filePath + ": " + e.Message);
            return false;
        }
        finally
        {
            DeleteFolder(finalizing);
        }
    }

    /// <summary>The full path of an audio file in the working folder; empty text while the working folder does not exist.</summary>
    public static string getPathForAudioFile(string? currentSessionAudiofile) =>
        Directory.Exists(WorkingFolder) ? WorkingFolder + "/" + currentSessionAudiofile : "";

    /// <summary>
    /// Copies an audio file into the working folder under its own name, replacing a file of that
    /// name, and names it in the record.
    /// </summary>
    public static void CopyAudioFileAndUpdateSessionModel(string filePath)
    {
        Directory.CreateDirectory(WorkingFolder);
        var fileName = Path.GetFileName(filePath);
        CopyFile(filePath, WorkingFolder + "/" + fileName);
        CurrentSessionModel.SetAudioFileLoaded(fileName);
    }

    /// <summary>
    /// Deletes an audio file that the record no longer names from the working folder, so it is
    /// not packed into the next archive. Names that are not plain file names delete nothing.
    /// </summary>
    public static void RemoveAudioFile(string? currentSessionAudiofile)
    {
        if (!Directory.Exists(WorkingFolder) || !IsPlainFileName(currentSessionAudiofile))
            return;
        var path = WorkingFolder + "/" + currentSessionAudiofile;
        if (File.Exists(path))
            File.Delete(path);
    }

    /// <summary>The full paths of the subliminal pictures, in listing order; empty when a folder is missing.</summary>
    public static List<string> GetSublimPictures() =>
        Directory.Exists(PicturesFolder) ? [.. Directory.GetFiles(PicturesFolder)] : [];

    /// <summary>Copies each file into the picture folder under its own name, replacing a file of that name.</summary>
    public static void AddSublimPictures(IEnumerable<string> filePaths)
    {
        ArgumentNullException.ThrowIfNull(filePaths);
        Directory.CreateDirectory(PicturesFolder);
        foreach (var path in filePaths)
            CopyFile(path, PicturesFolder + "/" + Path.GetFileName(path));
    }

    /// <summary>Deletes the first picture file whose name equals <paramref name="selectedItemName"/> exactly, case included.</summary>
    public static void RemoveSubliminalPicture(string selectedItemName)
    {
        Directory.CreateDirectory(PicturesFolder);
        foreach (var path in Directory.GetFileSystemEntries(PicturesFolder))
        {
            if (string.Equals(Path.GetFileName(path), selectedItemName, StringComparison.Ordinal))
            {
                if (File.Exists(path))
                    File.Delete(path);
                return;
            }
        }
    }

    // Shares of a save's progress: copying into the staging folder, then the record, then packing.
    private const double CopyShare = 0.3;
    private const double RecordShare = 0.32;

    private static void CopyFolder(string source, string destination, Action fileCopied)
    {
        Directory.CreateDirectory(destination);
        foreach (var file in new DirectoryInfo(source).GetFiles())
        {
            file.CopyTo(Path.Combine(destination, file.Name), overwrite: true);
            fileCopied();
        }
        foreach (var folder in new DirectoryInfo(source).GetDirectories())
            CopyFolder(folder.FullName, Path.Combine(destination, folder.Name), fileCopied);
    }

    /// <summary>Copies a folder's files, and with <paramref name="copySubDirs"/> its subfolders, replacing existing files.</summary>
    /// <exception cref="DirectoryNotFoundException">The source folder does not exist.</exception>
    public static void DirectoryCopy(string sourceDirName, string destDirName, bool copySubDirs)
    {
        var source = new DirectoryInfo(sourceDirName);
        if (!source.Exists)
            throw new DirectoryNotFoundException("Source directory does not exist or could not be found: " + sourceDirName);
        Directory.CreateDirectory(destDirName);
        foreach (var file in source.GetFiles())
            file.CopyTo(Path.Combine(destDirName, file.Name), overwrite: true);
        if (!copySubDirs)
            return;
        foreach (var folder in source.GetDirectories())
            DirectoryCopy(folder.FullName, Path.Combine(destDirName, folder.Name), copySubDirs);
    }

    /// <summary>The record file of a folder: <c>FindFileOfTypeInPath(".zupcore", targetFolder)</c>.</summary>
    public static string FindCoreFileInPath(string targetFolder) => FindFileOfTypeInPath(CoreFileType, targetFolder);

    /// <summary>
    /// Among the folder's own files, the last in listing order whose extension (with its dot)
    /// equals <paramref name="filetype"/> exactly, case included; empty text when there is none.
    /// </summary>
    public static string FindFileOfTypeInPath(string filetype, string targetFolder)
    {
        if (!Directory.Exists(targetFolder))
            return "";
        var found = "";
        foreach (var file in Directory.GetFiles(targetFolder))
        {
            if (string.Equals(Path.GetExtension(file), filetype, StringComparison.Ordinal))
                found = file;
        }
        return found;
    }

    /// <summary>
    /// Writes <paramref name="clipSamples"/> (all frames of <paramref name="clip"/>, interleaved) as
    /// an Ogg Vorbis file named <paramref name="audioFilePath"/> + a random number + ".ogg".
    /// </summary>
    /// <param name="progress">Told the share of the frames encoded so far (0 to 1) after every block.</param>
    /// <returns>The path of the written file.</returns>
    public static string WriteAudioToOgg(string audioFilePath, AudioClip clip, float[] clipSamples, Action<double>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(clipSamples);
        var serial = Random.Shared.Next(int.MaxValue);
        var path = audioFilePath + serial.ToString(CultureInfo.InvariantCulture) + ".ogg";
        Action<int>? blockFed = null;
        if (progress is not null)
        {
            var frames = Math.Max(1L, clipSamples.Length / Math.Max(1, clip.Channels));
            var fed = 0L;
            blockFed = n =>
            {
                fed += n;
                progress(n == 0 ? 1 : Math.Min(1, (double)fed / frames));
            };
        }
        OggVorbisWriter.Write(path, clipSamples, clip.Channels, clip.Frequency, serial, blockFed);
        return path;
    }

    private static bool IsBareRecordFile(string filePath)
    {
        try
        {
            CoreFile.ReadCore(filePath);
            return true;
        }
        catch (SessionFileException)
        {
            return false;
        }
    }

    private static bool IsPlainFileName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && Path.GetFileName(name) == name && name.IndexOf('\\') < 0;

    private static void CopyFile(string source, string target)
    {
        // Choosing a file that already lies in the working folder must not fail.
        if (!string.Equals(Path.GetFullPath(source), Path.GetFullPath(target), StringComparison.Ordinal))
            File.Copy(source, target, overwrite: true);
    }

    private static void MoveFile(string source, string target)
    {
        if (!string.Equals(Path.GetFullPath(source), Path.GetFullPath(target), StringComparison.Ordinal))
            File.Move(source, target, overwrite: true);
    }

    private static void MoveFolder(string source, string target)
    {
        if (string.Equals(Path.GetFullPath(source), Path.GetFullPath(target), StringComparison.Ordinal))
            return;
        DeleteFolder(target);
        Directory.Move(source, target);
    }

    // The current session's folder is moved aside, not deleted, before the loaded one takes its
    // place, so a failure halfway never leaves it half gone.
    private static void ReplaceTemporaryFolder(string loading, string temp)
    {
        var current = Path.TrimEndingDirectorySeparator(temp);
        var aside = current + ".old";
        DeleteFolder(aside);
        Directory.CreateDirectory(Path.GetDirectoryName(current)!);
        if (Directory.Exists(current))
            Directory.Move(current, aside);
        try
        {
            Directory.Move(Path.TrimEndingDirectorySeparator(loading), current);
        }
        catch
        {
            if (Directory.Exists(aside) && !Directory.Exists(current))
                Directory.Move(aside, current);
            throw;
        }
        DeleteFolder(aside);
    }

    private static void DeleteFolder(string path)
    {
        if (Directory.Exists(path))
            Directory.Delete(path, recursive: true);
    }
}

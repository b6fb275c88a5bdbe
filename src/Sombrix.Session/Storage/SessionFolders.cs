using Sombrix.Platform.Logging;
using Sombrix.Platform.Storage;

namespace Sombrix.Sessions;

/// <summary>The player's storage folders, under its data folder P.</summary>
/// <remarks>Immutable; safe to share between threads.</remarks>
public sealed class PlayerFolders
{
    /// <summary>The program name whose data folder is P.</summary>
    public const string ProgramName = "Sombrix";

    /// <summary>Folders under the given program folders.</summary>
    public PlayerFolders(AppFolders app)
    {
        ArgumentNullException.ThrowIfNull(app);
        App = app;
    }

    /// <summary>The player's folders on this machine.</summary>
    public static PlayerFolders ForThisMachine() => new(AppFolders.ForProgram(ProgramName));

    /// <summary>The underlying program folders (P is <see cref="AppFolders.DataFolder"/>).</summary>
    public AppFolders App { get; }

    /// <summary>P + "/.v1Sessions": every installed session's core file and session folder; target of every unpacking.</summary>
    public string LibraryFolder => Path.Join(App.DataFolder, ZupGlobals.version1PathSuffix);

    /// <summary>P + "/v1Sessions": the earlier, visible name of the library folder.</summary>
    public string OldLibraryFolder => Path.Join(App.DataFolder, "v1Sessions");

    /// <summary>P + "/TransmittableSession.zup": the archive being received over Wi-Fi.</summary>
    public string WifiDownloadFile => Path.Join(App.DataFolder, "TransmittableSession.zup");

    /// <summary>External storage root (the home folder on the desktop) + "/zup_imports": archives placed for local import.</summary>
    public string ImportFolder => Path.Join(App.HomeFolder, "zup_imports");

    /// <summary>P + "/legal.txt": the downloaded legal text.</summary>
    public string LegalText => Path.Join(App.DataFolder, "legal.txt");

    /// <summary>The session folder of a core file: library folder + "/" + the core file's name without extension + "/".</summary>
    public string SessionFolder(string coreFilePath) =>
        Path.Join(LibraryFolder, Path.GetFileNameWithoutExtension(coreFilePath)) + "/";

    /// <summary>The picture folder of a core file: its session folder + "sublimpics/".</summary>
    public string PictureFolder(string coreFilePath) => SessionFolder(coreFilePath) + "sublimpics/";

    /// <summary>
    /// Takes the old library folder over. When the library folder does not exist yet the old one
    /// is renamed to it. When both exist, each old session whose name is free in the library (no
    /// core file and no session folder of that name) moves over, its session folder first, then
    /// its core file, by rename and never overwriting; what stays is logged, and the old folder is
    /// removed only once it is empty.
    /// </summary>
    /// <returns>The names of the old folder's entries that stayed behind (empty when all moved or there was no old folder).</returns>
    /// <remarks>Blocking file work: call it from a worker.</remarks>
    public IReadOnlyList<string> TakeOverOldLibraryFolder()
    {
        var old = OldLibraryFolder;
        var library = LibraryFolder;
        if (!Directory.Exists(old))
            return [];
        try
        {
            if (!Directory.Exists(library) && !File.Exists(library))
            {
                Directory.Move(old, library);
                Log.Info($"Moved the old library folder {old} to {library}.");
                return [];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The old library folder {old} could not be moved to {library}: {e.Message}");
            if (!Directory.Exists(library))
                return [Path.GetFileName(old)];
        }
        return MergeOldLibraryFolder(old, library);
    }

    private static List<string> MergeOldLibraryFolder(string old, string library)
    {
        var stayed = new List<string>();
        string[] cores;
        try
        {
            cores = Directory.GetFiles(old, "*" + CoreExtension, SearchOption.TopDirectoryOnly);
            Array.Sort(cores, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The old library folder {old} could not be listed: {e.Message}");
            return [Path.GetFileName(old)];
        }
        foreach (var core in cores)
        {
            var fileName = Path.GetFileName(core);
            var baseName = Path.GetFileNameWithoutExtension(core);
            if (!string.Equals(Path.GetExtension(core), CoreExtension, StringComparison.Ordinal) || baseName.Length == 0)
                continue;
            var folder = Path.Join(old, baseName);
            var targetCore = Path.Join(library, fileName);
            var targetFolder = Path.Join(library, baseName);
            if (PathExists(targetCore) || PathExists(targetFolder))
                continue;
            try
            {
                if (Directory.Exists(folder))
                    Directory.Move(folder, targetFolder);
                File.Move(core, targetCore, overwrite: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The old session {fileName} could not be moved into the library: {e.Message}");
            }
        }
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(old))
                stayed.Add(Path.GetFileName(entry));
            stayed.Sort(StringComparer.Ordinal);
            if (stayed.Count == 0)
                Directory.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The old library folder {old} could not be tidied: {e.Message}");
        }
        if (stayed.Count > 0)
            Log.Warning($"These entries stayed in the old library folder {old} (a session of the same name is in the library, or they are no sessions): {string.Join(", ", stayed)}");
        return stayed;
    }

    /// <summary>The extension of a core file, compared ordinally.</summary>
    public const string CoreExtension = ".zupcore";

    private static bool PathExists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;
}

/// <summary>The authoring tool's storage folders, under its data folder Q.</summary>
/// <remarks>Immutable; safe to share between threads.</remarks>
public sealed class AuthoringFolders
{
    /// <summary>The program name whose data folder is Q.</summary>
    public const string ProgramName = "DizuravIrazi";

    /// <summary>Folders under the given program folders.</summary>
    public AuthoringFolders(AppFolders app)
    {
        ArgumentNullException.ThrowIfNull(app);
        App = app;
    }

    /// <summary>The authoring tool's folders on this machine.</summary>
    public static AuthoringFolders ForThisMachine() => new(AppFolders.ForProgram(ProgramName));

    /// <summary>The underlying program folders (Q is <see cref="AppFolders.DataFolder"/>).</summary>
    public AppFolders App { get; }

    /// <summary>Q + "/temp/" (with the trailing separator): emptied when a session is created or loaded.</summary>
    public string TemporaryFolder => Path.Join(App.DataFolder, "temp") + "/";

    /// <summary>Temporary folder + "current_session.zupcore": the core file of the loaded archive.</summary>
    public string RecordFile => TemporaryFolder + "current_session.zupcore";

    /// <summary>Temporary folder + "current_session.temp": the session folder of the session being edited.</summary>
    public string WorkingFolder => TemporaryFolder + "current_session.temp";

    /// <summary>Q + "/saving/": exists only while saving; its content becomes the archive.</summary>
    public string StagingFolder => Path.Join(App.DataFolder, "saving") + "/";
}

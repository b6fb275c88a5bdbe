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

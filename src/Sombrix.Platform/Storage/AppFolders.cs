namespace Sombrix.Platform.Storage;

/// <summary>
/// The folders one program keeps its files in: the persistent data folder, the config folder
/// (preferences) and the home folder that serves as the external storage root on the desktop.
/// </summary>
public sealed class AppFolders
{
    public AppFolders(string programName, string dataFolder, string configFolder, string homeFolder)
    {
        ProgramName = programName;
        DataFolder = dataFolder;
        ConfigFolder = configFolder;
        HomeFolder = homeFolder;
    }

    public string ProgramName { get; }

    /// <summary>The persistent data folder (no trailing separator).</summary>
    public string DataFolder { get; }

    /// <summary>Where the preferences file lives.</summary>
    public string ConfigFolder { get; }

    /// <summary>The user's home folder; the external storage root of a desktop program.</summary>
    public string HomeFolder { get; }

    public string LogFile => Path.Combine(DataFolder, "log.txt");

    public string PreferencesFile => Path.Combine(ConfigFolder, "preferences.json");

    /// <summary>The folders of a program on this machine, after the XDG base-directory rules.</summary>
    public static AppFolders ForProgram(string programName)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var data = XdgOr("XDG_DATA_HOME", Path.Combine(home, ".local", "share"));
        var config = XdgOr("XDG_CONFIG_HOME", Path.Combine(home, ".config"));
        return new AppFolders(programName, Path.Combine(data, programName), Path.Combine(config, programName), home);
    }

    /// <summary>A program's folders under one root, for tests and portable runs.</summary>
    public static AppFolders UnderRoot(string programName, string root) =>
        new(programName,
            Path.Combine(root, "data", programName),
            Path.Combine(root, "config", programName),
            Path.Combine(root, "home"));

    private static string XdgOr(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        // The XDG rules ignore relative paths.
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : fallback;
    }
}

using Sombrix.Platform.Logging;

namespace Sombrix.Player.Library.Import;

/// <summary>
/// Finds the archives (".zup", any letter case) under a folder, at any depth, without following
/// linked folders (a link to a parent folder would never end) and passing over folders that
/// cannot be read and hidden (dot) files and folders.
/// </summary>
/// <remarks>Stateless; runs on a worker. Cancelling stops it between folders.</remarks>
public static class ImportScanner
{
    private static readonly EnumerationOptions s_oneLevel = new()
    {
        RecurseSubdirectories = false,
        IgnoreInaccessible = true,
        AttributesToSkip = 0,
        ReturnSpecialDirectories = false,
    };

    /// <summary>
    /// The archives under <paramref name="folder"/>: first a folder's own archives in the order the
    /// file system lists them, then each sub-folder in listing order, depth first.
    /// </summary>
    public static List<string> GetFilesRecursively(string folder, CancellationToken cancel = default) =>
        GetFilesRecursively(folder, cancel, static f => f.GetFileSystemInfos("*", s_oneLevel));

    /// <summary>The same with a folder lister of the caller's (tests stand in for folders that cannot be read).</summary>
    internal static List<string> GetFilesRecursively(string folder, CancellationToken cancel, Func<DirectoryInfo, FileSystemInfo[]> list)
    {
        var found = new List<string>();
        Walk(new DirectoryInfo(folder), found, list, cancel);
        return found;
    }

    /// <summary>
    /// The import list for the archives under <paramref name="folder"/>: presence in
    /// <paramref name="libraryFolder"/> by base name (ignoring letter case), newer when the
    /// archive was written after the installed core file.
    /// </summary>
    public static List<SessionFileBrowseManager.ImportableFile> ScanFiles(string folder, string libraryFolder, CancellationToken cancel = default)
    {
        var archives = GetFilesRecursively(folder, cancel);
        var installed = new Dictionary<string, DateTime>(StringComparer.InvariantCultureIgnoreCase);
        if (Directory.Exists(libraryFolder))
        {
            try
            {
                foreach (var core in Directory.EnumerateFiles(libraryFolder, "*.zupcore", s_oneLevel))
                    installed.TryAdd(Path.GetFileNameWithoutExtension(core), File.GetLastWriteTimeUtc(core));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The library folder {libraryFolder} cannot be listed: {e.Message}");
            }
        }

        var result = new List<SessionFileBrowseManager.ImportableFile>(archives.Count);
        foreach (var archive in archives)
        {
            var name = Path.GetFileNameWithoutExtension(archive);
            var exists = installed.TryGetValue(name, out var coreWritten);
            var newer = exists && LastWrite(archive) > coreWritten;
            result.Add(new SessionFileBrowseManager.ImportableFile(name, archive, exists, newer));
        }
        return result;
    }

    private static void Walk(DirectoryInfo folder, List<string> found, Func<DirectoryInfo, FileSystemInfo[]> list, CancellationToken cancel)
    {
        if (cancel.IsCancellationRequested)
            return;
        FileSystemInfo[] entries;
        try
        {
            entries = list(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Info($"Passing over {folder.FullName}: {e.Message}");
            return;
        }
        foreach (var entry in entries)
        {
            if (entry is FileInfo && !entry.Name.StartsWith('.') && entry.Name.EndsWith(".zup", StringComparison.OrdinalIgnoreCase))
                found.Add(entry.FullName);
        }
        foreach (var entry in entries)
        {
            if (entry is DirectoryInfo sub && !sub.Name.StartsWith('.') && !IsLink(sub))
                Walk(sub, found, list, cancel);
        }
    }

    private static bool IsLink(FileSystemInfo entry)
    {
        try
        {
            return entry.LinkTarget is not null || entry.Attributes.HasFlag(FileAttributes.ReparsePoint);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static DateTime LastWrite(string path)
    {
        try
        {
            return File.GetLastWriteTimeUtc(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DateTime.MinValue;
        }
    }
}

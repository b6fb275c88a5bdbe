using Sombrix.Platform.Logging;
using Sombrix.Sessions;

namespace Sombrix.Player.Library;

/// <summary>How a deletion ended.</summary>
public enum DeleteOutcome
{
    /// <summary>The library folder does not exist; nothing was looked at.</summary>
    NoLibraryFolder,

    /// <summary>The core file (and the session folder, when there was one) are gone.</summary>
    Deleted,

    /// <summary>The entry's files were not found where an installed session lies; nothing was deleted.</summary>
    NotIdentified,

    /// <summary>Deleting failed part way; see the message.</summary>
    Failed,
}

/// <summary>The result of one deletion.</summary>
public readonly record struct DeleteResult(DeleteOutcome Outcome, string? Error = null);

/// <summary>
/// Removes an installed session: its core file, which must lie directly in the library folder
/// with the extension ".zupcore", and its session folder, a direct child of the library folder
/// named like the core file without its extension. A session without media has no folder; then
/// the core file alone goes. The library folder itself is never removed (a core file named
/// ".zupcore" has no folder of its own), and symbolic links are removed as links, never followed.
/// </summary>
/// <remarks>Blocking file work; thread-safe.</remarks>
public static class SessionDeletion
{
    public const string IdentifiedMessage = "correctly identified files";
    public const string NotIdentifiedMessage = "NOT correctly identified files";

    public static DeleteResult Delete(PlayerFolders folders, string coreFile)
    {
        ArgumentNullException.ThrowIfNull(folders);
        var library = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folders.LibraryFolder));
        if (!Directory.Exists(library))
            return new DeleteResult(DeleteOutcome.NoLibraryFolder);
        if (string.IsNullOrEmpty(coreFile) || !IsCoreFileInLibrary(library, coreFile) || !IsFileOrLink(coreFile))
        {
            Log.Info(NotIdentifiedMessage);
            return new DeleteResult(DeleteOutcome.NotIdentified);
        }
        var baseName = Path.GetFileNameWithoutExtension(coreFile);
        var folder = baseName.Length == 0 ? null : Path.Join(library, baseName);
        Log.Info(IdentifiedMessage);
        try
        {
            File.Delete(coreFile);
            if (folder != null)
                DeleteFolder(folder);
            return new DeleteResult(DeleteOutcome.Deleted);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The session {coreFile} could not be deleted: {e.Message}");
            return new DeleteResult(DeleteOutcome.Failed, e.Message);
        }
    }

    private static bool IsCoreFileInLibrary(string library, string coreFile)
    {
        var full = Path.GetFullPath(coreFile);
        return string.Equals(Path.GetDirectoryName(full), library, StringComparison.Ordinal)
            && string.Equals(Path.GetExtension(full), PlayerFolders.CoreExtension, StringComparison.Ordinal);
    }

    private static bool IsFileOrLink(string path)
    {
        var info = new FileInfo(path);
        return info.LinkTarget != null || (info.Exists && !info.Attributes.HasFlag(FileAttributes.Directory));
    }

    private static void DeleteFolder(string folder)
    {
        var info = new DirectoryInfo(folder);
        if (info.LinkTarget != null)
        {
            // A link is removed as a link: its target stays.
            File.Delete(folder);
            return;
        }
        if (!info.Exists)
            return;
        DeleteTree(info);
    }

    private static void DeleteTree(DirectoryInfo folder)
    {
        foreach (var entry in folder.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo sub && sub.LinkTarget == null)
                DeleteTree(sub);
            else
                File.Delete(entry.FullName);
        }
        folder.Delete();
    }
}

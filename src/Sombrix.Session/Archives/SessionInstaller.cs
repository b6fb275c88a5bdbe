using Sombrix.Platform.Logging;
using Sombrix.Platform.Zip;

namespace Sombrix.Sessions;

/// <summary>
/// The one way a session archive enters the library (local import and Wi-Fi alike): unpacked into
/// a fresh hidden staging folder inside the library folder, checked there, and only then moved
/// into place, so a failed or damaged import leaves the library exactly as it was.
/// </summary>
/// <remarks>
/// Callable from any thread; several installations may unpack at once, each into its own staging
/// folder, while their moves into the library run one at a time under one lock. For each core
/// file X.zupcore the session folder X replaces the installed one whole (so pictures the author
/// removed are gone), and the core file moves last; anything else is merged file by file.
/// </remarks>
public static class SessionInstaller
{
    /// <summary>The name prefix of staging folders in the library folder.</summary>
    public const string StagingPrefix = ".staging-";

    private static readonly Lock s_moves = new();

    // Staging folders of installations still running; a leftover is any other staging folder.
    private static readonly HashSet<string> s_active = new(StringComparer.Ordinal);

    /// <summary>
    /// Installs <paramref name="archive"/> into <paramref name="libraryFolder"/> (created when
    /// missing). <paramref name="progress"/>, when given, hears each phase on the calling thread a
    /// limited number of times. Never throws for a bad archive or a failing disk; the result says why.
    /// </summary>
    public static InstallResult Install(string archive, string libraryFolder, Action<InstallProgress>? progress = null,
        FinalizedSessionSettings? settings = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(archive);
        ArgumentException.ThrowIfNullOrEmpty(libraryFolder);
        var library = Path.TrimEndingDirectorySeparator(Path.GetFullPath(libraryFolder));
        string staging;
        try
        {
            Directory.CreateDirectory(library);
            lock (s_moves)
            {
                RemoveLeftovers(library);
                staging = Path.Join(library, StagingPrefix + Guid.NewGuid().ToString("N")[..12]);
                Directory.CreateDirectory(staging);
                s_active.Add(staging);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(IsDiskFull(e) ? InstallFailure.NoSpace : InstallFailure.CannotWrite, $"{library} cannot be written: {e.Message}");
        }

        try
        {
            return InstallThrough(staging, archive, library, progress, settings);
        }
        finally
        {
            // Still counted as active while it is deleted, so no other installation touches it.
            DeleteQuietly(staging);
            lock (s_moves)
                s_active.Remove(staging);
        }
    }

    /// <summary>True when <paramref name="e"/> (or an exception inside it) says the disk is full.</summary>
    public static bool IsDiskFull(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            // ENOSPC on Unix systems; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
            if (e is IOException && (e.HResult is 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027)))
                return true;
        }
        return false;
    }

    private static InstallResult InstallThrough(string staging, string archive, string library, Action<InstallProgress>? progress,
        FinalizedSessionSettings? settings)
    {
        var status = ZipFacility.Unpack(archive, staging,
            progress is null ? null : p => progress(new InstallProgress(InstallPhase.Unpacking, p.BytesWritten, p.TotalBytes)), out var error);
        Log.Info("Tried to unzip session to " + library);
        Log.Info("unzipstatus: " + status);
        switch (status)
        {
            case ZipFacility.Success:
                break;
            case ZipFacility.WriteFailed:
                return Failed(IsDiskFull(error) ? InstallFailure.NoSpace : InstallFailure.CannotWrite, $"{archive} could not be unpacked: {error?.Message}");
            case ZipFacility.ArchiveUnreadable:
                return Failed(InstallFailure.Unreadable, $"{archive} cannot be opened: {error?.Message}");
            case ZipFacility.UnsafeEntry:
                return Failed(InstallFailure.NotASession, $"{archive} has entries outside its own folder");
            default:
                return Failed(InstallFailure.Damaged, $"{archive} is damaged: {error?.Message}");
        }

        try
        {
            if (!ZupFileHandler.HandleNewFinalizedSessions(staging, settings, progress))
                return Failed(InstallFailure.FinalizedUnreadable, $"{archive}: its finalized session does not unpack");
        }
        catch (SessionFileException e)
        {
            return Failed(InstallFailure.FinalizedUnreadable, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(IsDiskFull(e) ? InstallFailure.NoSpace : InstallFailure.CannotWrite, $"{archive}: {e.Message}");
        }

        // A session is a core file at the top of the archive; one in a sub-folder is never listed.
        var cores = Directory.GetFiles(staging)
            .Where(f => string.Equals(Path.GetExtension(f), ".zupcore", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToArray();
        if (cores.Length == 0)
            return Failed(InstallFailure.NotASession, $"{archive} holds no session");
        foreach (var core in cores)
        {
            if (!Readable(core, out var why))
                return Failed(InstallFailure.Damaged, $"{archive}: {why}");
        }

        progress?.Invoke(new InstallProgress(InstallPhase.Installing, 0, 1));
        try
        {
            lock (s_moves)
                MoveIntoPlace(staging, library, cores);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(IsDiskFull(e) ? InstallFailure.NoSpace : InstallFailure.CannotWrite, $"{archive} could not be moved into {library}: {e.Message}");
        }
        progress?.Invoke(new InstallProgress(InstallPhase.Installing, 1, 1));

        var installed = cores.Select(c => Path.Join(library, Path.GetFileName(c))).ToArray();
        var entryName = ZipFacility.ListEntries(archive)?.LastOrDefault(e => e.EndsWith("zupcore", StringComparison.Ordinal)) ?? "";
        return new InstallResult(InstallFailure.None, "", installed, entryName);
    }

    private static bool Readable(string core, out string why)
    {
        try
        {
            CoreFile.Read(core);
            why = "";
            return true;
        }
        catch (SessionFileException first)
        {
            try
            {
                CoreFile.ReadAlpha(core);
                why = "";
                return true;
            }
            catch (SessionFileException)
            {
                why = first.Message;
                return false;
            }
        }
    }

    /// <summary>Moves the checked session into the library; on any failure every step taken is undone.</summary>
    private static void MoveIntoPlace(string staging, string library, string[] cores)
    {
        var aside = Path.Join(staging, ".replaced");
        Directory.CreateDirectory(aside);
        var asideCount = 0;
        string MoveAside(string path)
        {
            var to = Path.Join(aside, (asideCount++).ToString(System.Globalization.CultureInfo.InvariantCulture));
            MoveEntry(path, to);
            return to;
        }

        var undo = new Stack<(string From, string To)>();
        void Move(string from, string to)
        {
            MoveEntry(from, to);
            undo.Push((to, from));
        }

        try
        {
            var sessionNames = cores.Select(Path.GetFileNameWithoutExtension).ToHashSet(StringComparer.Ordinal);
            foreach (var name in sessionNames)
            {
                var installed = Path.Join(library, name);
                if (Path.Exists(installed))
                    undo.Push((MoveAside(installed), installed));
                var incoming = Path.Join(staging, name);
                if (Directory.Exists(incoming))
                    Move(incoming, installed);
            }

            foreach (var entry in Directory.GetFileSystemEntries(staging).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(entry);
                if (entry == aside || cores.Contains(entry) || name.StartsWith(StagingPrefix, StringComparison.Ordinal)
                    || (sessionNames.Contains(name) && Directory.Exists(entry)) || IsFinalizedPart(name))
                    continue;
                Merge(entry, Path.Join(library, name), MoveAside, Move, undo);
            }

            foreach (var core in cores)
            {
                var installed = Path.Join(library, Path.GetFileName(core));
                if (Path.Exists(installed))
                    undo.Push((MoveAside(installed), installed));
                Move(core, installed);
            }
        }
        catch
        {
            while (undo.TryPop(out var step))
            {
                try
                {
                    MoveEntry(step.From, step.To);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Could not put {step.To} back: {e.Message}");
                }
            }
            throw;
        }
    }

    private static void Merge(string source, string target, Func<string, string> moveAside, Action<string, string> move,
        Stack<(string From, string To)> undo)
    {
        if (Directory.Exists(source))
        {
            if (!Path.Exists(target))
            {
                move(source, target);
                return;
            }
            if (!Directory.Exists(target))
                throw new IOException($"{target} is a file where the session has a folder");
            foreach (var child in Directory.GetFileSystemEntries(source).Order(StringComparer.Ordinal))
                Merge(child, Path.Join(target, Path.GetFileName(child)), moveAside, move, undo);
            return;
        }
        if (Directory.Exists(target))
            throw new IOException($"{target} is a folder where the session has a file");
        if (File.Exists(target))
            undo.Push((moveAside(target), target));
        move(source, target);
    }

    private static void MoveEntry(string from, string to)
    {
        if (Directory.Exists(from))
            Directory.Move(from, to);
        else
            File.Move(from, to);
    }

    private static bool IsFinalizedPart(string name) =>
        Path.GetExtension(name) is ".zupfinal" or ".zupzz" or ".zupzzz";

    /// <summary>Staging folders an earlier run left behind (a crash, a power cut) go before a new one is made.</summary>
    private static void RemoveLeftovers(string library)
    {
        foreach (var folder in Directory.GetDirectories(library, StagingPrefix + "*"))
        {
            if (s_active.Contains(folder))
                continue;
            Log.Info("Removing an unfinished import: " + folder);
            DeleteQuietly(folder);
        }
    }

    private static void DeleteQuietly(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not delete {folder}: {e.Message}");
        }
    }

    private static InstallResult Failed(InstallFailure failure, string detail)
    {
        Log.Warning("Session not installed: " + detail);
        return new InstallResult(failure, detail, [], null);
    }
}

/// <summary>The steps of an installation, in order; the two finalized ones only for a finalized session.</summary>
public enum InstallPhase
{
    Unpacking,
    Unscrambling,
    UnpackingInner,
    Installing,
}

/// <summary>How far one phase of an installation has come (bytes for the first three).</summary>
public readonly record struct InstallProgress(InstallPhase Phase, long Done, long Total)
{
    /// <summary>From 0 to 1; 1 for a phase without work.</summary>
    public float Fraction => Total <= 0 ? 1 : Math.Clamp((float)((double)Done / Total), 0, 1);
}

/// <summary>Why an installation failed.</summary>
public enum InstallFailure
{
    None,
    NotASession,
    Damaged,
    NoSpace,
    FinalizedUnreadable,
    Unreadable,
    CannotWrite,
}

/// <summary>The outcome of <see cref="SessionInstaller.Install"/>.</summary>
/// <param name="Failure">None when the session was installed.</param>
/// <param name="Detail">What went wrong, for the log (empty on success).</param>
/// <param name="CoreFiles">Full paths of the core files now installed in the library.</param>
/// <param name="CoreEntry">The archive's last entry ending with "zupcore" (empty when it has none, as a finalized archive); none on failure.</param>
public sealed record InstallResult(InstallFailure Failure, string Detail, IReadOnlyList<string> CoreFiles, string? CoreEntry)
{
    public bool Succeeded => Failure == InstallFailure.None;

    /// <summary>The reason in a few words for the user; empty on success.</summary>
    public string Reason => Failure switch
    {
        InstallFailure.None => "",
        InstallFailure.NotASession => "not a session archive",
        InstallFailure.Damaged => "archive damaged",
        InstallFailure.NoSpace => "no space left",
        InstallFailure.FinalizedUnreadable => "finalized session cannot be read",
        InstallFailure.Unreadable => "archive cannot be opened",
        _ => "library cannot be written",
    };
}

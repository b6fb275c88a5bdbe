using System.IO.Compression;
using System.IO.Hashing;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Storage;

namespace Sombrix.Platform.Zip;

/// <summary>
/// The zip work of both programs: unpack an archive into a folder, list its entry names, and zip
/// a folder's files. Unpacking checks every entry name before it writes anything, so an archive
/// with an entry that would land outside the target folder writes nothing at all.
/// </summary>
/// <remarks>Stateless; callable from any thread. Failures are logged as warnings.</remarks>
public static class ZipFacility
{
    /// <summary>The status of an unpacking that succeeded.</summary>
    public const int Success = 1;

    /// <summary>The archive does not exist or cannot be opened.</summary>
    public const int ArchiveUnreadable = -1;

    /// <summary>The archive is not a valid zip file, or an entry's data is damaged.</summary>
    public const int ArchiveCorrupt = -2;

    /// <summary>An entry name would land outside the target folder; nothing was written.</summary>
    public const int UnsafeEntry = -3;

    /// <summary>Writing into the target folder failed part way.</summary>
    public const int WriteFailed = -4;

    private const int CopyBufferSize = 1 << 20;

    /// <summary>
    /// Unpacks <paramref name="archivePath"/> into <paramref name="targetFolder"/>: each entry lands
    /// at the folder + "/" + its name, folders are created as needed and files of the same name are
    /// replaced. Returns <see cref="Success"/> (1) or another status.
    /// </summary>
    public static int Unpack(string archivePath, string targetFolder) => Unpack(archivePath, targetFolder, null, out _);

    /// <summary>
    /// <see cref="Unpack(string, string)"/> that reports the bytes written of the entries' total to
    /// <paramref name="progress"/> (on the calling thread, at most about a hundred times plus once at
    /// the end) and gives the exception behind a failure, when there was one.
    /// </summary>
    public static int Unpack(string archivePath, string targetFolder, Action<UnpackProgress>? progress, out Exception? error)
    {
        error = null;
        ArgumentException.ThrowIfNullOrEmpty(archivePath);
        ArgumentException.ThrowIfNullOrEmpty(targetFolder);
        ZipArchive archive;
        try
        {
            archive = ZipFile.OpenRead(archivePath);
        }
        catch (InvalidDataException e)
        {
            error = e;
            return Fail(ArchiveCorrupt, $"{archivePath} is not a valid zip archive ({e.Message})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e;
            return Fail(ArchiveUnreadable, $"{archivePath} cannot be opened ({e.Message})");
        }

        using (archive)
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(targetFolder));
            var plan = new List<(ZipArchiveEntry Entry, string Destination, bool IsFolder)>();
            try
            {
                foreach (var entry in archive.Entries)
                {
                    if (!TryResolve(root, entry.FullName, out var destination, out var isFolder))
                        return Fail(UnsafeEntry, $"{archivePath}: entry '{entry.FullName}' would land outside {targetFolder}; nothing was unpacked");
                    plan.Add((entry, destination, isFolder));
                }
            }
            catch (InvalidDataException e)
            {
                error = e;
                return Fail(ArchiveCorrupt, $"{archivePath} has a damaged entry list ({e.Message})");
            }

            var buffer = new byte[CopyBufferSize];
            var meter = progress is null ? null : new ProgressMeter(plan.Sum(p => p.IsFolder ? 0 : Math.Max(0, p.Entry.Length)), progress);
            meter?.Report(0, force: true);
            foreach (var (entry, destination, isFolder) in plan)
            {
                try
                {
                    if (isFolder)
                        Directory.CreateDirectory(destination);
                    else
                        Extract(entry, destination, buffer, meter);
                }
                catch (InvalidDataException e)
                {
                    error = e;
                    return Fail(ArchiveCorrupt, $"{archivePath}: entry '{entry.FullName}' is damaged ({e.Message})");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error = e;
                    return Fail(WriteFailed, $"{archivePath}: entry '{entry.FullName}' could not be written to {destination} ({e.Message})");
                }
            }
            meter?.Report(0, force: true);
        }
        return Success;
    }

    /// <summary>The entry names of <paramref name="archivePath"/> in stored order, or none when it cannot be read.</summary>
    public static IReadOnlyList<string>? ListEntries(string archivePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(archivePath);
        try
        {
            using var archive = ZipFile.OpenRead(archivePath);
            return archive.Entries.Select(e => e.FullName).ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Could not list the entries of {archivePath}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Zips every file under <paramref name="folder"/>, named by its path relative to the folder
    /// with "/" separators, into <paramref name="archivePath"/> (no entries for folders). The
    /// archive is replaced only once the new one is complete.
    /// </summary>
    /// <remarks>
    /// Deflate at <see cref="CompressionLevel.Optimal"/> (zlib's level 6), the nearest the base
    /// library's zip writer comes to the archives' level 3: its entries take no zlib options, and
    /// its fastest level writes fixed codes that make incompressible content about 5 % larger.
    /// An entry whose first <see cref="TrialBytes"/> do not deflate by at least 3 % (Ogg, MP3,
    /// PNG, JPEG) is stored instead: deflate could only add to it, and storing keeps the save
    /// of a session with an hour of audio within its time. Every zip reader takes both methods.
    /// </remarks>
    /// <exception cref="IOException">The folder cannot be read or the archive cannot be written.</exception>
    public static void ZipFolder(string folder, string archivePath) => Zip(folder, archivePath, null, null);

    /// <summary>
    /// <see cref="ZipFolder(string, string)"/> that tells <paramref name="progress"/> (on the calling
    /// thread) how far it is: after every mebibyte read and after every entry.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be read or the archive cannot be written.</exception>
    public static void ZipFolder(string folder, string archivePath, Action<ZipProgress>? progress) => Zip(folder, archivePath, null, progress);

    /// <summary>How much of a file the trial deflate reads to decide whether the file is deflated or stored.</summary>
    public const int TrialBytes = 128 * 1024;

    /// <summary>As <see cref="ZipFolder(string, string)"/>, every entry at <paramref name="level"/> when one is given (the benchmarks compare them).</summary>
    internal static void ZipFolder(string folder, string archivePath, CompressionLevel? level) => Zip(folder, archivePath, level, null);

    private static void Zip(string folder, string archivePath, CompressionLevel? level, Action<ZipProgress>? progress)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(archivePath);
        var root = Path.GetFullPath(folder);
        var archiveFull = Path.GetFullPath(archivePath);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => f != archiveFull)
            .Select(f => (Path: f, Name: Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/')))
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .ToArray();
        if (progress is null)
        {
            AtomicFile.Write(archivePath, stream =>
            {
                using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
                foreach (var (path, name) in files)
                    zip.CreateEntryFromFile(path, name, level ?? (Deflates(path) ? CompressionLevel.Optimal : CompressionLevel.NoCompression));
            });
            return;
        }
        var total = files.Sum(f => new FileInfo(f.Path).Length);
        AtomicFile.Write(archivePath, stream =>
        {
            using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
            var buffer = new byte[CopyBufferSize];
            var done = 0L;
            for (var i = 0; i < files.Length; i++)
            {
                var (path, name) = files[i];
                // What CreateEntryFromFile does, read in pieces so a large file reports as it goes.
                var entry = zip.CreateEntry(name, level ?? (Deflates(path) ? CompressionLevel.Optimal : CompressionLevel.NoCompression));
                entry.LastWriteTime = File.GetLastWriteTime(path);
                using (var input = File.OpenRead(path))
                using (var output = entry.Open())
                {
                    int n;
                    while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        output.Write(buffer, 0, n);
                        done += n;
                        progress(new ZipProgress(i, files.Length, done, total));
                    }
                }
                progress(new ZipProgress(i + 1, files.Length, done, total));
            }
        });
    }

    /// <summary>True when the start of the file deflates to less than 97 % of its size (a small file always deflates).</summary>
    internal static bool Deflates(string path)
    {
        var sample = new byte[TrialBytes];
        int read;
        using (var input = File.OpenRead(path))
            read = input.ReadAtLeast(sample, sample.Length, throwOnEndOfStream: false);
        if (read < 4096)
            return true;
        using var output = new MemoryStream(read);
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(sample, 0, read);
        return output.Length < read * 0.97;
    }

    /// <summary>
    /// Where an entry lands, or false when its name is absolute, carries a drive letter, climbs
    /// out with "..", or otherwise resolves outside the target. Backslashes count as separators,
    /// so "..\x" is refused on every system.
    /// </summary>
    internal static bool TryResolve(string root, string entryName, out string destination, out bool isFolder)
    {
        destination = "";
        isFolder = false;
        var name = entryName.Replace('\\', '/');
        if (name.Length == 0 || name.Contains('\0') || name[0] == '/')
            return false;
        if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]))
            return false;
        foreach (var segment in name.Split('/'))
        {
            if (segment == "..")
                return false;
        }
        isFolder = name.EndsWith('/');
        string full;
        try
        {
            full = Path.GetFullPath(Path.Join(root, name));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        full = Path.TrimEndingDirectorySeparator(full);
        var inside = full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (!inside && !(isFolder && full == root))
            return false;
        destination = full;
        return true;
    }

    private static void Extract(ZipArchiveEntry entry, string destination, byte[] buffer, ProgressMeter? meter)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        // Into a hidden file beside the target, then over it: a failure never leaves half a file
        // where a good one from an earlier unpacking was.
        var temp = AtomicFile.TempPathFor(destination);
        try
        {
            // The base library does not check an entry's checksum; a damaged archive must not
            // install damaged audio or pictures as if all were well.
            var crc = new Crc32();
            using (var source = entry.Open())
            using (var target = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                int read;
                while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
                {
                    crc.Append(buffer.AsSpan(0, read));
                    target.Write(buffer, 0, read);
                    meter?.Report(read);
                }
            }
            if (crc.GetCurrentHashAsUInt32() != entry.Crc32)
                throw new InvalidDataException("its checksum does not match its data");
            File.Move(temp, destination, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }

    private static int Fail(int status, string message)
    {
        Log.Warning("Unzip failed: " + message);
        return status;
    }

    /// <summary>Counts bytes and passes them on in steps of about a hundredth of the total.</summary>
    private sealed class ProgressMeter(long total, Action<UnpackProgress> report)
    {
        private readonly long _step = Math.Max(1, total / 100);
        private long _done;
        private long _reported = -1;

        public void Report(long bytes, bool force = false)
        {
            _done += bytes;
            if (!force && _reported >= 0 && _done - _reported < _step)
                return;
            _reported = _done;
            // Entry headers can understate what they hold; the total grows with the data.
            report(new UnpackProgress(_done, Math.Max(total, _done)));
        }
    }
}

/// <summary>How far an unpacking has come: bytes written of the entries' uncompressed total.</summary>
public readonly record struct UnpackProgress(long BytesWritten, long TotalBytes)
{
    /// <summary>From 0 to 1; 1 for an archive without data.</summary>
    public float Fraction => TotalBytes <= 0 ? 1 : Math.Clamp((float)((double)BytesWritten / TotalBytes), 0, 1);
}

/// <summary>How far <see cref="ZipFacility.ZipFolder(string, string, Action{ZipProgress})"/> is: entries done of all, bytes read of all.</summary>
public readonly record struct ZipProgress(int EntriesDone, int Entries, long BytesRead, long TotalBytes)
{
    /// <summary>From 0 to 1 by bytes; 1 for a folder without data.</summary>
    public float Fraction => TotalBytes <= 0 ? 1 : Math.Clamp((float)((double)BytesRead / TotalBytes), 0, 1);
}

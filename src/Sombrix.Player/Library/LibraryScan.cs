using Sombrix.Platform.Imaging;
using Sombrix.Platform.Logging;
using Sombrix.Sessions;
using SessionDescriptor = Sombrix.Player.Library.SessionContainer.SessionDescriptor;

namespace Sombrix.Player.Library;

/// <summary>How far a scan has come; written by its workers, read by the frame loop.</summary>
public sealed class ScanProgress
{
    private int _total = -1;
    private int _done;

    /// <summary>Core files to read; -1 until the library folder has been listed.</summary>
    public int Total => Volatile.Read(ref _total);

    /// <summary>Core files read so far (in any order).</summary>
    public int Done => Volatile.Read(ref _done);

    internal void SetTotal(int total) => Volatile.Write(ref _total, total);

    internal void OneDone() => Interlocked.Increment(ref _done);
}

/// <summary>One installed session as the scan found it: its entry and its list thumbnail.</summary>
/// <param name="Session">The entry, without its icon (textures are made on the frame loop).</param>
/// <param name="Thumbnail">The icon scaled for the list, or none.</param>
public sealed record ScannedSession(SessionDescriptor Session, Thumbnail? Thumbnail);

/// <summary>A picture in RGBA rows, top row first, ready to become a texture.</summary>
public sealed record Thumbnail(int Width, int Height, byte[] Rgba)
{
    /// <summary>A texture with these pixels, covered whole by a sprite with its pivot at the lower-left corner (frame loop).</summary>
    public Sprite ToSprite(string name)
    {
        var texture = new Texture2D(Width, Height) { Name = name };
        texture.SetPixels(Width, Height, Rgba);
        return Sprite.Whole(texture, name);
    }
}

/// <summary>What one scan of the library folder found.</summary>
/// <param name="Sessions">Installed sessions, newest core file first.</param>
/// <param name="UnreadableCount">Core files that could be read in neither layout (left untouched).</param>
public sealed record ScanResult(IReadOnlyList<ScannedSession> Sessions, int UnreadableCount);

/// <summary>
/// The scan of the library folder: takes the old folder over, lists the core files directly in the
/// library folder, newest first (equal times by file name), reads each one, converts an
/// early-layout file in place (written atomically, only when the file may be written), works out
/// length and features, and decodes and scales the icons. Files are read in parallel; the order
/// of the result is the listing order.
/// </summary>
/// <remarks>Blocking file work for worker threads; touches nothing of the engine.</remarks>
public static class LibraryScan
{
    /// <summary>The longest side of a list thumbnail in pixels.</summary>
    public const int ThumbnailSize = 128;

    /// <summary>Scans the library folder of <paramref name="folders"/>.</summary>
    /// <exception cref="OperationCanceledException">The scan was superseded.</exception>
    public static ScanResult Run(PlayerFolders folders, ScanProgress? progress = null, CancellationToken cancel = default,
        int thumbnailSize = ThumbnailSize)
    {
        ArgumentNullException.ThrowIfNull(folders);
        progress ??= new ScanProgress();
        folders.TakeOverOldLibraryFolder();
        var files = ListCoreFiles(folders.LibraryFolder);
        progress.SetTotal(files.Length);
        var found = new ScannedSession?[files.Length];
        var options = new ParallelOptions
        {
            CancellationToken = cancel,
            // Half the cores: the frame loop and the renderer (a software one draws on several threads) keep theirs.
            MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2),
        };
        Parallel.For(0, files.Length, options, i =>
        {
            found[i] = ReadOne(folders, files[i], thumbnailSize);
            progress.OneDone();
        });
        cancel.ThrowIfCancellationRequested();
        var sessions = new List<ScannedSession>(files.Length);
        foreach (var entry in found)
        {
            if (entry != null)
                sessions.Add(entry);
        }
        return new ScanResult(sessions, files.Length - sessions.Count);
    }

    /// <summary>
    /// The core files directly in <paramref name="libraryFolder"/> whose extension is exactly
    /// ".zupcore", the last written first; equal times by file name (ordinal).
    /// </summary>
    public static string[] ListCoreFiles(string libraryFolder)
    {
        if (!Directory.Exists(libraryFolder))
            return [];
        var listed = new List<(string Path, DateTime Time)>();
        try
        {
            foreach (var info in new DirectoryInfo(libraryFolder).EnumerateFiles("*" + PlayerFolders.CoreExtension, SearchOption.TopDirectoryOnly))
            {
                if (string.Equals(Path.GetExtension(info.Name), PlayerFolders.CoreExtension, StringComparison.Ordinal))
                    listed.Add((info.FullName, info.LastWriteTimeUtc));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The library folder {libraryFolder} could not be listed: {e.Message}");
        }
        listed.Sort((a, b) =>
        {
            var byTime = b.Time.CompareTo(a.Time);
            return byTime != 0 ? byTime : string.CompareOrdinal(Path.GetFileName(a.Path), Path.GetFileName(b.Path));
        });
        return listed.ConvertAll(f => f.Path).ToArray();
    }

    /// <summary>Reads one core file into an entry; none when it can be read in neither layout.</summary>
    public static ScannedSession? ReadOne(PlayerFolders folders, string path, int thumbnailSize = ThumbnailSize)
    {
        var record = ReadRecord(path);
        if (record == null)
            return null;
        var core = record.getSessionCore();
        var descriptor = new SessionDescriptor
        {
            isStandAloneScene = false,
            Title = record.Name ?? "",
            Description = record.Description ?? "",
            filename = path,
            scannedFeatures = SessionFeatures.Of(core, folders.SessionFolder(path)),
        };
        var thumbnail = DecodeThumbnail(core, thumbnailSize);
        record.mindSyncSettings ??= new Session.MindSyncSettings();
        descriptor.Length = LengthOf(record);
        return new ScannedSession(descriptor, thumbnail);
    }

    /// <summary>
    /// The record of a core file: the current layouts, else the early layout converted (and
    /// written back atomically when the file may be written; a failed write leaves the file as it
    /// was). None, with the error logged, when neither layout reads; such a file is never written.
    /// </summary>
    public static Session_1_1? ReadRecord(string path) => ReadRecord(path, CoreFile.Write);

    internal static Session_1_1? ReadRecord(string path, Action<string, Session_1_1> write)
    {
        try
        {
            return CoreFile.Read(path);
        }
        catch (SessionFileException)
        {
        }
        Session_1_1 converted;
        try
        {
            converted = CoreFile.ReadAlpha(path);
        }
        catch (SessionFileException e)
        {
            Log.Error($"{e.GetType().Name}: {e.Message}");
            return null;
        }
        try
        {
            if (new FileInfo(path).IsReadOnly)
                Log.Warning($"The session file {path} is in an early layout and read-only; it is listed as it is.");
            else
            {
                write(path, converted);
                Log.Info($"Converted the session file {path} to the current layout.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The session file {path} could not be converted to the current layout and is left as it was: {e.Message}");
        }
        return converted;
    }

    /// <summary>
    /// The entry's length as the session plays it: the longer of its audio and its text script,
    /// and only when it has neither the brainwave settings' custom length; -1 when all three are 0 or less.
    /// </summary>
    public static float LengthOf(Session_1_1 record)
    {
        var measured = Math.Max(record.Audiolength, record.textscriptLength);
        if (measured > 0)
            return measured;
        var custom = record.mindSyncSettings?.CustomLength ?? 0;
        return custom > 0 ? custom : -1;
    }

    /// <summary>The record's icon decoded and scaled so its longer side is at most <paramref name="maxSide"/>; none without a readable icon.</summary>
    public static Thumbnail? DecodeThumbnail(Session core, int maxSide = ThumbnailSize)
    {
        if (!core.ContainsIconPng || core.IconData is not { Length: > 0 } data)
            return null;
        var thumbnail = ThumbnailDecoder.Decode(data, maxSide);
        if (thumbnail == null)
            Log.Warning($"The icon of the session '{core.Name}' is not a picture that can be read.");
        return thumbnail;
    }
}

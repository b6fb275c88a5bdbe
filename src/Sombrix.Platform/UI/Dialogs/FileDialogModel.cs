using System.Globalization;

namespace Sombrix.Platform.UI.Dialogs;

/// <summary>What a file dialog asks for.</summary>
public enum FileDialogMode
{
    /// <summary>One existing file.</summary>
    OpenFile,

    /// <summary>One or more existing files.</summary>
    OpenFiles,

    /// <summary>A file to write, which may exist already.</summary>
    SaveFile,
}

/// <summary>One entry of a folder listing.</summary>
/// <param name="Size">Bytes of a file; -1 for folders and files whose size cannot be read.</param>
public sealed record FileEntry(string Name, string FullPath, bool IsFolder, long Size, DateTime Modified);

/// <summary>
/// The navigation of a file dialog, without any drawing: the current folder and its sorted
/// listing (folders first, natural order ignoring case, hidden entries left out, files filtered
/// by extension), going to the parent, the home folder or a typed path, jumping to an entry by
/// the letters typed, and turning a choice into the answer.
/// </summary>
/// <remarks>Frame thread (it reads the file system when it moves).</remarks>
public sealed class FileDialogModel
{
    private readonly List<FileEntry> _entries = [];
    private readonly string[] _extensions;

    /// <param name="startingFolder">Where to open; a missing folder opens its nearest existing parent, and none at all the home folder.</param>
    /// <param name="extensions">File extensions to list, without the dot; none lists every file.</param>
    public FileDialogModel(FileDialogMode mode, string? startingFolder, IEnumerable<string>? extensions, string homeFolder)
    {
        Mode = mode;
        ArgumentException.ThrowIfNullOrWhiteSpace(homeFolder);
        HomeFolder = Path.GetFullPath(homeFolder);
        _extensions = (extensions ?? [])
            .Select(e => e.Trim().TrimStart('*').TrimStart('.'))
            .Where(e => e.Length > 0)
            .Distinct(StringComparer.OrdinalIgnoreCase)
            .ToArray();
        Folder = HomeFolder;
        GoTo(NearestFolder(startingFolder) ?? HomeFolder);
    }

    public FileDialogMode Mode { get; }

    public string HomeFolder { get; }

    /// <summary>The folder shown (a full path).</summary>
    public string Folder { get; private set; }

    /// <summary>The listing of <see cref="Folder"/>.</summary>
    public IReadOnlyList<FileEntry> Entries => _entries;

    /// <summary>Why the last move or answer failed, for the dialog's status line; null when all went well.</summary>
    public string? Error { get; private set; }

    /// <summary>The extensions files are filtered by (without dots).</summary>
    public IReadOnlyList<string> Extensions => _extensions;

    /// <summary>"*.zup" or "*.mp3, *.ogg, *.wav"; "All files" without a filter.</summary>
    public string FilterText => _extensions.Length == 0 ? "All files" : string.Join(", ", _extensions.Select(e => "*." + e));

    /// <summary>Shows <paramref name="folder"/>; false (and <see cref="Error"/>) when it is not a readable folder.</summary>
    public bool GoTo(string folder)
    {
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Error = $"\"{folder}\" is not a valid path.";
            return false;
        }
        if (!Directory.Exists(full))
        {
            Error = $"The folder \"{full}\" does not exist.";
            return false;
        }
        var entries = new List<FileEntry>();
        try
        {
            var dir = new DirectoryInfo(full);
            foreach (var info in dir.EnumerateFileSystemInfos("*", new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = 0, RecurseSubdirectories = false }))
            {
                if (info.Name.StartsWith('.') || (info.Attributes & FileAttributes.Hidden) != 0)
                    continue;
                if (info is DirectoryInfo)
                {
                    entries.Add(new FileEntry(info.Name, info.FullName, true, -1, SafeTime(info)));
                    continue;
                }
                if (!Matches(info.Name))
                    continue;
                entries.Add(new FileEntry(info.Name, info.FullName, false, SafeSize((FileInfo)info), SafeTime(info)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Error = $"The folder \"{full}\" cannot be read: {e.Message}";
            return false;
        }
        entries.Sort(CompareEntries);
        _entries.Clear();
        _entries.AddRange(entries);
        Folder = TrimEnd(full);
        Error = null;
        return true;
    }

    /// <summary>Lists the current folder again.</summary>
    public bool Refresh() => GoTo(Folder);

    /// <summary>Goes to the parent folder; false at the root.</summary>
    public bool GoUp()
    {
        var parent = Path.GetDirectoryName(Folder);
        return parent is not null && GoTo(parent);
    }

    public bool GoHome() => GoTo(HomeFolder);

    /// <summary>The index of the entry named <paramref name="name"/> (ignoring case), or -1.</summary>
    public int IndexOf(string name)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            if (string.Equals(_entries[i].Name, name, StringComparison.Ordinal))
                return i;
        }
        for (var i = 0; i < _entries.Count; i++)
        {
            if (string.Equals(_entries[i].Name, name, StringComparison.OrdinalIgnoreCase))
                return i;
        }
        return -1;
    }

    /// <summary>
    /// The first entry after <paramref name="after"/> (wrapping around) whose name begins with
    /// <paramref name="prefix"/>, ignoring case; -1 when none does.
    /// </summary>
    public int FindByPrefix(string prefix, int after)
    {
        if (prefix.Length == 0 || _entries.Count == 0)
            return -1;
        for (var k = 1; k <= _entries.Count; k++)
        {
            var i = ((after < 0 ? -1 : after) + k) % _entries.Count;
            if (_entries[i].Name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Resolves a path typed by the user against the current folder ("~" is the home folder).
    /// </summary>
    public string Resolve(string typed)
    {
        typed = typed.Trim();
        if (typed == "~")
            return HomeFolder;
        if (typed.StartsWith("~/", StringComparison.Ordinal) || typed.StartsWith("~" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            typed = Path.Combine(HomeFolder, typed[2..]);
        return Path.GetFullPath(Path.Combine(Folder, typed));
    }

    /// <summary>
    /// The answer for a save dialog with <paramref name="name"/> typed: the full path, with the
    /// first extension added when the name has none of the filter's; null (and
    /// <see cref="Error"/>) when the name cannot be used.
    /// </summary>
    public string? SavePath(string name)
    {
        name = name.Trim();
        if (name.Length == 0)
        {
            Error = "Type a name for the file.";
            return null;
        }
        string path;
        try
        {
            path = Resolve(name);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Error = $"\"{name}\" is not a valid file name.";
            return null;
        }
        if (Directory.Exists(path))
        {
            Error = $"\"{name}\" is a folder.";
            return null;
        }
        var folder = Path.GetDirectoryName(path);
        if (folder is null || !Directory.Exists(folder))
        {
            Error = $"The folder \"{folder}\" does not exist.";
            return null;
        }
        if (_extensions.Length > 0 && !Matches(path))
            path += "." + _extensions[0];
        Error = null;
        return path;
    }

    /// <summary>True when a file name has one of the filter's extensions (or there is no filter).</summary>
    public bool Matches(string fileName)
    {
        if (_extensions.Length == 0)
            return true;
        foreach (var e in _extensions)
        {
            if (fileName.Length > e.Length + 1 && fileName.EndsWith("." + e, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    /// <summary>Folders first, then files; names in natural order (numbers by value), ignoring case.</summary>
    public static int CompareEntries(FileEntry? a, FileEntry? b)
    {
        if (ReferenceEquals(a, b))
            return 0;
        if (a is null)
            return -1;
        if (b is null)
            return 1;
        if (a.IsFolder != b.IsFolder)
            return a.IsFolder ? -1 : 1;
        var c = NaturalCompare(a.Name, b.Name);
        return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
    }

    /// <summary>Compares names so that "Session 2" comes before "Session 10", ignoring case.</summary>
    public static int NaturalCompare(string a, string b)
    {
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                int si = i, sj = j;
                while (si < a.Length && a[si] == '0')
                    si++;
                while (sj < b.Length && b[sj] == '0')
                    sj++;
                int ei = si, ej = sj;
                while (ei < a.Length && char.IsAsciiDigit(a[ei]))
                    ei++;
                while (ej < b.Length && char.IsAsciiDigit(b[ej]))
                    ej++;
                var byLength = (ei - si).CompareTo(ej - sj);
                if (byLength != 0)
                    return byLength;
                var byDigits = string.CompareOrdinal(a, si, b, sj, ei - si);
                if (byDigits != 0)
                    return byDigits;
                i = ei;
                j = ej;
                continue;
            }
            var x = char.ToUpperInvariant(a[i]);
            var y = char.ToUpperInvariant(b[j]);
            if (x != y)
                return x.CompareTo(y);
            i++;
            j++;
        }
        return (a.Length - i).CompareTo(b.Length - j);
    }

    /// <summary>"532 bytes", "12.4 KB", "3.1 MB".</summary>
    public static string FormatSize(long bytes)
    {
        if (bytes < 0)
            return "";
        if (bytes < 1024)
            return bytes == 1 ? "1 byte" : bytes + " bytes";
        string[] units = ["KB", "MB", "GB", "TB"];
        double value = bytes;
        var unit = -1;
        while (value >= 1024 && unit < units.Length - 1)
        {
            value /= 1024;
            unit++;
        }
        return value.ToString(value < 10 ? "0.0" : "0", CultureInfo.InvariantCulture) + " " + units[unit];
    }

    private string? NearestFolder(string? start)
    {
        if (string.IsNullOrWhiteSpace(start))
            return null;
        string? path;
        try
        {
            path = Path.GetFullPath(start);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        while (path is not null && !Directory.Exists(path))
            path = Path.GetDirectoryName(path);
        return path;
    }

    private static string TrimEnd(string path)
    {
        var root = Path.GetPathRoot(path) ?? "";
        return path.Length > root.Length ? path.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) : path;
    }

    private static long SafeSize(FileInfo info)
    {
        try
        {
            return info.Length;
        }
        catch (IOException)
        {
            return -1;
        }
    }

    private static DateTime SafeTime(FileSystemInfo info)
    {
        try
        {
            return info.LastWriteTime;
        }
        catch (IOException)
        {
            return DateTime.MinValue;
        }
    }
}

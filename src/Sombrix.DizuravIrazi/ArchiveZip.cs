/*
 * Packs a folder tree into a zip and unpacks one, turning the listed exception types into false
 * plus the exception's message; other types still reach the caller.
 */
using System.IO.Compression;

namespace Sombrix.DizuravIrazi;

/// <summary>The two zip operations the file handler needs, reporting failure instead of throwing.</summary>
internal static class ArchiveZip
{
    public static bool TryUnzip(string archive, string folder, out string error)
    {
        try
        {
            // Same-named files are replaced and others in the folder stay, so a clean result needs
            // an empty folder.
            ZipFile.ExtractToDirectory(archive, folder, overwriteFiles: true);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    public static bool TryZipFolder(string folder, string archive, out string error)
    {
        try
        {
            using (var stream = new FileStream(archive, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
            {
                var root = Path.GetFullPath(folder);
                foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                {
                    // Names are relative with forward slashes: root /w and file /w/sub/a.png give
                    // sub/a.png. Empty folders get no entry.
                    var entry = zip.CreateEntry(Path.GetRelativePath(root, file).Replace('\\', '/'), CompressionLevel.Fastest);
                    // Create mode allows one open entry at a time; this closes before the next
                    // CreateEntry.
                    using var output = entry.Open();
                    using var input = File.OpenRead(file);
                    input.CopyTo(output);
                }
            }
            // Reached only after disposing the zip has written its central directory, so a failure
            // there still returns false.
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }
}

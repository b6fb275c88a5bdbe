using System.Globalization;
using System.Text;

namespace Sombrix.Transfer;

/// <summary>
/// Texts from the wire made fit for a label: a computer's name from a discovery answer, a
/// session's name from the offered list or a file header. They are labels only, never paths.
/// </summary>
public static class TransferLabels
{
    /// <summary>The most characters of a computer's name that go on a button.</summary>
    public const int MaxNameLength = 40;

    /// <summary>The text without control characters or line feeds, trimmed and cut to <see cref="MaxNameLength"/> characters.</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var clean = true;
        foreach (var c in text)
        {
            if (char.IsControl(c))
            {
                clean = false;
                break;
            }
        }
        var result = text;
        if (!clean)
        {
            var builder = new StringBuilder(text.Length);
            foreach (var c in text)
            {
                if (!char.IsControl(c))
                    builder.Append(c);
            }
            result = builder.ToString();
        }
        result = result.Trim();
        if (result.Length > MaxNameLength)
        {
            var cut = MaxNameLength;
            // Never half a surrogate pair.
            if (char.IsHighSurrogate(result[cut - 1]))
                cut--;
            result = result[..cut].TrimEnd() + "…";
        }
        return result;
    }

    /// <summary>A session's name from an offered path or a header name: the base name without folder and ".zup", cleaned.</summary>
    public static string SessionName(string? pathOrName)
    {
        if (string.IsNullOrEmpty(pathOrName))
            return "";
        // The server may be on another system: both separators end a folder.
        var start = pathOrName.LastIndexOfAny(['/', '\\']) + 1;
        var name = pathOrName[start..];
        if (name.EndsWith(".zup", StringComparison.OrdinalIgnoreCase))
            name = name[..^4];
        return Clean(name);
    }

    /// <summary>A size in bytes for people: "812 bytes", "14.2 KB", "3.4 MB", "1.25 GB".</summary>
    public static string Size(long bytes)
    {
        if (bytes < 1024)
            return bytes.ToString(CultureInfo.InvariantCulture) + (bytes == 1 ? " byte" : " bytes");
        string[] units = ["KB", "MB", "GB"];
        double value = bytes;
        var unit = -1;
        do
        {
            value /= 1024;
            unit++;
        }
        while (value >= 1024 && unit < units.Length - 1);
        var format = value >= 100 ? "0" : value >= 10 ? "0.0" : "0.##";
        return value.ToString(format, CultureInfo.InvariantCulture) + " " + units[unit];
    }
}

using System.Text;
using Sombrix.Platform.Logging;

namespace Sombrix.Playback.Ambient;

/// <summary>
/// The one check of a legal text, for the copy the player shows and for the download that
/// replaces it: plain text of at most <see cref="MaxBytes"/> bytes of valid UTF-8, no control
/// characters but line breaks and tabs, and no web page.
/// </summary>
public static class LegalText
{
    /// <summary>Largest legal text read, in bytes.</summary>
    public const int MaxBytes = 64 * 1024;

    private static string? s_default;

    /// <summary>The legal text that ships with the player.</summary>
    public static string Default => s_default ??= LoadDefault();

    /// <summary>
    /// Decodes <paramref name="bytes"/> as a legal text (a leading byte-order mark is dropped).
    /// </summary>
    /// <returns>False with <paramref name="problem"/> saying why when the bytes are no usable legal text.</returns>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, out string text, out string problem)
    {
        text = "";
        if (bytes.Length > MaxBytes)
        {
            problem = $"it is larger than {MaxBytes / 1024} KiB";
            return false;
        }
        string decoded;
        try
        {
            decoded = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            problem = "it is not UTF-8 text";
            return false;
        }
        if (decoded.Length > 0 && decoded[0] == '\uFEFF')
            decoded = decoded[1..];
        foreach (var c in decoded)
        {
            if (char.IsControl(c) && c is not ('\n' or '\r' or '\t'))
            {
                problem = c == '\0' ? "it holds binary data" : $"it holds the control character U+{(int)c:X4}";
                return false;
            }
        }
        if (LooksLikeWebPage(decoded))
        {
            problem = "it is a web page, not plain text";
            return false;
        }
        if (decoded.Trim().Length == 0)
        {
            problem = "it is empty";
            return false;
        }
        text = decoded;
        problem = "";
        return true;
    }

    /// <summary>
    /// The text of the legal text file at <paramref name="path"/> when it exists and passes the
    /// check, otherwise <see cref="Default"/> (a file that is there but unusable is reported as a warning).
    /// </summary>
    public static string ReadOrDefault(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
            return Default;
        try
        {
            using var stream = File.OpenRead(path);
            var buffer = new byte[MaxBytes + 1];
            var length = 0;
            int read;
            while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0)
                length += read;
            if (TryDecode(buffer.AsSpan(0, length), out var text, out var problem))
                return text;
            Log.Warning($"The legal text {path} is not shown: {problem}. Showing the one that comes with the player.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The legal text {path} could not be read: {e.Message}. Showing the one that comes with the player.");
        }
        return Default;
    }

    private static bool LooksLikeWebPage(string text)
    {
        var start = text.AsSpan().TrimStart();
        if (start.StartsWith("<!doctype", StringComparison.OrdinalIgnoreCase) || start.StartsWith("<html", StringComparison.OrdinalIgnoreCase)
            || start.StartsWith("<?xml", StringComparison.OrdinalIgnoreCase))
            return true;
        foreach (var tag in (ReadOnlySpan<string>)["<html", "<head", "<body", "<script", "<meta ", "<div", "<iframe"])
        {
            if (text.Contains(tag, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    private static string LoadDefault()
    {
        using var stream = typeof(LegalText).Assembly.GetManifestResourceStream("Sombrix.Playback.LegalTextDefault.txt");
        if (stream is null)
            return "";
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd().TrimEnd();
    }
}

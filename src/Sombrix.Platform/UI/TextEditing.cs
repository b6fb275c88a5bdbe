using System.Text;

namespace Sombrix.Platform.UI;

/// <summary>What an input field accepts.</summary>
public enum InputContentType
{
    /// <summary>Any text.</summary>
    Standard,

    /// <summary>Digits with an optional leading minus sign.</summary>
    IntegerNumber,

    /// <summary>Digits, one decimal point and an optional leading minus sign.</summary>
    DecimalNumber,
}

/// <summary>
/// Caret steps and character rules of text editing: a step never splits a surrogate pair or a
/// "\r\n" line break, word jumps stop at the ends of words, and number fields keep only what a
/// number can hold.
/// </summary>
internal static class TextEditing
{
    /// <summary>The caret position after the character at <paramref name="index"/>.</summary>
    public static int Next(string text, int index)
    {
        if (index >= text.Length)
            return text.Length;
        if (index + 1 < text.Length && ((text[index] == '\r' && text[index + 1] == '\n') || (char.IsHighSurrogate(text[index]) && char.IsLowSurrogate(text[index + 1]))))
            return index + 2;
        return index + 1;
    }

    /// <summary>The caret position before the character that ends at <paramref name="index"/>.</summary>
    public static int Previous(string text, int index)
    {
        if (index <= 0)
            return 0;
        if (index >= 2 && ((text[index - 2] == '\r' && text[index - 1] == '\n') || (char.IsHighSurrogate(text[index - 2]) && char.IsLowSurrogate(text[index - 1]))))
            return index - 2;
        return index - 1;
    }

    /// <summary>A caret position moved off the middle of a surrogate pair or of "\r\n".</summary>
    public static int Snap(string text, int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        if (index > 0 && index < text.Length && ((text[index - 1] == '\r' && text[index] == '\n') || (char.IsHighSurrogate(text[index - 1]) && char.IsLowSurrogate(text[index]))))
            return index - 1;
        return index;
    }

    /// <summary>The end of the word at or after <paramref name="index"/> (Control+Right).</summary>
    public static int NextWordEnd(string text, int index)
    {
        var i = index;
        while (i < text.Length && !IsWordChar(text[i]))
            i = Next(text, i);
        while (i < text.Length && IsWordChar(text[i]))
            i = Next(text, i);
        return i;
    }

    /// <summary>The start of the word at or before <paramref name="index"/> (Control+Left).</summary>
    public static int PreviousWordStart(string text, int index)
    {
        var i = index;
        while (i > 0 && !IsWordChar(text[i - 1]))
            i = Previous(text, i);
        while (i > 0 && IsWordChar(text[i - 1]))
            i = Previous(text, i);
        return i;
    }

    /// <summary>The range of the word (or run of spaces, or one other character) at <paramref name="index"/> (double click).</summary>
    public static (int Start, int End) WordAt(string text, int index)
    {
        if (text.Length == 0)
            return (0, 0);
        index = Math.Clamp(index, 0, text.Length - 1);
        var kind = Kind(text[index]);
        if (kind == 2)
            return (index, Next(text, index));
        int start = index, end = index;
        while (start > 0 && Kind(text[start - 1]) == kind)
            start--;
        while (end < text.Length && Kind(text[end]) == kind)
            end++;
        return (start, end);
    }

    /// <summary>The range of the line (between line feeds) at <paramref name="index"/> (triple click).</summary>
    public static (int Start, int End) LineAt(string text, int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        var start = index > 0 ? text.LastIndexOf('\n', index - 1) + 1 : 0;
        var end = text.IndexOf('\n', index);
        if (end < 0)
            end = text.Length;
        else if (end > start && text[end - 1] == '\r')
            end--;
        return (start, end);
    }

    /// <summary>
    /// The part of <paramref name="insert"/> that may go in at <paramref name="position"/> of
    /// <paramref name="text"/> (the selection already taken out): control characters are left out,
    /// line breaks become spaces in a one-line field, and number fields keep what a number can hold.
    /// </summary>
    /// <param name="decimalSeparator">What a decimal field writes for a typed "." or ",".</param>
    public static string Filter(string text, int position, ReadOnlySpan<char> insert, InputContentType type, bool multiLine,
        char decimalSeparator = '.')
    {
        var sb = new StringBuilder(insert.Length);
        var hasPoint = type == InputContentType.DecimalNumber && text.Contains(decimalSeparator);
        var hasSign = text.StartsWith('-');
        for (var i = 0; i < insert.Length; i++)
        {
            var c = insert[i];
            if (c == '\r')
            {
                if (i + 1 < insert.Length && insert[i + 1] == '\n')
                    continue;
                c = '\n';
            }
            if (c == '\n' || c == '\t')
            {
                if (type != InputContentType.Standard)
                    continue;
                if (!multiLine || c == '\t')
                    c = ' ';
                sb.Append(c);
                continue;
            }
            if (char.IsControl(c))
                continue;
            var at = position + sb.Length;
            switch (type)
            {
                case InputContentType.Standard:
                    sb.Append(c);
                    break;
                case InputContentType.IntegerNumber or InputContentType.DecimalNumber:
                    if (c is >= '0' and <= '9')
                    {
                        // Nothing goes in front of the sign.
                        if (!(hasSign && at == 0))
                            sb.Append(c);
                    }
                    else if (c == '-' && at == 0 && !hasSign)
                    {
                        sb.Append(c);
                        hasSign = true;
                    }
                    else if (type == InputContentType.DecimalNumber && (c == '.' || c == ',') && !hasPoint && !(hasSign && at == 0))
                    {
                        sb.Append(decimalSeparator);
                        hasPoint = true;
                    }
                    break;
            }
        }
        return sb.ToString();
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_' || char.IsSurrogate(c);

    private static int Kind(char c) => IsWordChar(c) ? 0 : char.IsWhiteSpace(c) && c != '\n' ? 1 : 2;
}

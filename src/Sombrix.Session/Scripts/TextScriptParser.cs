using System.Globalization;
using System.Numerics;

namespace Sombrix.Sessions;

/// <summary>What is wrong with the first faulty line of a script.</summary>
internal enum ScriptFault
{
    None,
    InvalidFormat,
    StartTime,
    StayTime,
    BeginsBeforeLastEnds,
    EmptyText,
}

/// <summary>The outcome of checking a script: its length, or the first fault and where it is.</summary>
internal readonly record struct ScriptCheck<T>(ScriptFault Fault, int LineNumber, T Length, T PreviousEnd)
    where T : INumber<T>
{
    public bool IsValid => Fault == ScriptFault.None;
}

/// <summary>
/// The one parser behind every check of a text script: lines split at CR LF, CR or LF (empty
/// ones skipped but counted), "StartTime | StayTime | Text" each, numbers of digits with at most
/// one ".", lines that may touch but not overlap, text not empty after its leading white space.
/// </summary>
/// <remarks>Stateless; callable from any thread. Never throws on bad text.</remarks>
internal static class TextScriptParser
{
    /// <summary>Checks <paramref name="text"/> with numbers of type <typeparamref name="T"/>; adds the lines to <paramref name="lines"/> when given.</summary>
    public static ScriptCheck<T> Check<T>(string text, Action<T, T, string>? lines = null)
        where T : INumber<T>
    {
        var previousEnd = T.Zero;
        var hasPrevious = false;
        var lineNumber = 0;
        var rest = text.AsSpan();
        while (true)
        {
            lineNumber++;
            var br = rest.IndexOfAny('\r', '\n');
            var line = br < 0 ? rest : rest[..br];
            if (!line.IsEmpty)
            {
                var fault = CheckLine(line, hasPrevious, previousEnd, out var start, out var stay, out var lineText);
                if (fault != ScriptFault.None)
                    return new ScriptCheck<T>(fault, lineNumber, T.Zero, previousEnd);
                lines?.Invoke(start, stay, lineText);
                previousEnd = start + stay;
                hasPrevious = true;
            }
            if (br < 0)
                break;
            rest = rest[(rest[br] == '\r' && br + 1 < rest.Length && rest[br + 1] == '\n' ? br + 2 : br + 1)..];
        }
        return new ScriptCheck<T>(ScriptFault.None, 0, previousEnd, previousEnd);
    }

    private static ScriptFault CheckLine<T>(ReadOnlySpan<char> line, bool hasPrevious, T previousEnd, out T start, out T stay, out string text)
        where T : INumber<T>
    {
        start = T.Zero;
        stay = T.Zero;
        text = "";
        var first = line.IndexOf('|');
        var second = first < 0 ? -1 : line[(first + 1)..].IndexOf('|');
        if (first < 0 || second < 0 || line[(first + 1 + second + 1)..].Contains('|'))
            return ScriptFault.InvalidFormat;
        second += first + 1;
        if (!TryParseTime(line[..first], out start, out var exactStart))
            return ScriptFault.StartTime;
        // The line's end must fit too: the player adds the two in exact decimals.
        if (!TryParseTime(line[(first + 1)..second], out stay, out var exactStay) || exactStay > decimal.MaxValue - exactStart)
            return ScriptFault.StayTime;
        if (hasPrevious && start < previousEnd)
            return ScriptFault.BeginsBeforeLastEnds;
        var shown = line[(second + 1)..].TrimStart();
        if (shown.IsEmpty)
            return ScriptFault.EmptyText;
        text = shown.ToString();
        return ScriptFault.None;
    }

    /// <summary>
    /// Digits with at most one "." and at least one digit; no sign, exponent or group separator;
    /// white space around the field ignored; culture-independent. The value must also fit the
    /// exact decimal type, so all three checkers accept the same scripts.
    /// </summary>
    internal static bool TryParseTime<T>(ReadOnlySpan<char> field, out T value, out decimal exact)
        where T : INumber<T>
    {
        value = T.Zero;
        exact = 0m;
        field = field.Trim();
        var digits = 0;
        var points = 0;
        foreach (var c in field)
        {
            if (char.IsAsciiDigit(c))
                digits++;
            else if (c == '.')
                points++;
            else
                return false;
        }
        if (digits == 0 || points > 1)
            return false;
        if (!decimal.TryParse(field, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out exact))
            return false;
        if (typeof(T) == typeof(decimal))
        {
            value = T.CreateChecked(exact);
            return true;
        }
        return T.TryParse(field, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value!);
    }
}

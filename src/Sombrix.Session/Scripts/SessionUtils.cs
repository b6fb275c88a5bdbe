using System.Globalization;
using System.Text;

namespace Sombrix.Sessions;

/// <summary>Script lengths and the wording of lengths of time, for both programs.</summary>
/// <remarks>Stateless; callable from any thread.</remarks>
public static class SessionUtils
{
    /// <summary>The length in seconds of a valid script; -1 for an empty or missing text and for any invalid script.</summary>
    public static float MeasureTextScript(string? ScriptingInput)
    {
        if (string.IsNullOrEmpty(ScriptingInput))
            return -1f;
        var check = TextScriptParser.Check<double>(ScriptingInput);
        return check.IsValid ? (float)check.Length : -1f;
    }

    /// <summary>
    /// The player's loader: parses a script with exact decimal times. False, with no lines, at
    /// the first invalid line; an empty text or one of empty lines only is a valid empty script.
    /// </summary>
    public static bool TryParseTextScript(string? text, out List<ScriptLineAlt> lines)
    {
        var parsed = new List<ScriptLineAlt>();
        var check = TextScriptParser.Check<decimal>(text ?? "", (start, stay, line) => parsed.Add(new ScriptLineAlt(start, stay, line)));
        lines = check.IsValid ? parsed : [];
        return check.IsValid;
    }

    /// <summary>
    /// A length in words, e.g. "1 hour, 2 minutes, 5 seconds": days, hours, minutes and seconds
    /// that are above 0, singular for 1. Empty below one second and for negative lengths.
    /// </summary>
    public static string getLengthFormatted(double Length)
    {
        if (double.IsNaN(Length))
            return "";
        var milliseconds = Math.Round(Math.Min(Length * 1000, TimeSpan.MaxValue.TotalMilliseconds - 1));
        if (milliseconds < 1000)
            return "";
        var span = TimeSpan.FromMilliseconds(milliseconds);
        var text = new StringBuilder();
        Append(text, span.Days, "day");
        Append(text, span.Hours, "hour");
        Append(text, span.Minutes, "minute");
        Append(text, span.Seconds, "second");
        return text.ToString();
    }

    private static void Append(StringBuilder text, int count, string unit)
    {
        if (count <= 0)
            return;
        if (text.Length > 0)
            text.Append(", ");
        text.Append(count.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(unit);
        if (count != 1)
            text.Append('s');
    }
}

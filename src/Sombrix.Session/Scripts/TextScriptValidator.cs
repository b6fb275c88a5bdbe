using System.Globalization;

namespace Sombrix.Sessions;

/// <summary>The authoring tool's verdict on a script: the first error and the length information text.</summary>
/// <param name="ErrorMessage">"Error in Line N, ..." for the first faulty line; empty when none.</param>
/// <param name="LengthInfo">"Length of Script: ...", "Text is empty, feature is unused." or "Text cannot be parsed.".</param>
/// <param name="Length">The script's length in seconds when it is valid and not empty; none otherwise.</param>
public readonly record struct TextScriptValidation(string ErrorMessage, string LengthInfo, double? Length)
{
    /// <summary>The script is valid and not empty.</summary>
    public bool IsValid => Length is not null;
}

/// <summary>The authoring tool's check of a text script, with its exact messages.</summary>
/// <remarks>Stateless; callable from any thread. Never throws on bad text.</remarks>
public static class TextScriptValidator
{
    /// <summary>Length information of an empty script.</summary>
    public const string textLengthEmpty = "Text is empty, feature is unused.";

    /// <summary>Length information of a script with an error.</summary>
    public const string textLengthError = "Text cannot be parsed.";

    /// <summary>Checks <paramref name="scriptingInput"/> and words the outcome.</summary>
    public static TextScriptValidation Validate(string? scriptingInput)
    {
        if (string.IsNullOrEmpty(scriptingInput))
            return new TextScriptValidation("", textLengthEmpty, null);
        var check = TextScriptParser.Check<double>(scriptingInput);
        if (!check.IsValid)
            return new TextScriptValidation(ErrorFor(check), textLengthError, null);
        return new TextScriptValidation("", "Length of Script: " + Wording(check.Length), check.Length);
    }

    private static string ErrorFor(ScriptCheck<double> check)
    {
        var prefix = "Error in Line " + check.LineNumber.ToString(CultureInfo.InvariantCulture) + ", ";
        return prefix + check.Fault switch
        {
            ScriptFault.InvalidFormat => "invalid format",
            ScriptFault.StartTime => "could not parse StartTime",
            ScriptFault.StayTime => "could not parse StayTime",
            ScriptFault.BeginsBeforeLastEnds => "Line begins before last line finishes at " + check.PreviousEnd.ToString(CultureInfo.InvariantCulture),
            _ => "TextToDisplay is empty",
        };
    }

    /// <summary>"2 minutes and 5 seconds", "1 minute", "" for under a second.</summary>
    private static string Wording(double length)
    {
        var minutes = Math.Floor(length / 60);
        var seconds = Math.Floor(length % 60);
        var text = minutes switch
        {
            0 => "",
            1 => "1 minute",
            _ => minutes.ToString("0", CultureInfo.InvariantCulture) + " minutes",
        };
        if (seconds > 0)
        {
            if (minutes > 0)
                text += " and ";
            text += seconds == 1 ? "1 second" : seconds.ToString("0", CultureInfo.InvariantCulture) + " seconds";
        }
        return text;
    }
}

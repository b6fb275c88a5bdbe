using System.Globalization;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>
/// How the editor's number fields read and show numbers: "," and "." both count as the decimal
/// separator (the fields turn a typed "," into "."), signs and surrounding blanks are allowed,
/// group separators and exponents are not, and numbers too large to store are refused.
/// </summary>
public static class NumberText
{
    /// <summary>The format of the number fields: at most three decimals, no trailing zeros, 0 as empty text.</summary>
    public const string DefaultFormat = "##.###";

    private const NumberStyles Decimal =
        NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;

    /// <summary>Reads a decimal number; false for empty text, anything else that is not one, and values beyond a float's range.</summary>
    public static bool TryParseFloat(string? text, out float value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        var normalized = text.Replace(',', '.');
        // A long digit string would read as infinity and pass every "above 0" rule.
        if (!double.TryParse(normalized, Decimal, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
            return false;
        var f = (float)d;
        if (!float.IsFinite(f))
            return false;
        value = f;
        return true;
    }

    /// <summary>Reads a whole number (sign and blanks allowed, no decimals).</summary>
    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>The number in <paramref name="format"/> with the user's decimal separator: 0.5 → ".5", 12.34567 → "12.346", 0 → "".</summary>
    public static string Format(float value, string format = DefaultFormat) =>
        value.ToString(format, CultureInfo.CurrentCulture);
}

/*
 * Checks that the script validator, the length measure and the loader judge the same text alike,
 * and how lengths are put into words. Scripts holds one row per rule, and The_three_checkers_agree
 * runs each row through all three. The remaining tests cover empty text, exact decimal times, the
 * defaults of a line and getLengthFormatted.
 */
namespace Sombrix.Sessions.Tests.Scripts;

public sealed class TextScriptTests
{
    // Script, the validator's error (empty: valid), its length information. The measure and the
    // player's loader must agree with the validator on every row.
    public static TheoryData<string, string, string> Scripts => new()
    {
        { "0 | 5 | Relax\r\n5 | 10 | Deeper", "", "Length of Script: 15 seconds" },
        { "0|5|Relax", "", "Length of Script: 5 seconds" },
        { "0 | 5 | Relax\n\n10 | 2 | gap allowed\r\r12|1|touching\n", "", "Length of Script: 13 seconds" },
        { "3.25 | 121.75 | x", "", "Length of Script: 2 minutes and 5 seconds" },
        { "0 | 60 | x", "", "Length of Script: 1 minute" },
        { "0 | 61 | x", "", "Length of Script: 1 minute and 1 second" },
        { "0 | 0.4 | x", "", "Length of Script: " },
        { " .5 |5.  |x", "", "Length of Script: 5 seconds" },
        { "0 | 5 | a|b", "Error in Line 1, invalid format", TextScriptValidator.textLengthError },
        { "0 | 5", "Error in Line 1, invalid format", TextScriptValidator.textLengthError },
        { "0 | 5 | Relax\n4.5 | 2 | x", "Error in Line 2, Line begins before last line finishes at 5", TextScriptValidator.textLengthError },
        { "0 | 5 | a\n\n5 | 1 | b\n5.5 | 1 | c", "Error in Line 4, Line begins before last line finishes at 6", TextScriptValidator.textLengthError },
        { "-1 | 5 | x", "Error in Line 1, could not parse StartTime", TextScriptValidator.textLengthError },
        { "1e2 | 5 | x", "Error in Line 1, could not parse StartTime", TextScriptValidator.textLengthError },
        { "1.2.3 | 5 | x", "Error in Line 1, could not parse StartTime", TextScriptValidator.textLengthError },
        { ". | 5 | x", "Error in Line 1, could not parse StartTime", TextScriptValidator.textLengthError },
        { "1,000 | 5 | x", "Error in Line 1, could not parse StartTime", TextScriptValidator.textLengthError },
        { "٣ | 5 | x", "Error in Line 1, could not parse StartTime", TextScriptValidator.textLengthError }, // not an ASCII digit
        { "99999999999999999999999999999999 | 5 | x", "Error in Line 1, could not parse StartTime", TextScriptValidator.textLengthError },
        { "0 | 5,5 | x", "Error in Line 1, could not parse StayTime", TextScriptValidator.textLengthError },
        { "79228162514264337593543950335 | 1 | x", "Error in Line 1, could not parse StayTime", TextScriptValidator.textLengthError }, // the end would not fit a decimal
        { "x | y | z", "Error in Line 1, could not parse StartTime", TextScriptValidator.textLengthError },
        { "0 | 5 |   ", "Error in Line 1, TextToDisplay is empty", TextScriptValidator.textLengthError },
        { "0 | 5 | a\n3 | 1 |", "Error in Line 2, Line begins before last line finishes at 5", TextScriptValidator.textLengthError },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_three_checkers_agree(string script, string error, string lengthInfo)
    {
        var validation = TextScriptValidator.Validate(script);
        var measured = SessionUtils.MeasureTextScript(script);
        var loaded = SessionUtils.TryParseTextScript(script, out var lines);

        Assert.Equal(error, validation.ErrorMessage);
        Assert.Equal(lengthInfo, validation.LengthInfo);
        Assert.Equal(error == "", loaded);
        if (error == "")
        {
            // The validator's length is a decimal and the measure a float, so the comparison is
            // made in float.
            Assert.Equal((float)validation.Length!.Value, measured);
            // Lines cannot overlap, so the last one ends the script. Converting float to decimal
            // rounds to about seven significant digits, which turns 0.4f back into 0.4; a valid
            // row needs an end time that survives this.
            Assert.Equal((decimal)measured, lines[^1].StartTime + lines[^1].StayTime);
        }
        else
        {
            // A rejected script measures -1 and yields no lines, not even the good ones before the
            // error.
            Assert.Equal(-1f, measured);
            Assert.Empty(lines);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Empty_text_is_unused_feature_and_measures_minus_one(string? script)
    {
        Assert.Equal(new TextScriptValidation("", "Text is empty, feature is unused.", null), TextScriptValidator.Validate(script));
        Assert.Equal(-1f, SessionUtils.MeasureTextScript(script));
        // Empty text loads successfully with no lines although it measures -1, so -1 alone does
        // not mean that a script is wrong.
        Assert.True(SessionUtils.TryParseTextScript(script, out var lines));
        Assert.Empty(lines);
    }

    [Fact]
    public void Loader_keeps_exact_decimal_times_and_the_text_with_trailing_space()
    {
        // The second line starts exactly at 0.3, where the first ends. In doubles, 0.1 + 0.2 is
        // slightly more than 0.3, and the line would count as overlapping. Blanks before the text
        // are removed, a tab included, while the one after it stays.
        Assert.True(SessionUtils.TryParseTextScript("0.1 | 0.2 |  Let go \r\n0.3|0.7|\tdeeper", out var lines));

        Assert.Equal(0.3m, lines[0].StartTime + lines[0].StayTime); // 0.1 + 0.2 in doubles is not 0.3
        Assert.Equal("Let go ", lines[0].LineText);
        Assert.Equal("deeper", lines[1].LineText);
        Assert.Equal(1m, lines[1].StartTime + lines[1].StayTime);
    }

    [Fact]
    public void Line_defaults_and_constructors()
    {
        var line = new ScriptLineAlt();
        Assert.Equal((1m, 1m, ""), (line.StartTime, line.StayTime, line.LineText));
        // 2.5 and 0.5 are exact in binary, so the conversion to decimal adds no rounding of its
        // own.
        Assert.Equal(2.5m, new ScriptLineAlt(2.5, 1.0, "a").StartTime);
        Assert.Equal(0.5m, new ScriptLineAlt(1f, 0.5f, "a").StayTime);
    }

    /// <summary>
    /// Units that are zero are left out: 3725 is 3600 + 120 + 5 and names three units, while 2 *
    /// 86400 + 7200 names just days and hours. 59.9996 rounds to 60.000 seconds and becomes a
    /// minute, but 0.999 stays below one second and gives nothing. Negative values and NaN also
    /// give empty text. The largest result is the range of TimeSpan. Commas join the parts here,
    /// unlike the "and" in the validator's length information.
    /// </summary>
    [Theory]
    [InlineData(3725, "1 hour, 2 minutes, 5 seconds")]
    [InlineData(65, "1 minute, 5 seconds")]
    [InlineData(121, "2 minutes, 1 second")]
    [InlineData(86400 + 3661, "1 day, 1 hour, 1 minute, 1 second")]
    [InlineData(2 * 86400 + 7200, "2 days, 2 hours")]
    [InlineData(59.9996, "1 minute")] // rounded to whole milliseconds first
    [InlineData(0, "")]
    [InlineData(0.999, "")]
    [InlineData(-1, "")]
    [InlineData(double.NaN, "")]
    [InlineData(float.MaxValue, "10675199 days, 2 hours, 48 minutes, 5 seconds")] // clamped, not a crash
    public void Lengths_in_words(double seconds, string words)
    {
        Assert.Equal(words, SessionUtils.getLengthFormatted(seconds));
    }
}

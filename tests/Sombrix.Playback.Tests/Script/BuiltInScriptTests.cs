/*
 * Pins the wording and timing of the two scripts built into the presenters, so that a changed line
 * or time fails a test. Three tests read one shared array taken from a fresh HypnoScriptPresenter
 * and leave it unchanged; to get a length, the lines are first parsed by a presenter or written
 * out as text and measured. The last test plays the older presenter on a simulated clock up to its
 * final entry.
 */
using System.Globalization;
using System.Text;
using Sombrix.Playback;
using Sombrix.Sessions;

namespace Sombrix.Playback.Tests.Script;

public class BuiltInScriptTests
{
    private static readonly ScriptLineAlt[] s_lines = new HypnoScriptPresenter().ScriptLines;

    [Fact]
    public void It_opens_and_closes_with_the_fixed_rows_and_lasts_497_point_4_seconds()
    {
        Assert.Equal(112, s_lines.Length);
        (decimal, decimal, string)[] opening =
        [
            (0m, 2.5m, "Ready for Rodazaro Vodizu!"),
            (3.5m, 1.5m, "Hello Subject"),
            (6.3m, 3m, "Welcome to the Sombrix!"),
            (10.4m, 3.75m, "relax your body, relax your mind"),
            (15.4m, 2m, "loose and comfortable"),
        ];
        Assert.Equal(opening, s_lines.Take(5).Select(l => (l.StartTime, l.StayTime, l.LineText)));
        Assert.Equal((492.8m, 4.6m, "You know this to be true. your mind accepts and expects"),
            (s_lines[^1].StartTime, s_lines[^1].StayTime, s_lines[^1].LineText));

        var presenter = new HypnoScriptPresenter();
        // Parsing comes before getLength, which then gives the end of the last line: 492.8 + 4.6 =
        // 497.4.
        presenter.ParseScriptLines();
        Assert.Equal(497.4f, presenter.getLength());
    }

    [Fact]
    public void Its_countdown_from_ten_at_125_seconds_alternates_numbers_with_phrases()
    {
        var first = Array.FindIndex(s_lines, l => l.LineText == "10");
        Assert.Equal(125m, s_lines[first].StartTime);
        for (var n = 10; n >= 0; n--)
        {
            // Numbers sit at even offsets from "10" with a phrase at the odd offset after them: 9
            // is at first + 2, 0 at first + 20. What follows 0 is left open.
            var line = s_lines[first + 2 * (10 - n)];
            Assert.Equal(n.ToString(CultureInfo.InvariantCulture), line.LineText);
            if (n > 0)
                Assert.False(int.TryParse(s_lines[first + 2 * (10 - n) + 1].LineText, out _));
        }
    }

    [Fact]
    public void Its_timing_stays_in_its_ranges_and_it_reads_back_as_a_valid_script()
    {
        // A gap runs from the end of one line to the start of the next; the first is 3.5 - (0 +
        // 2.5) = 1 s. A negative gap is an overlap, which the text reader refuses.
        var gaps = s_lines.Zip(s_lines.Skip(1), (a, b) => b.StartTime - (a.StartTime + a.StayTime)).ToArray();
        Assert.All(gaps, g => Assert.True(g >= 0, "lines overlap"));
        Assert.Equal(2, gaps.Count(g => g == 0));
        Assert.Equal(26m, gaps.Max());
        Assert.Equal(1.3m, s_lines.Min(l => l.StayTime));
        Assert.Equal(20m, s_lines.Max(l => l.StayTime));
        Assert.Contains(s_lines.GroupBy(l => l.LineText), g => g.Count() > 2); // repeated phrases

        // Writes the lines as "start | stay | text" rows. The invariant culture keeps the decimal
        // point a point, whatever the machine's settings.
        var text = new StringBuilder();
        foreach (var l in s_lines)
            text.Append(CultureInfo.InvariantCulture, $"{l.StartTime} | {l.StayTime} | {l.LineText}\n");
        Assert.Equal(497.4f, SessionUtils.MeasureTextScript(text.ToString()));
    }

    [Fact]
    public void The_older_presenter_has_its_98_entries_and_plays_them_through()
    {
        using var f = new PlaybackFixture(frameDuration: 0.05);
        var display = f.TextDisplay();
        var retro = f.Engine.CreateObject("Retro").AddComponent<HypnoScriptManagerRetro1>(r => r.HypnoText = display);
        var entries = retro.ScriptLines;

        Assert.Equal(98, entries.Length);
        Assert.Equal([(5f, ""), (2f, "Hello"), (5f, "")], entries.Take(3).Select(e => (e.StayTime, e.LineText)));
        Assert.Equal([(5f, "Wide Awake!"), (2f, ""), (10f, "How do you feel?")], entries.TakeLast(3).Select(e => (e.StayTime, e.LineText)));
        Assert.All(entries.Where(e => e.LineText.Length > 0), e => Assert.InRange(e.StayTime, 1f, 10f));
        Assert.All(entries.Where(e => e.LineText.Length == 0), e => Assert.InRange(e.StayTime, 1f, 5f));

        // The stays of the first 97 entries add up to the start of the last one, index 97. The
        // checks 0.2 s before and after it are four frames of 0.05 s away on each side, clear of
        // rounding at the change.
        var untilLast = entries.Take(97).Sum(e => e.StayTime);
        f.Host.RunSeconds(untilLast - 0.2);
        Assert.Equal(96, retro.currentLineIndex);
        f.Host.RunSeconds(0.4);
        Assert.Equal(97, retro.currentLineIndex);
        Assert.Equal("How do you feel?", display.Text);
    }
}

/*
 * Tests how HypnoScriptPresenter turns a text script into timed entries and plays them on a
 * display. The parsing tests compare the entry list as a short string. The playback tests run a
 * simulated clock while a DisplayProbe records text and opacity, then look up what was shown at
 * given times after RestartScript. Loading a script doesn't start it, so these tests call
 * InitWithTextScript first and RestartScript after it. The remaining tests cover the missing
 * display, the empty script and what happens at start.
 */
using System.Globalization;
using System.Text;
using Sombrix.Playback;

namespace Sombrix.Playback.Tests.Script;

public class HypnoScriptPresenterTests
{
    /// <summary>
    /// Builds a presenter and a probe that share one display. The fixture goes back to the caller,
    /// who must dispose it; the tests do so through a using variable of their own, as a
    /// deconstructed tuple can't be declared with using.
    /// </summary>
    private static (PlaybackFixture Fixture, HypnoScriptPresenter Presenter, DisplayProbe Probe) Make(
        double frame = 0.02, float fadeIn = 0.1337f, float fadeOut = 0.1337f)
    {
        var f = new PlaybackFixture(frame);
        var display = f.TextDisplay(fadeIn, fadeOut);
        var presenter = f.Engine.CreateObject("HypnoScript").AddComponent<HypnoScriptPresenter>(p => p.HypnoText = display);
        var probe = f.Engine.CreateObject("Probe").AddComponent<DisplayProbe>(p => p.Display = display);
        return (f, presenter, probe);
    }

    /// <summary>
    /// Writes a pause as its duration in brackets and a line as text:duration, so a pause of 10 s
    /// before a line A of 2 s reads "(10) A:2".
    /// </summary>
    private static string Describe(IEnumerable<HypnoScriptPresenter.ScriptLine> list) =>
        string.Join(" ", list.Select(e => e.LineText.Length == 0 ? $"({e.StayTime})" : $"{e.LineText}:{e.StayTime}"));

    /// <summary>
    /// The second case mixes the line ends CRLF, LF and CR with an empty row, which is skipped. Its
    /// pause is 3.5 - (0 + 1) = 2.5 s, and B ends at 4 just as C starts. Spaces before the text are
    /// dropped but the one after it stays, hence "C :1". Lengths are strings because an attribute
    /// can't hold a decimal.
    /// </summary>
    [Theory]
    [InlineData("10 | 2 | A\n12 | 3 | B", "(10) A:2 B:3", "15")] // a late first line gets a pause, touching lines none
    [InlineData("0|1|A\r\n\r\n3.5 | 0.5 | B\r4 | 1 |  C ", "A:1 (2.5) B:0.5 C :1", "5")]
    [InlineData("\n\n", "", "0")] // only empty lines: an empty script
    public void A_script_becomes_text_entries_with_pauses_for_the_gaps(string script, string expected, string length)
    {
        var (f, presenter, _) = Make();
        using var _f = f;

        Assert.True(presenter.InitWithTextScript(script));

        Assert.Equal(expected, Describe(presenter.parsedScriptLines));
        Assert.Equal(decimal.Parse(length, CultureInfo.InvariantCulture), presenter.length);
    }

    [Fact]
    public void An_invalid_script_is_refused_and_changes_nothing()
    {
        var (f, presenter, _) = Make();
        using var _f = f;
        Assert.True(presenter.InitWithTextScript("0 | 5 | Relax"));

        // The second line starts at 4.5, before the first ends at 5. The next script fails on a
        // second bar inside its text. After both, the entries and length of the valid script must
        // still be there.
        Assert.False(presenter.InitWithTextScript("0 | 5 | Relax\n4.5 | 2 | overlaps"));
        Assert.False(presenter.InitWithTextScript("0 | 5 | a|b"));

        Assert.Equal("Relax:5", Describe(presenter.parsedScriptLines));
        Assert.Equal(5f, presenter.getLength());
    }

    [Fact]
    public void Lines_are_shown_and_faded_at_their_times()
    {
        // Frames of 0.05 s: every time below is a whole number of frames.
        var (f, presenter, probe) = Make(frame: 0.05, fadeIn: 0.5f, fadeOut: 0.5f);
        using var _f = f;
        presenter.InitWithTextScript("10 | 3 | First\n13 | 2 | Touching\n20 | 0.2 | Flash");
        // One frame runs before t0 is read, and the restart follows with no frame between, so
        // script time 0 is t0.
        f.Host.Step();
        var t0 = f.Engine.Time.Elapsed;
        presenter.RestartScript();

        f.Host.RunSeconds(22);

        // Finds the first recorded frame at or after the given script time. The 1e-6 makes up for
        // rounding in the summed frame times, which could otherwise push the lookup one frame on.
        float At(double seconds) => probe.Frames.First(x => x.Time >= t0 + seconds - 1e-6).Opacity;
        string TextAt(double seconds) => probe.Frames.First(x => x.Time >= t0 + seconds - 1e-6).Text;
        // Nothing for the first 10 seconds.
        Assert.All(probe.Frames.Where(x => x.Time < t0 + 10), x => Assert.Equal(0f, x.Opacity));
        // "First": 0.5 s in, 2 s at full opacity, 0.5 s out, ending at 13 s.
        Assert.Equal("First", TextAt(10.3));
        // Halfway through the fade-in from 10 to 10.5 s. The next two samples lie just inside the
        // full stretch from 10.5 to 12.5 s, and 12.75 is halfway through the fade-out.
        Assert.InRange(At(10.25), 0.01f, 0.99f);
        Assert.Equal(1f, At(10.6), 3);
        Assert.Equal(1f, At(12.45), 3);
        Assert.InRange(At(12.75), 0.01f, 0.99f);
        // "Touching" follows without a pause.
        Assert.Equal("Touching", TextAt(13.1));
        Assert.Equal(1f, At(13.6), 3);
        Assert.Equal(0f, At(15.2), 3);
        // Too short for its fades (0.2 - 1.0 < 0): full opacity at once for 0.2 s, then gone.
        Assert.Equal("Flash", TextAt(20.1));
        Assert.Equal(1f, At(20.1), 3);
        Assert.Equal(0f, At(20.35), 3);
        Assert.False(presenter.isRunning);
    }

    [Fact]
    public void A_long_script_keeps_to_its_clock_at_an_uneven_frame_rate()
    {
        // 300 lines over 450 s at a frame time that never divides the entries evenly: each line
        // still appears within two frames of its start time, however many lines came before.
        const double frame = 1 / 59.0;
        var (f, presenter, probe) = Make(frame: frame, fadeIn: 0.1f, fadeOut: 0.1f);
        using var _f = f;
        var script = new StringBuilder();
        // A line takes 1.01 s plus a pause of 0.49 s, which is 59.59 and 28.91 frames. Rounding
        // both up would cost 89 frames instead of 88.5, and the last line would come about 2.5 s
        // late; time left over at the end of an entry must therefore carry into the next.
        for (var i = 0; i < 300; i++)
            script.Append(CultureInfo.InvariantCulture, $"{i * 1.5m} | 1.01 | line {i}\n");
        Assert.True(presenter.InitWithTextScript(script.ToString()));
        f.Host.Step();
        var t0 = f.Engine.Time.Elapsed;
        presenter.RestartScript();

        f.Host.RunSeconds(451);

        var appearances = probe.Appearances();
        Assert.Equal(300, appearances.Count);
        for (var i = 0; i < 300; i++)
        {
            Assert.Equal($"line {i}", appearances[i].Text);
            // The upper bound has no term that grows with i, so delay that builds up from line to
            // line fails here.
            Assert.InRange(appearances[i].Time - t0, i * 1.5, i * 1.5 + 2 * frame + 1e-6);
        }
    }

    [Fact]
    public void A_restart_in_the_middle_begins_again_at_the_first_line()
    {
        var (f, presenter, probe) = Make(frame: 0.05);
        using var _f = f;
        presenter.InitWithTextScript("0 | 1 | one\n2 | 1 | two\n4 | 1 | three");
        presenter.RestartScript();
        f.Host.RunSeconds(2.5);
        // At 2.5 s the second line is up, so the restart interrupts a visible line, not a pause.
        Assert.Equal("two", presenter.currentLine!.LineText);

        presenter.RestartScript();
        f.Host.RunSeconds(5);

        // The second "one" must count as a new appearance, and no "three" may slip in from the run
        // that was cut off.
        var texts = probe.Appearances().Select(a => a.Text).ToArray();
        Assert.Equal(["one", "two", "one", "two", "three"], texts);
    }

    [Fact]
    public void An_empty_script_shows_nothing_and_a_missing_display_is_reported()
    {
        using var f = new PlaybackFixture();
        // HypnoText is left unset, so both the start through StartOnAwake and the later
        // RestartScript run without a display. They must log the message and leave the presenter
        // stopped instead of throwing.
        var presenter = f.Engine.CreateObject("HypnoScript").AddComponent<HypnoScriptPresenter>(p =>
        {
            p.newScriptLines = "\n";
            p.StartOnAwake = true;
        });

        f.Host.RunFrames(10);
        presenter.RestartScript();
        f.Host.RunFrames(10);

        Assert.True(f.Host.Log.Contains(HypnoScriptPresenter.MissingDisplayMessage));
        Assert.Empty(presenter.parsedScriptLines);
        Assert.Equal(0f, presenter.getLength());
        Assert.False(presenter.isRunning);
    }

    [Fact]
    public void The_text_display_moves_under_the_effect_root_and_the_built_in_script_loads_at_start()
    {
        using var f = new PlaybackFixture();
        var root = f.Engine.CreateObject("Fx");
        var display = f.TextDisplay();
        display.Transform.LocalPosition = new(0, -1, 4);
        var presenter = f.Engine.CreateObject("HypnoScript").AddComponent<HypnoScriptPresenter>(p =>
        {
            p.HypnoText = display;
            p.EffectRoot = root;
            p.UseHardcodedSessionText = true;
        });

        // The first frame does the start work: it moves the display under EffectRoot with its
        // local position kept and parses the built-in lines.
        f.Host.Step();

        Assert.Same(root.Transform, display.Transform.Parent);
        Assert.Equal(new(0, -1, 4), display.Transform.LocalPosition);
        Assert.Equal(497.4f, presenter.getLength());
        Assert.False(presenter.isRunning); // loaded, not started: the runner restarts it
    }
}

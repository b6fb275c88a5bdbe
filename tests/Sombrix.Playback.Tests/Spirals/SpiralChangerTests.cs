/*
 * Tests how SpiralChanger keeps one child of its object visible and switches it by step or by
 * name. Without a ScreenFader a change is immediate; with one, it waits until the view is covered,
 * and the changer is busy meanwhile. The tests compare the names of the active children, joined
 * into one string, so a spiral left on by mistake shows up as an extra name.
 */
using Sombrix.Platform.Runtime;
using Sombrix.Playback;

namespace Sombrix.Playback.Tests.Spirals;

public class SpiralChangerTests
{
    /// <summary>
    /// The fader and the children are created before the changer. It finds them itself: no test
    /// passes them in.
    /// </summary>
    private static SpiralChanger Make(PlaybackFixture f, bool withFader, params string[] names)
    {
        if (withFader)
            f.Engine.CreateObject("Fader").AddComponent<ScreenFader>();
        var root = f.Engine.CreateObject("Spirals");
        foreach (var name in names)
            root.CreateChild(name);
        return root.AddComponent<SpiralChanger>();
    }

    private static string Visible(SpiralChanger changer) =>
        string.Join(",", changer.spirals.Where(s => s.ActiveSelf).Select(s => s.Name));

    [Fact]
    public void It_starts_on_the_first_spiral_and_steps_round_both_ways()
    {
        using var f = new PlaybackFixture();
        var changer = Make(f, withFader: false, "A", "B", "C");
        f.Host.Step();
        Assert.Equal("A", Visible(changer));

        // From index 0 a step back wraps to the last spiral, and the next step forward wraps to
        // the first again.
        changer.PreviousSpiral();
        Assert.Equal("C", Visible(changer));
        changer.NextSpiral();
        Assert.Equal("A", Visible(changer));
        changer.NextSpiral();
        Assert.Equal("B", Visible(changer));
    }

    [Fact]
    public void With_a_fader_the_change_happens_in_the_dark_and_calls_during_it_are_ignored()
    {
        using var f = new PlaybackFixture(frameDuration: 0.025);
        var changer = Make(f, withFader: true, "A", "B", "C");
        f.Host.Step();
        // Read after the first frame, once the changer has looked up its fader.
        var fader = changer.ScreenFader!;
        Assert.NotNull(fader);
        var samples = new List<(float Alpha, string Visible)>();
        // Records opacity and visible spiral together in each frame, which lets the test prove
        // that the swap and full cover fall in the same frame.
        f.Engine.CreateObject("Probe").AddComponent<Subliminals.Probe>(p => p.Each = () => samples.Add((fader.ImageAlpha, Visible(changer))));

        changer.NextSpiral();
        Assert.True(changer.busy);
        // 0.1 s is four frames, with the change still under way. The 0.3 s after the ignored calls
        // lets the fade finish.
        f.Host.RunSeconds(0.1);
        changer.NextSpiral();
        changer.PreviousSpiral();
        f.Host.RunSeconds(0.3);

        Assert.False(changer.busy);
        Assert.Equal("B", Visible(changer));
        Assert.Equal(0f, fader.ImageAlpha);
        // The spiral changed in the frame the view was fully covered, and not before.
        var change = samples.FindIndex(s => s.Visible == "B");
        Assert.All(samples.Take(change), s => Assert.Equal("A", s.Visible));
        Assert.Equal(1f, samples[change].Alpha);
        Assert.True(samples.Max(s => s.Alpha) == 1f);
    }

    [Theory]
    [InlineData("tunnel", "Tunnel")]
    [InlineData("SPIRAL b", "Spiral B")]
    [InlineData("Spiral B", "Spiral B")]
    [InlineData("nothing like it", "Spiral A")] // no match: the first stays
    [InlineData("", "Spiral A")]
    public void A_spiral_is_chosen_by_name_without_regard_to_case(string name, string expected)
    {
        using var f = new PlaybackFixture();
        var changer = Make(f, withFader: true, "Spiral A", "Spiral B", "Tunnel");

        // The choice must survive the changer's own start, which would otherwise show the first
        // spiral.
        changer.SetSpiral(name); // as the runner does, before the changer has started
        f.Host.RunFrames(2);

        Assert.Equal(expected, Visible(changer));
        // The index must follow the visible spiral, because the next step counts from it.
        Assert.Equal(changer.spirals.FindIndex(s => s.Name == expected), changer.activechild);
    }

    [Fact]
    public void Of_two_spirals_with_one_name_only_one_shows_and_a_change_leaves_none_behind()
    {
        using var f = new PlaybackFixture();
        var changer = Make(f, withFader: false, "Twin", "Other", "twin");
        f.Host.Step();

        // "TWIN" matches index 0 and index 2, and the later one wins. The step after it wraps from
        // 2 to 0; had both been switched on, the result would read "Twin,twin".
        changer.SetSpiral("TWIN");
        Assert.Equal("twin", Visible(changer));
        changer.NextSpiral();
        Assert.Equal("Twin", Visible(changer));
    }

    [Fact]
    public void An_unknown_name_keeps_the_spiral_shown_now()
    {
        using var f = new PlaybackFixture();
        var changer = Make(f, withFader: false, "A", "B");
        f.Host.Step();
        // Moves off the first spiral, so that keeping the current one can be told apart from
        // falling back to the first.
        changer.NextSpiral();

        changer.SetSpiral("C");

        Assert.Equal("B", Visible(changer));
    }
}

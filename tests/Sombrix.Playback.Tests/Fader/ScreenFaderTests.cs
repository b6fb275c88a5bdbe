/*
 * Checks the screen fader's opacity and its finish callback over simulated time. Make adds a fader
 * and steps once so that it has started before a test uses it. Most tests then begin a fade, run
 * the host for part of it and for longer than it lasts, and look at ImageAlpha and onFadedAction.
 * That one field holds the pending callback, which is why overlapping fades and the spinner are
 * tested against it.
 */
using Sombrix.Platform.Tweens;
using Sombrix.Playback;

namespace Sombrix.Playback.Tests.Fader;

public class ScreenFaderTests
{
    private static ScreenFader Make(PlaybackFixture f, Action<ScreenFader>? configure = null)
    {
        var fader = f.Engine.CreateObject("Fader").AddComponent<ScreenFader>(x => configure?.Invoke(x));
        f.Host.Step();
        return fader;
    }

    [Fact]
    public void A_fade_out_of_a_covered_view_still_waits_its_full_time_and_calls_back_once()
    {
        using var f = new PlaybackFixture(frameDuration: 0.05);
        var fader = Make(f);
        fader.SetFaded(true);
        var calls = new List<double>();
        var start = f.Engine.Time.Elapsed;

        fader.FadeOut(0.5f, () => calls.Add(f.Engine.Time.Elapsed - start));
        // Nine frames of 0.05 s, one short of the fade's end: a fader that skipped the wait
        // because the view is already covered would have called by now.
        f.Host.RunSeconds(0.45);
        Assert.Empty(calls);
        f.Host.RunSeconds(1);

        // The extra second has passed as well, so a single entry also rules out a repeated call.
        Assert.Equal(0.5, Assert.Single(calls), 3);
        Assert.Equal(1f, fader.ImageAlpha);
        Assert.Null(fader.onFadedAction);
    }

    [Fact]
    public void A_fade_in_without_a_callback_clears_the_view_and_calls_nothing()
    {
        using var f = new PlaybackFixture(frameDuration: 0.05);
        var fader = Make(f);
        fader.SetFaded(true);

        fader.FadeIn(0.4f);
        f.Host.RunSeconds(0.2);
        Assert.InRange(fader.ImageAlpha, 0.01f, 0.99f);
        f.Host.RunSeconds(0.3);

        Assert.Equal(0f, fader.ImageAlpha);
        Assert.Null(fader.onFadedAction);
    }

    [Fact]
    public void The_spinner_changes_neither_a_running_fade_nor_its_callback()
    {
        using var f = new PlaybackFixture(frameDuration: 0.05);
        var fader = Make(f);
        var called = 0;
        fader.FadeOut(1f, () => called++);
        f.Host.RunSeconds(0.1);
        var callback = fader.onFadedAction;

        fader.ShowLoadingSpinner();
        f.Host.RunSeconds(0.25);
        Assert.Equal(1f, fader.SpinnerAlpha);
        Assert.Same(callback, fader.onFadedAction);
        // The fade is 0.35 s into its 1 s. The wide range admits a linear ease (0.35) as well as
        // an out-quadratic one (about 0.58).
        Assert.InRange(fader.ImageAlpha, 0.3f, 0.9f);
        fader.HideLoadingSpinner();
        f.Host.RunSeconds(1);

        Assert.Equal(0f, fader.SpinnerAlpha);
        Assert.Equal(1f, fader.ImageAlpha);
        Assert.Equal(1, called);
    }

    [Fact]
    public void A_second_fade_replaces_the_callback_and_the_first_to_finish_runs_the_newer_one()
    {
        using var f = new PlaybackFixture(frameDuration: 0.05);
        var fader = Make(f);
        var calls = new List<string>();

        fader.FadeOut(0.5f, () => calls.Add("first"));
        f.Host.RunSeconds(0.1);
        fader.FadeIn(1f, () => calls.Add("second"));
        // Longer than both fades together, so the first callback would have shown up had it
        // survived.
        f.Host.RunSeconds(2);

        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void An_auto_fading_fader_clears_a_covered_view_when_it_starts_with_the_default_ease()
    {
        using var f = new PlaybackFixture(frameDuration: 0.05);
        // Set before the fader exists, because its automatic fade begins when it starts.
        f.Engine.Tweens.DefaultEase = Ease.Linear;
        var fader = f.Engine.CreateObject("Fader").AddComponent<ScreenFader>(x =>
        {
            x.autoFade = true;
            x.autoFadeTime = 1f;
            x.SetFaded(true);
        });

        f.Host.Step();
        f.Host.RunSeconds(0.5);

        Assert.InRange(fader.ImageAlpha, 0.4f, 0.6f); // linear: half way (out-quadratic would be at 0.25)
        f.Host.RunSeconds(0.6);
        Assert.Equal(0f, fader.ImageAlpha);
    }
}

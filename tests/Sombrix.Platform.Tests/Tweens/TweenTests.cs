/*
 * Checks tweens against the headless host's clock, with frame durations chosen so that expected
 * values can be worked out by hand. A test registers a tween with a getter, a setter, an end value
 * and a duration in seconds, advances frames, then reads the variable that the setter writes.
 * Together the tests cover easing, start delays, completion callbacks, chaining, reuse of finished
 * tweens, links to scene objects, and errors thrown by a setter.
 */
using System.Numerics;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Platform.Tweens;
using Sombrix.Testing;

namespace Sombrix.Platform.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// Worked values: OutQuad at 0.5 is 1 - 0.5² = 0.75, InOutSine at 0.25 is (1 - cos 45°) / 2 =
    /// 0.1464466, and OutExpo at 0.1 is 1 - 2^-1 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25, 0.25)]
    [InlineData(Ease.OutQuad, 0.5, 0.75)]
    [InlineData(Ease.InOutSine, 0.5, 0.5)]
    [InlineData(Ease.InOutSine, 0.25, 0.1464466)]
    [InlineData(Ease.OutExpo, 0.1, 0.5)]
    [InlineData(Ease.InQuad, 0.5, 0.25)]
    public void Eases_shape_progress_and_always_end_at_the_end(Ease ease, double t, double expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
        // The ends are compared without a tolerance, so a curve that merely comes close to 0 or 1
        // fails.
        Assert.Equal(0, Easing.Evaluate(ease, 0));
        Assert.Equal(1, Easing.Evaluate(ease, 1));
    }

    [Fact]
    public void Values_follow_the_clock_and_the_callback_runs_once_when_the_end_value_is_set()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 0.1 });
        var value = 2f;
        // Records the value as the callback sees it, which shows that the end value is set first.
        var completions = new List<(float Value, int Frame)>();
        host.Engine.Tweens.To(() => value, v => value = v, 4f, 1.0)
            .SetEase(Ease.Linear)
            .OnComplete(() => completions.Add((value, host.FrameCount)));

        host.RunFrames(5);
        // Five frames of 0.1 s are half of the duration: 2 + (4 - 2) * 0.5 = 3.
        Assert.Equal(3f, value, 4);
        host.RunFrames(4);
        Assert.Equal(3.8f, value, 4);
        Assert.Empty(completions);
        host.Step();
        // The tenth frame reaches 1.0 s, and the value must be exactly 4 despite the rounding in
        // ten additions of 0.1.
        Assert.Equal([(4f, 10)], completions);
        host.RunFrames(3);
        Assert.Single(completions);
    }

    [Fact]
    public void The_default_ease_applies_to_tweens_made_after_it_changes()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 0.25 });
        var tweens = host.Engine.Tweens;
        Assert.Equal(Ease.OutQuad, tweens.DefaultEase);
        float a = 0, b = 0, c = 0;
        tweens.To(() => a, v => a = v, 1f, 1.0);
        tweens.DefaultEase = Ease.InOutSine;
        tweens.To(() => b, v => b = v, 1f, 1.0);
        tweens.To(() => c, v => c = v, 1f, 1.0).SetEase(Ease.Linear);

        host.RunFrames(2);

        // At half time the first tween still follows OutQuad (0.75); under the new default it
        // would stand at 0.5.
        Assert.Equal(0.75f, a, 4);
        // InOutSine and Linear both give 0.5 at half time, so b shows that the new default is not
        // OutQuad.
        Assert.Equal(0.5f, b, 4);
        Assert.Equal(0.5f, c, 4);
    }

    [Fact]
    public void Two_tweens_on_one_value_both_run_and_a_delayed_one_reads_its_start_when_it_begins()
    {
        // A fade in over 0.2 s and a fade out after a 0.5 s delay, as a flashed text does.
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 0.05 });
        var alpha = 0f;
        var fadeIn = host.Engine.Tweens.To(() => alpha, v => alpha = v, 0.8f, 0.2).SetEase(Ease.Linear);
        var fadeOut = host.Engine.Tweens.To(() => alpha, v => alpha = v, 0f, 0.2).SetDelay(0.5).SetEase(Ease.Linear);

        host.RunFrames(2);
        // 0.1 s of 0.2 s is half of the way to 0.8.
        Assert.Equal(0.4f, alpha, 4);
        host.RunFrames(8);
        Assert.True(fadeIn.IsComplete);
        // The delay runs out at 0.5 s, about now. Had the fade out read its start when it was
        // made, it would start from 0 and not from 0.8.
        Assert.Equal(0.8f, alpha, 4);
        host.RunFrames(2);
        Assert.Equal(0.4f, alpha, 4);
        host.RunFrames(2);
        Assert.Equal(0f, alpha);
        Assert.True(fadeOut.IsComplete);
    }

    [Fact]
    public void A_cancelled_tween_stops_where_it_is_and_never_completes()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 0.1 });
        var value = 0.0;
        var completed = false;
        var tween = host.Engine.Tweens.To(() => value, v => value = v, 10.0, 1.0).SetEase(Ease.Linear).OnComplete(() => completed = true);
        host.RunFrames(3);
        tween.Cancel();
        host.RunFrames(20);
        // Three frames of 0.1 s towards 10 reach 3, and the 20 later frames change nothing.
        Assert.Equal(3.0, value, 6);
        Assert.False(completed);
        // IsDone covers cancelled tweens too, so it does not imply that the callback ran.
        Assert.True(tween.IsDone);
        Assert.Equal(0, host.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Chained_tweens_keep_to_the_clock_instead_of_losing_the_rest_of_each_frame()
    {
        // 0.03 s frames never land on the 0.25 s ends; a chain of 40 still ends at 10 s.
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 0.03 });
        var value = 0f;
        var legs = 0;
        var endedAt = 0.0;

        void Leg()
        {
            // Calls 1 to 40 start a leg each; call 41 comes from the end of leg 40 and notes the
            // time.
            if (++legs > 40)
            {
                endedAt = host.Engine.Time.Elapsed;
                return;
            }
            host.Engine.Tweens.To(() => value, v => value = v, legs % 2, 0.25).SetEase(Ease.Linear).OnComplete(Leg);
        }

        Leg();
        host.RunSeconds(10.5);
        Assert.Equal(41, legs);
        // 40 legs of 0.25 s make 10 s, and the end may be noticed up to one frame later. Were each
        // leg to start on a frame boundary, it would take 9 frames or 0.27 s, 10.8 s in all.
        Assert.InRange(endedAt, 10.0, 10.03);
    }

    [Fact]
    public void A_finished_tween_runs_again_from_its_own_completion_and_a_running_one_is_never_taken()
    {
        // The chain above, one tween for all its legs: still on the clock, and no garbage per leg.
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 0.03 });
        var tweens = host.Engine.Tweens;
        var value = 0.0;
        // The delegates are created once and shared by the legs, since new lambdas per leg would
        // themselves allocate.
        Func<double> get = () => value;
        Action<double> set = v => value = v;
        var legs = 0;
        var endedAt = 0.0;
        Tween? leg = null;
        Action? next = null;
        next = () =>
        {
            if (++legs > 40)
            {
                endedAt = host.Engine.Time.Elapsed;
                return;
            }
            var again = tweens.To(get, set, legs % 2, 0.25, leg).SetEase(Ease.Linear).OnComplete(next);
            // The first call has no tween to offer; from then on the finished one must come back
            // as the same object.
            Assert.True(leg is null || ReferenceEquals(again, leg));
            leg = again;
        };
        next();
        host.RunSeconds(2);
        // Measured after 2 s of warm-up, while the chain is still starting new legs.
        Assert.Equal(0, Allocations.InSteadyState(() => host.RunSeconds(2)));
        host.RunSeconds(6.5);
        Assert.Equal(41, legs);
        Assert.InRange(endedAt, 10.0, 10.03);
        Assert.Equal(0, tweens.ActiveCount);

        // Running, delayed or on another value: a new tween, the first one left as it is.
        var other = 0.0;
        var first = tweens.To(get, set, 5, 1.0).SetDelay(0.5).OnComplete(() => other = -1);
        // Offering first does not hand it over, because it is still waiting out its delay.
        Assert.NotSame(first, tweens.To(get, set, 7, 1.0, first));
        Assert.NotSame(first, tweens.To(() => other, v => other = v, 7, 1.0, leg));
        var single = 0f;
        Assert.NotSame(first, tweens.To(() => single, v => single = v, 1f, 1.0, first));
        host.RunSeconds(2);
        // The tween on other reaches 7 after 1 s; first ends at 1.5 s, after its delay, and its
        // callback then sets -1. So first kept both its delay and its callback.
        Assert.Equal(-1, other);

        // Taken again: no delay, callback or link of its last run, and its start read afresh.
        value = 3;
        Assert.Same(first, tweens.To(get, set, 4, 1.0, first).SetEase(Ease.Linear));
        Assert.Equal(0, first.Delay);
        host.RunSeconds(0.51);
        // 17 frames of 0.03 s make 0.51 s, which gives 3.51. With the old delay of 0.5 s the value
        // would still be near 3.
        Assert.Equal(3.5, value, 1);
        host.RunSeconds(1);
        Assert.Equal(4, value);
        Assert.Equal(-1, other);
        Assert.True(first.IsComplete);
    }

    [Fact]
    public void Colour_vector_angle_and_linked_tweens()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 0.5 });
        var tweens = host.Engine.Tweens;
        var colour = Color.White.WithAlpha(0);
        var position = Vector3.Zero;
        var angle = 350f;
        tweens.To(() => colour, v => colour = v, Color.White, 1.0).SetEase(Ease.Linear);
        tweens.To(() => position, v => position = v, new Vector3(2, 4, 6), 1.0).SetEase(Ease.Linear);
        tweens.ToAngle(() => angle, v => angle = v, 10f, 1.0).SetEase(Ease.Linear);
        var owner = host.Engine.CreateObject("owner");
        var linkedValue = 0f;
        var linked = tweens.To(() => linkedValue, v => linkedValue = v, 1f, 10.0).SetLink(owner);

        host.Step();
        Assert.Equal(Color.White.WithAlpha(0.5f), colour);
        Assert.Equal(new Vector3(1, 2, 3), position);
        // From 350 to 10 the short way is +20 through 360, so half of it is 360. The value is not
        // wrapped to 0; a plain tween would give 180.
        Assert.Equal(360f, angle, 3);

        // The linked tween has most of its 10 s left, so it ends because its owner is gone, and
        // that does not count as completion.
        host.Engine.Destroy(owner);
        host.Step();
        Assert.False(linked.IsActive);
        Assert.False(linked.IsComplete);
    }

    [Fact]
    public void A_throwing_setter_is_logged_and_only_its_tween_is_dropped()
    {
        using var host = new HeadlessHost();
        var good = 0f;
        // Added first, so the failure happens before the good tween gets its turn in the list.
        host.Engine.Tweens.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1.0);
        host.Engine.Tweens.To(() => good, v => good = v, 1f, 0.1);
        host.RunFrames(10);
        Assert.Equal(1f, good);
        Assert.True(host.Log.Contains("InvalidOperationException in a tween's getter or setter: gone"));
        // One tween was dropped and the other finished, so neither remains.
        Assert.Equal(0, host.Engine.Tweens.ActiveCount);
    }
}

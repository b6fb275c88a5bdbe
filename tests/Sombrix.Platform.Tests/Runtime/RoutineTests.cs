/*
 * Checks how the engine resumes routines, which are iterators that yield waits, and when they end.
 * Each test starts routines on an empty component, steps a headless host and compares frame
 * numbers, journal entries or counts with expected values. Starting a routine runs it at once up
 * to its first yield, and the expected numbers rest on that.
 */
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Testing;

namespace Sombrix.Platform.Tests.Runtime;

internal sealed class Host : Component
{
}

public class RoutineTests
{
    private sealed class FrameRecorder(List<string> journal) : IFrameRenderer
    {
        public void Render(Engine engine) => journal.Add("render " + engine.Time.FrameCount);
    }

    [Fact]
    public void Waits_resume_against_the_clock()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 0.02 });
        var owner = host.Engine.CreateObject("o").AddComponent<Host>();
        var times = new List<(string, int)>();
        var flag = false;

        IEnumerator<Wait?> Steps()
        {
            times.Add(("start", host.FrameCount));
            yield return null;
            times.Add(("next", host.FrameCount));
            yield return Wait.Seconds(1);
            times.Add(("1s", host.FrameCount));
            yield return Wait.Until(() => flag);
            times.Add(("until", host.FrameCount));
            // Halving the scale separates the two kinds of wait: 0.1 s unscaled takes 5 frames (62
            // to 67), while 0.1 s scaled advances 0.01 s per frame and takes 10 (67 to 77).
            host.Engine.Time.TimeScale = 0.5f;
            yield return Wait.SecondsUnscaled(0.1);
            times.Add(("0.1s unscaled", host.FrameCount));
            yield return Wait.Seconds(0.1);
            times.Add(("0.1s scaled", host.FrameCount));
        }

        host.Step();
        owner.StartRoutine(Steps());
        Assert.Equal([("start", 1)], times);
        host.RunFrames(60);
        // Frame 61 has passed by now, so the condition is first seen true in frame 62.
        flag = true;
        host.RunFrames(30);

        // Frame 2 resumes the first wait; 1 s of 0.02 s frames later is frame 52.
        Assert.Equal([("start", 1), ("next", 2), ("1s", 52), ("until", 62), ("0.1s unscaled", 67), ("0.1s scaled", 77)], times);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_rendering_and_request_waits_when_the_request_is_done()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        host.Engine.Renderer = new FrameRecorder(journal);
        var owner = host.Engine.CreateObject("o").AddComponent<Host>();
        var inner = owner.StartRoutine(Inner());
        owner.StartRoutine(Outer());

        IEnumerator<Wait?> Inner()
        {
            yield return Wait.EndOfFrame;
            journal.Add("inner end of frame " + host.FrameCount);
            // Keeps the routine unfinished until frame 2, so the outer one is released there,
            // before that frame renders.
            yield return null;
        }

        IEnumerator<Wait?> Outer()
        {
            yield return Wait.For(inner);
            journal.Add("outer after inner " + host.FrameCount);
        }

        host.RunFrames(3);
        Assert.Equal(["render 1", "inner end of frame 1", "outer after inner 2", "render 2", "render 3"], journal);
    }

    [Fact]
    public void Routines_stop_with_their_owner_and_a_failing_step_ends_only_its_routine()
    {
        using var host = new HeadlessHost();
        var obj = host.Engine.CreateObject("o");
        var owner = obj.AddComponent<Host>();
        var ticks = 0;
        var finallyRan = false;

        IEnumerator<Wait?> Forever()
        {
            try
            {
                while (true)
                {
                    ticks++;
                    yield return null;
                }
            }
            finally
            {
                // A suspended iterator reaches this block only when it is disposed, so the flag
                // shows that stopping a routine disposes its iterator.
                finallyRan = true;
            }
        }

        IEnumerator<Wait?> Failing()
        {
            yield return null;
            throw new InvalidOperationException("step failed");
        }

        var forever = owner.StartRoutine(Forever());
        var failing = owner.StartRoutine(Failing());
        host.RunFrames(3);
        Assert.True(failing.IsDone);
        Assert.True(host.Log.Contains("InvalidOperationException in a routine of Host on o: step failed"));
        // One tick at the start and one in each of three frames; the failing routine did not hold
        // this one up.
        Assert.Equal(4, ticks);

        obj.SetActive(false);
        Assert.True(forever.IsDone);
        Assert.True(finallyRan);
        host.RunFrames(3);
        Assert.Equal(4, ticks);

        // A disabled component keeps its routines; a destroyed one loses them.
        obj.SetActive(true);
        var again = owner.StartRoutine(Forever());
        owner.Enabled = false;
        host.RunFrames(2);
        Assert.False(again.IsDone);
        owner.Destroy(owner);
        // The destruction takes effect at the frame's end, so the routine is checked after a step.
        host.Step();
        Assert.True(again.IsDone);
        // A destroyed owner hands back a routine that is already done.
        Assert.True(owner.StartRoutine(Forever()).IsDone);
    }

    [Fact]
    public void A_routine_that_waits_every_frame_allocates_nothing_in_the_steady_state()
    {
        using var host = new HeadlessHost();
        var owner = host.Engine.CreateObject("o").AddComponent<Host>();
        // Made once and yielded again, so the loop creates no wait of its own while allocations
        // are counted.
        var wait = Wait.Seconds(0.05);
        var count = 0;

        IEnumerator<Wait?> Loop()
        {
            while (true)
            {
                count++;
                yield return count % 2 == 0 ? wait : null;
            }
        }

        owner.StartRoutine(Loop());
        host.RunFrames(50);
        Assert.Equal(0, Allocations.InSteadyState(() => host.RunFrames(200)));
        // Guards against a loop that had stopped, which would allocate nothing either.
        Assert.True(count > 100);
    }
}

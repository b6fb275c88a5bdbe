/*
 * Checks that the engine can run a burst of frames with no rendering and no key input, and that
 * ordinary frames then carry on from the advanced clock. The counter component and the renderer
 * write to one journal, so its order shows which updates were drawn. A routine copies the engine
 * clock into a local that the burst's condition reads.
 */
using Sombrix.Platform.Input;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;

namespace Sombrix.Platform.Tests.Runtime;

public class FramesAheadTests
{
    private sealed class Counter : Component
    {
        public readonly List<string> Journal = [];
        public Func<bool>? Ask;

        protected override void Update()
        {
            Journal.Add($"update {Time.DeltaTime:0.###} {Input.GetKeyDown(Key.Space)} {Input.GetKey(Key.Space)} {Engine.IsRunningFramesAhead}");
            // A true answer clears the request, so the updates inside the frames ahead do not ask
            // again.
            if (Ask?.Invoke() == true)
                Ask = null;
        }
    }

    private sealed class Recorder(List<string> journal) : IFrameRenderer
    {
        public void Render(Engine engine) => journal.Add("render");
    }

    [Fact]
    public void Frames_ahead_run_whole_but_unseen_and_unheard_of_keys_and_the_next_frame_counts_no_time()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 0.1 });
        var engine = host.Engine;
        var counter = engine.CreateObject("o").AddComponent<Counter>();
        engine.Renderer = new Recorder(counter.Journal);
        var seconds = 0.0;
        var routine = counter.StartRoutine(Clock());
        IEnumerator<Wait?> Clock()
        {
            while (true)
            {
                seconds = engine.Time.Elapsed;
                yield return null;
            }
        }
        host.Step();
        host.Input.Press(Key.Space);
        counter.Ask = () =>
        {
            // The call only books the frames: the journal shows the asking frame rendered first,
            // then the extra updates. The condition reads what the routine last stored, so
            // routines have to run in those frames too.
            engine.RunFramesAhead(0.25, () => seconds < 0.7, maxFrames: 10);
            return true;
        };
        host.Step();
        host.Step();
        host.Input.Release(Key.Space);
        host.Step();

        Assert.Equal(
        [
            "update 0.1 False False False", "render",
            // The key goes down in the frame that asks; it does not come back in or after the frames ahead.
            "update 0.1 True True False", "render",
            // Until the clock reaches 0.7 s: from 0.2 s, two frames of 0.25 s.
            "update 0.25 False False True", "update 0.25 False False True",
            "update 0 False False False", "render",
            "update 0.1 False False False", "render",
        ], counter.Journal);
        // 0.1 + 0.1, then 0.25 + 0.25 ahead, then 0 and 0.1.
        Assert.Equal(0.8, engine.Time.Elapsed, 6);
        Assert.NotNull(routine);
    }
}

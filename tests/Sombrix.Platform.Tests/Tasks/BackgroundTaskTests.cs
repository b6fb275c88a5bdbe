/*
 * Exercises the ways work crosses between worker threads and the frame loop: tasks that switch
 * sides, the dispatcher's queue, and a component routine that waits for a task. The test's own
 * thread is the frame thread, so queued work advances when the test steps the host. Tests that
 * depend on a worker use RunUntilBackground with a time limit instead of a fixed number of frames.
 */
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Tasks;
using Sombrix.Platform.Testing;

namespace Sombrix.Platform.Tests.Tasks;

public class BackgroundTaskTests
{
    /// <summary>
    /// Upper limit for waits on real threads; a passing run normally ends far sooner, and a hang
    /// becomes a failure.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public void A_task_moves_between_a_worker_and_the_frame_loop_and_its_frame_steps_run_inside_frames()
    {
        using var host = new HeadlessHost();
        // Taken on the test's thread, which also steps the host, so it identifies the frame
        // thread.
        var frameThread = Environment.CurrentManagedThreadId;
        var steps = new List<string>();

        var task = host.Engine.Tasks.Run(async () =>
        {
            steps.Add($"start frame-thread={Environment.CurrentManagedThreadId == frameThread}");
            await BackgroundTasks.SwitchToWorker();
            steps.Add($"worker frame-thread={Environment.CurrentManagedThreadId == frameThread}");
            // Waits off the frame thread, so the switch below has to cross back from a worker.
            await Task.Delay(5);
            await host.Engine.Tasks.SwitchToFrameLoop();
            steps.Add($"back frame-thread={Environment.CurrentManagedThreadId == frameThread} ticking={host.Engine.IsTicking}");
            host.Engine.CreateObject("made by the task");
            // The code after a plain Task.Yield must also resume inside a frame, which the ticking
            // flag recorded next shows.
            await Task.Yield();
            steps.Add($"after yield ticking={host.Engine.IsTicking}");
        });

        Assert.True(host.RunUntilBackground(() => task.IsDone, Patience));
        Assert.Null(task.Exception);
        // The list is filled from two threads, but the awaits put its steps in sequence, so the
        // order is fixed.
        Assert.Equal(["start frame-thread=True", "worker frame-thread=False", "back frame-thread=True ticking=True", "after yield ticking=True"], steps);
        Assert.NotNull(host.Engine.Scenes.Find("made by the task"));
    }

    [Fact]
    public void The_dispatcher_runs_at_once_on_the_frame_thread_and_queues_from_others_in_order()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        host.Engine.Dispatcher.Invoke(() => order.Add("at once"));
        Assert.Equal(["at once"], order);

        var worker = new Thread(() =>
        {
            host.Engine.Dispatcher.Invoke(() => order.Add("queued 1 on frame " + host.FrameCount));
            host.Engine.Dispatcher.Invoke(() => order.Add("queued 2"));
        });
        worker.Start();
        Assert.True(worker.Join(Patience));
        // The worker has ended, yet its two actions have not run: from another thread, Invoke
        // queues and returns.
        Assert.Equal(["at once"], order);
        host.Step();
        Assert.Equal(["at once", "queued 1 on frame 1", "queued 2"], order);
    }

    [Fact]
    public void A_failing_task_is_logged_and_a_result_can_be_handed_back_from_the_frame_loop()
    {
        using var host = new HeadlessHost();
        var failing = host.Engine.Tasks.Run(async () =>
        {
            await BackgroundTasks.SwitchToWorker();
            throw new IOException("disk gone");
        }, "library scan");
        // Stays null unless the value from the frame loop reaches the worker.
        int? answer = null;
        var asking = host.Engine.Tasks.Run(async () =>
        {
            await BackgroundTasks.SwitchToWorker();
            answer = await host.Engine.Dispatcher.InvokeAsync(() => host.Engine.Time.FrameCount);
        });

        // Reading the exception and the answer is meaningful once both tasks are done.
        Assert.True(host.RunUntilBackground(() => failing.IsDone && asking.IsDone, Patience));
        Assert.IsType<IOException>(failing.Exception);
        Assert.True(host.Log.Contains("IOException in library scan: disk gone"));
        Assert.True(answer > 0);
    }

    private sealed class Waiter : Component
    {
        public BackgroundTask? Task { get; set; }

        public int? ResumedOnFrame { get; private set; }

        protected override void Start() => StartRoutine(Steps());

        private IEnumerator<Wait?> Steps()
        {
            // Task is read when the routine first runs, so it has to be set before the frame that
            // calls Start.
            yield return Wait.For(Task!);
            ResumedOnFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void A_routine_can_wait_for_a_background_task()
    {
        using var host = new HeadlessHost();
        // Holds the background task open until the test has seen the routine still waiting.
        var gate = new ManualResetEventSlim();
        var task = host.Engine.Tasks.Run(async () =>
        {
            await BackgroundTasks.SwitchToWorker();
            gate.Wait(Patience);
        });
        var waiter = host.Engine.CreateObject("w").AddComponent<Waiter>();
        // Set after AddComponent but before a frame runs, in time for Start.
        waiter.Task = task;
        host.RunFrames(3);
        // Three frames have passed, enough for the routine to begin, and the closed gate keeps it
        // from resuming.
        Assert.Null(waiter.ResumedOnFrame);
        gate.Set();
        Assert.True(host.RunUntilBackground(() => waiter.ResumedOnFrame != null, Patience));
    }
}

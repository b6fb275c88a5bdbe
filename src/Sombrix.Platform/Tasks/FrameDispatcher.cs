using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.Tasks;

/// <summary>
/// Runs actions on the frame thread: at once when already there, otherwise queued and run at
/// the start of the next frame, in the order they were queued.
/// </summary>
/// <remarks>Every member is safe to call from any thread.</remarks>
public sealed class FrameDispatcher
{
    private readonly Engine _engine;
    private readonly ConcurrentQueue<WorkItem> _queue = new();

    internal FrameDispatcher(Engine engine) => _engine = engine;

    /// <summary>Actions waiting for the next frame.</summary>
    public int QueuedCount => _queue.Count;

    /// <summary>Runs <paramref name="action"/> at once on the frame thread, or queues it from any other.</summary>
    public void Invoke(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_engine.IsFrameThread)
            RunGuarded(action);
        else
            _queue.Enqueue(new WorkItem(action, null, null));
    }

    /// <summary>Queues <paramref name="action"/> for the next frame, even from the frame thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(new WorkItem(action, null, null));
    }

    /// <summary>Runs <paramref name="function"/> on the frame thread and hands its result back.</summary>
    public Task<T> InvokeAsync<T>(Func<T> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Invoke(() =>
        {
            try
            {
                tcs.SetResult(function());
            }
            catch (Exception e)
            {
                tcs.SetException(e);
            }
        });
        return tcs.Task;
    }

    /// <summary>Runs <paramref name="action"/> on the frame thread; the task ends when it has run.</summary>
    public Task InvokeAsync(Action action) => InvokeAsync(() =>
    {
        action();
        return true;
    });

    internal void Post(SendOrPostCallback callback, object? state) => _queue.Enqueue(new WorkItem(null, callback, state));

    /// <summary>Runs what was queued before this frame began; what those actions queue waits a frame.</summary>
    internal void RunQueued()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            if (item.Action != null)
                RunGuarded(item.Action);
            else
                RunGuarded(item.Callback!, item.State);
        }
    }

    private static void RunGuarded(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private static void RunGuarded(SendOrPostCallback callback, object? state)
    {
        try
        {
            callback(state);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private static void Report(Exception e)
    {
        Log.Error($"{e.GetType().Name} in an action run on the frame loop: {e.Message}");
        Log.Debug(e.ToString());
    }

    private readonly record struct WorkItem(Action? Action, SendOrPostCallback? Callback, object? State);
}

/// <summary>
/// The synchronization context of the frame thread while the engine ticks: an <c>await</c> made
/// there comes back to the frame loop (at the start of a later frame).
/// </summary>
public sealed class FrameLoopSynchronizationContext : SynchronizationContext
{
    private readonly FrameDispatcher _dispatcher;

    internal FrameLoopSynchronizationContext(FrameDispatcher dispatcher) => _dispatcher = dispatcher;

    public override void Post(SendOrPostCallback d, object? state) => _dispatcher.Post(d, state);

    /// <summary>Runs at once on the frame thread; blocking another thread on the frame loop is not offered.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Current != this)
            throw new NotSupportedException("Waiting for the frame loop from another thread is not supported; post instead.");
        d(state);
    }

    public override SynchronizationContext CreateCopy() => this;
}

/// <summary>
/// Background tasks: <c>async</c> work that moves between worker threads and the frame loop, so
/// blocking work runs off the frame thread and every engine call runs on it.
/// </summary>
/// <example>
/// <code>
/// engine.Tasks.Run(async () =>
/// {
///     var folder = engine.Application.PersistentDataPath;   // frame loop
///     await BackgroundTasks.SwitchToWorker();
///     var files = Directory.GetFiles(folder);                // worker
///     await engine.Tasks.SwitchToFrameLoop();
///     Show(files);                                           // frame loop
/// });
/// </code>
/// </example>
public sealed class BackgroundTasks
{
    private readonly Engine _engine;
    private int _running;

    internal BackgroundTasks(Engine engine) => _engine = engine;

    /// <summary>Background tasks that have started and not yet finished.</summary>
    public int RunningCount => Volatile.Read(ref _running);

    /// <summary>
    /// Starts <paramref name="work"/> on the frame loop (its first part runs at once when called on
    /// the frame thread); awaits inside it come back to the frame loop unless the task switches to a
    /// worker. An exception that escapes is logged and ends the task.
    /// </summary>
    public BackgroundTask Run(Func<Task> work, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        var handle = new BackgroundTask(name ?? "background task");
        Interlocked.Increment(ref _running);
        _engine.Dispatcher.Invoke(() => handle.Task = Guard(work, handle));
        return handle;
    }

    /// <summary>Continues on the frame thread: at once when already there (inside a frame), else at the start of the next frame.</summary>
    public FrameLoopAwaitable SwitchToFrameLoop() => new(_engine);

    /// <summary>Continues on a worker thread of the thread pool.</summary>
    public static WorkerAwaitable SwitchToWorker() => default;

    /// <summary>Continues on the frame thread at the start of the next frame.</summary>
    public FrameLoopAwaitable NextFrame() => new(_engine, alwaysWait: true);

    private async Task Guard(Func<Task> work, BackgroundTask handle)
    {
        try
        {
            Task inner;
            // The first part may run outside a tick; its awaits must still come back to the frame loop.
            var previous = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(_engine.FrameContext);
            try
            {
                inner = work();
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(previous);
            }
            await inner.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            handle.WasCancelled = true;
        }
        catch (Exception e)
        {
            handle.Exception = e;
            Log.Error($"{e.GetType().Name} in {handle.Name}: {e.Message}");
            Log.Debug(e.ToString());
        }
        finally
        {
            Interlocked.Decrement(ref _running);
            handle.MarkDone(_engine);
        }
    }
}

/// <summary>A running background task; routines can wait for it.</summary>
public sealed class BackgroundTask : IAsyncOperation
{
    private volatile bool _isDone;

    internal BackgroundTask(string name) => Name = name;

    public string Name { get; }

    /// <summary>The task itself; null until the frame loop has started it.</summary>
    public Task? Task { get; internal set; }

    /// <summary>True once finished (successfully, failed or cancelled); set on the frame thread.</summary>
    public bool IsDone => _isDone;

    /// <summary>The exception that ended the task, if any (it has been logged).</summary>
    public Exception? Exception { get; internal set; }

    public bool WasCancelled { get; internal set; }

    internal void MarkDone(Engine engine) => engine.Dispatcher.Invoke(() => _isDone = true);
}

/// <summary>Awaitable that continues on the frame thread.</summary>
public readonly struct FrameLoopAwaitable
{
    private readonly Engine _engine;
    private readonly bool _alwaysWait;

    internal FrameLoopAwaitable(Engine engine, bool alwaysWait = false)
    {
        _engine = engine;
        _alwaysWait = alwaysWait;
    }

    public Awaiter GetAwaiter() => new(_engine, _alwaysWait);

    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly Engine _engine;
        private readonly bool _alwaysWait;

        internal Awaiter(Engine engine, bool alwaysWait)
        {
            _engine = engine;
            _alwaysWait = alwaysWait;
        }

        public bool IsCompleted => !_alwaysWait && _engine.IsFrameThread && _engine.IsTicking;

        public void OnCompleted(Action continuation) => _engine.Dispatcher.Post(continuation);

        public void GetResult()
        {
        }
    }
}

/// <summary>Awaitable that continues on a thread-pool thread.</summary>
public readonly struct WorkerAwaitable
{
    public Awaiter GetAwaiter() => default;

    public readonly struct Awaiter : INotifyCompletion
    {
        public bool IsCompleted => false;

        public void OnCompleted(Action continuation) =>
            ThreadPool.QueueUserWorkItem(static c => ((Action)c!)(), continuation);

        public void GetResult()
        {
        }
    }
}

using Sombrix.Platform.Logging;

namespace Sombrix.Platform.Runtime;

/// <summary>
/// What a routine waits for before its next step. The objects carry no per-routine state, so a
/// routine may keep one in a field and yield it again and again without allocating.
/// Yielding null is the same as <see cref="NextFrame"/>.
/// </summary>
public sealed class Wait
{
    internal enum WaitKind
    {
        NextFrame,
        EndOfFrame,
        FixedUpdate,
        Seconds,
        SecondsUnscaled,
        Until,
        While,
        Operation,
        Task,
    }

    private Wait(WaitKind kind) => Kind = kind;

    /// <summary>Resume in the next frame, after the updates.</summary>
    public static Wait NextFrame { get; } = new(WaitKind.NextFrame);

    /// <summary>Resume at the end of this frame, after rendering.</summary>
    public static Wait EndOfFrame { get; } = new(WaitKind.EndOfFrame);

    /// <summary>Resume after the next fixed-rate update.</summary>
    public static Wait FixedUpdate { get; } = new(WaitKind.FixedUpdate);

    internal WaitKind Kind { get; }

    internal long DurationTicks { get; private init; }

    internal Func<bool>? Condition { get; private init; }

    internal IAsyncOperation? Operation { get; private init; }

    internal Task? Task { get; private init; }

    /// <summary>Resume in the first frame at least <paramref name="seconds"/> of scaled time later.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds) { DurationTicks = EngineTime.ToTicks(Math.Max(0, seconds)) };

    /// <summary>Resume in the first frame at least <paramref name="seconds"/> of unscaled time later.</summary>
    public static Wait SecondsUnscaled(double seconds) => new(WaitKind.SecondsUnscaled) { DurationTicks = EngineTime.ToTicks(Math.Max(0, seconds)) };

    /// <summary>Check once per frame, from the next frame on; resume when the condition is true.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until) { Condition = condition ?? throw new ArgumentNullException(nameof(condition)) };

    /// <summary>Check once per frame, from the next frame on; resume when the condition is false.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While) { Condition = condition ?? throw new ArgumentNullException(nameof(condition)) };

    /// <summary>Resume once the operation (a request, a scene load, another routine) is done.</summary>
    public static Wait For(IAsyncOperation operation) => new(WaitKind.Operation) { Operation = operation ?? throw new ArgumentNullException(nameof(operation)) };

    /// <summary>Resume once the task has finished, whatever its outcome.</summary>
    public static Wait For(Task task) => new(WaitKind.Task) { Task = task ?? throw new ArgumentNullException(nameof(task)) };
}

/// <summary>A running routine: resumable steps written as an iterator of <see cref="Wait"/>s.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class Routine : IAsyncOperation
{
    private readonly RoutineRunner _runner;

    internal Routine(RoutineRunner runner, Component? owner, IEnumerator<Wait?> steps)
    {
        _runner = runner;
        Owner = owner;
        Steps = steps;
    }

    /// <summary>The component the routine belongs to; null for routines of the engine itself.</summary>
    public Component? Owner { get; }

    /// <summary>True once the routine has finished or been stopped.</summary>
    public bool IsDone { get; private set; }

    internal IEnumerator<Wait?> Steps { get; }

    internal Wait? Current { get; set; }

    internal long ResumeFrame { get; set; }

    internal long ResumeTicks { get; set; }

    internal int Index { get; set; } = -1;

    /// <summary>Stops the routine before its next step; a running step finishes first.</summary>
    public void Stop()
    {
        if (IsDone)
            return;
        IsDone = true;
        _runner.Remove(this);
        // A routine that stops itself is disposed once its step has returned.
        if (!Stepping)
            DisposeSteps();
    }

    internal bool Stepping { get; set; }

    internal void DisposeSteps()
    {
        try
        {
            Steps.Dispose();
        }
        catch (Exception e)
        {
            Log.Error($"Routine of {Owner?.ToString() ?? "the engine"} failed while stopping: {e.Message}");
        }
    }

    internal void MarkDone() => IsDone = true;
}

/// <summary>Runs the engine's routines at their points of the frame.</summary>
/// <remarks>Frame thread only. Steady-state resumes allocate nothing.</remarks>
public sealed class RoutineRunner
{
    private readonly Engine _engine;
    private Routine?[] _items = new Routine?[16];
    private int _count;
    private int _holes;
    private int _iterating;

    internal RoutineRunner(Engine engine) => _engine = engine;

    /// <summary>Routines waiting to resume.</summary>
    public int Count => _count - _holes;

    /// <summary>Starts a routine with no owner component (it runs until it ends or is stopped).</summary>
    public Routine Start(IEnumerator<Wait?> steps) => Start(null, steps);

    internal Routine Start(Component? owner, IEnumerator<Wait?> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        _engine.ThrowIfNotFrameThread();
        var routine = new Routine(this, owner, steps);
        if (owner != null && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy))
        {
            Log.Warning($"Routine not started: '{owner.Name}' is inactive or destroyed.");
            routine.MarkDone();
            return routine;
        }
        Add(routine);
        Step(routine);
        return routine;
    }

    internal void StopOwnedBy(SceneObject obj)
    {
        for (var i = 0; i < _count; i++)
        {
            var r = _items[i];
            if (r != null && r.Owner != null && r.Owner.SceneObject == obj)
                r.Stop();
        }
    }

    internal void StopOwnedBy(Component component)
    {
        for (var i = 0; i < _count; i++)
        {
            var r = _items[i];
            if (r != null && r.Owner == component)
                r.Stop();
        }
    }

    internal void StopAll()
    {
        for (var i = 0; i < _count; i++)
            _items[i]?.Stop();
    }

    /// <summary>Resumes the routines whose wait belongs to <paramref name="point"/> and is over.</summary>
    internal void Run(ResumePoint point)
    {
        _iterating++;
        var frame = _engine.Time.FrameCount;
        var count = _count;
        for (var i = 0; i < count; i++)
        {
            var r = _items[i];
            if (r == null || r.IsDone || !IsDue(r, point, frame))
                continue;
            Step(r);
        }
        _iterating--;
        if (_iterating == 0 && _holes > 0)
            Compact();
    }

    internal void Remove(Routine routine)
    {
        var i = routine.Index;
        if (i >= 0 && i < _count && _items[i] == routine)
        {
            _items[i] = null;
            _holes++;
            routine.Index = -1;
        }
    }

    private bool IsDue(Routine r, ResumePoint point, int frame)
    {
        var wait = r.Current;
        if (wait == null)
            return point == ResumePoint.AfterUpdate && frame >= r.ResumeFrame;
        switch (wait.Kind)
        {
            case Wait.WaitKind.EndOfFrame:
                return point == ResumePoint.EndOfFrame;
            case Wait.WaitKind.FixedUpdate:
                return point == ResumePoint.AfterFixedUpdate;
        }
        if (point != ResumePoint.AfterUpdate || frame < r.ResumeFrame)
            return false;
        switch (wait.Kind)
        {
            case Wait.WaitKind.Seconds:
                return _engine.Time.ScaledTicks >= r.ResumeTicks;
            case Wait.WaitKind.SecondsUnscaled:
                return _engine.Time.UnscaledTicks >= r.ResumeTicks;
            case Wait.WaitKind.Until:
                return Evaluate(r, wait.Condition!, true);
            case Wait.WaitKind.While:
                return Evaluate(r, wait.Condition!, false);
            case Wait.WaitKind.Operation:
                return wait.Operation!.IsDone;
            case Wait.WaitKind.Task:
                return wait.Task!.IsCompleted;
            default:
                return true;
        }
    }

    private bool Evaluate(Routine r, Func<bool> condition, bool resumeWhen)
    {
        try
        {
            return condition() == resumeWhen;
        }
        catch (Exception e)
        {
            Report(r, e);
            r.Stop();
            return false;
        }
    }

    private void Step(Routine r)
    {
        bool more;
        r.Stepping = true;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception e)
        {
            Report(r, e);
            more = false;
        }
        finally
        {
            r.Stepping = false;
        }
        if (r.IsDone)
        {
            r.DisposeSteps();
            return;
        }
        if (!more)
        {
            if (!r.IsDone)
            {
                r.MarkDone();
                Remove(r);
            }
            return;
        }
        var wait = r.Steps.Current;
        r.Current = wait;
        // Every wait but the end of the frame and the fixed step resumes in a later frame.
        r.ResumeFrame = _engine.Time.FrameCount + 1;
        if (wait != null)
        {
            if (wait.Kind == Wait.WaitKind.Seconds)
                r.ResumeTicks = _engine.Time.ScaledTicks + wait.DurationTicks;
            else if (wait.Kind == Wait.WaitKind.SecondsUnscaled)
                r.ResumeTicks = _engine.Time.UnscaledTicks + wait.DurationTicks;
        }
    }

    private static void Report(Routine r, Exception e)
    {
        Log.Error($"{e.GetType().Name} in a routine of {r.Owner?.ToString() ?? "the engine"}: {e.Message}");
        Log.Debug(e.ToString());
    }

    private void Add(Routine routine)
    {
        if (_count == _items.Length)
        {
            if (_holes > 0 && _iterating == 0)
                Compact();
            if (_count == _items.Length)
                Array.Resize(ref _items, _items.Length * 2);
        }
        routine.Index = _count;
        _items[_count++] = routine;
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var item = _items[r];
            if (item == null)
                continue;
            item.Index = w;
            _items[w++] = item;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}

internal enum ResumePoint
{
    AfterFixedUpdate,
    AfterUpdate,
    EndOfFrame,
}

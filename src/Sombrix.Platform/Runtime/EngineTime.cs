namespace Sombrix.Platform.Runtime;

/// <summary>
/// The engine's clock. It only moves when a host ticks the engine, by the duration the host
/// gives, so a headless run is exact and repeatable. Times are kept in whole ticks of 100 ns,
/// which keeps a chosen frame duration such as 0.02 s exact over any number of frames.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class EngineTime
{
    internal const long TicksPerSecond = TimeSpan.TicksPerSecond;

    private long _scaledTicks;
    private long _unscaledTicks;
    private long _fixedTicks;
    private long _fixedAccumulator;
    private long _deltaTicks;
    private long _unscaledDeltaTicks;
    private float _fixedDeltaTime = 0.02f;
    private float _timeScale = 1f;
    private float _maximumDeltaTime = 1f / 3f;

    /// <summary>Seconds of the current frame, scaled and capped at <see cref="MaximumDeltaTime"/>; the fixed step inside a fixed-rate update.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : (float)(_deltaTicks / (double)TicksPerSecond);

    /// <summary>Seconds of the current frame as the host measured them, not scaled and not capped.</summary>
    public float UnscaledDeltaTime => (float)(_unscaledDeltaTicks / (double)TicksPerSecond);

    /// <summary>Scaled seconds since the engine started; the fixed-rate clock inside a fixed-rate update.</summary>
    public double Elapsed => (InFixedStep ? _fixedTicks : _scaledTicks) / (double)TicksPerSecond;

    /// <summary>Unscaled seconds since the engine started (the host's real time).</summary>
    public double UnscaledElapsed => _unscaledTicks / (double)TicksPerSecond;

    /// <summary>Scaled seconds of fixed-rate steps run so far.</summary>
    public double FixedElapsed => _fixedTicks / (double)TicksPerSecond;

    /// <summary>The step of fixed-rate updates in seconds, 0.02 unless changed.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value >= 0.0001f))
                throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be at least 0.0001 s.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>How fast scaled time runs; 0 pauses it.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>
    /// The longest scaled frame: a longer pause (a stall, a debugger) counts as this long, which
    /// also caps how many fixed-rate steps one frame catches up.
    /// </summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), "The maximum frame must be positive.");
            _maximumDeltaTime = value;
        }
    }

    /// <summary>Frames begun since the engine started; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The frame rate the window host aims for; -1 leaves it to the host (or v-sync).</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Wait for this many display refreshes per frame; 0 turns v-sync off. Window hosts honour it.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>True while the engine runs fixed-rate updates.</summary>
    public bool InFixedStep { get; private set; }

    internal long ScaledTicks => _scaledTicks;

    internal long UnscaledTicks => _unscaledTicks;

    internal static long ToTicks(double seconds) =>
        double.IsFinite(seconds) ? (long)Math.Round(seconds * TicksPerSecond) : seconds > 0 ? long.MaxValue / 4 : 0;

    internal void BeginFrame(double deltaSeconds)
    {
        if (!(deltaSeconds >= 0) || double.IsInfinity(deltaSeconds))
            deltaSeconds = 0;
        FrameCount++;
        _unscaledDeltaTicks = ToTicks(deltaSeconds);
        _unscaledTicks += _unscaledDeltaTicks;
        var capped = Math.Min(deltaSeconds, _maximumDeltaTime);
        _deltaTicks = ToTicks(capped * _timeScale);
        _scaledTicks += _deltaTicks;
        _fixedAccumulator += _deltaTicks;
    }

    /// <summary>How many fixed-rate steps this frame runs; the accumulator keeps the rest.</summary>
    internal int TakeFixedSteps()
    {
        var step = Math.Max(1, ToTicks(_fixedDeltaTime));
        var steps = _fixedAccumulator / step;
        var cap = Math.Max(1, (long)Math.Ceiling(_maximumDeltaTime / _fixedDeltaTime));
        if (steps > cap)
        {
            // Beyond the cap the lost time is dropped, or a slow frame would cause a slower one.
            steps = cap;
            _fixedAccumulator = 0;
        }
        else
        {
            _fixedAccumulator -= steps * step;
        }
        return (int)steps;
    }

    internal void EnterFixedStep()
    {
        _fixedTicks += Math.Max(1, ToTicks(_fixedDeltaTime));
        InFixedStep = true;
    }

    internal void ExitFixedStep() => InFixedStep = false;
}

/*
 * Compares the cost of an engine tick with the same calls made by hand. Setup fills an engine with
 * objects whose update does nothing and with tweens that write into a float array, then builds
 * plain arrays of objects and setters to match. EngineFrame ticks that engine, BareLoop walks the
 * arrays on a clock of its own, and both advance by 1/60 per call.
 */
using BenchmarkDotNet.Attributes;
using Sombrix.Platform.Preferences;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Tweens;

namespace Sombrix.Benchmarks.Engine;

/// <summary>
/// One engine frame with 10 000 components whose updates are empty and 1 000 running tweens,
/// against the bare work of the same frame: a loop making the same 10 000 virtual calls and the
/// same 1 000 eased setter calls without any engine around it.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int Components = 10_000;
    private const int TweenCount = 1_000;

    private Sombrix.Platform.Runtime.Engine _engine = null!;
    private readonly float[] _values = new float[TweenCount];
    private BareComponent[] _bare = null!;
    private Action<float>[] _setters = null!;
    private double _clock;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Sombrix.Platform.Runtime.Engine(new EngineOptions { Preferences = PreferenceStore.InMemory(), RandomSeed = 1 });
        var root = _engine.CreateObject("root");
        for (var i = 0; i < Components; i++)
            root.CreateChild("c" + i).AddComponent<EmptyUpdate>();
        for (var i = 0; i < TweenCount; i++)
        {
            // A for loop has one variable for all its passes, so the lambdas capture a copy;
            // reading i itself they would later see 1000, one past the end of _values.
            var index = i;
            // Long enough that none ends while the benchmark runs.
            _engine.Tweens.To(() => _values[index], v => _values[index] = v, 1f, 1e7).SetEase(Ease.InOutSine);
        }
        // Sixty ticks of 1/60 run one simulated second, which keeps first-tick work out of the
        // measurement.
        for (var i = 0; i < 60; i++)
            _engine.Tick(1.0 / 60);

        _bare = new BareComponent[Components];
        for (var i = 0; i < Components; i++)
            _bare[i] = new BareUpdate();
        _setters = new Action<float>[TweenCount];
        for (var i = 0; i < TweenCount; i++)
        {
            var index = i;
            _setters[i] = v => _values[index] = v;
        }
    }

    [Benchmark(Description = "engine frame")]
    public void EngineFrame() => _engine.Tick(1.0 / 60);

    [Benchmark(Baseline = true, Description = "bare loop, same calls")]
    public void BareLoop()
    {
        _clock += 1.0 / 60;
        var bare = _bare;
        for (var i = 0; i < bare.Length; i++)
            bare[i].Update();
        var setters = _setters;
        var values = _values;
        for (var i = 0; i < setters.Length; i++)
        {
            // The clock grows by 1/60 per call, so 600 million calls pass before the ratio reaches
            // 1.
            var t = Easing.Evaluate(Ease.InOutSine, _clock / 1e7);
            setters[i]((float)(values[i] + (1 - values[i]) * t));
        }
    }

    private sealed class EmptyUpdate : Component
    {
        protected override void Update()
        {
        }
    }

    private abstract class BareComponent
    {
        public abstract void Update();
    }

    private sealed class BareUpdate : BareComponent
    {
        public override void Update()
        {
        }
    }
}

using Sombrix.Platform.Audio;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;

namespace Sombrix.Playback.Spirals;

/// <summary>
/// Makes the line spiral on the same object follow the sound: one bin of the output's spectrum
/// swells its amplitude and, optionally, the frequencies of its two sideways waves.
/// </summary>
/// <remarks>
/// Frame thread only; allocation-free after the first frame. Each value moves towards its
/// target by the fraction speed × frame time of the way, at most the whole way.
/// </remarks>
public sealed class uSpectrumData : Component
{
    /// <summary>Fewest and most bins read.</summary>
    public const int MinSamples = 64, MaxSamples = 8192;

    public float growSpeed = 10;
    public bool useFrequency = true;
    public float growFrequency = 5;
    public float growFrequencySpeed = 5;

    /// <summary>The output channel read, 0-based (1 is the right of a stereo mix).</summary>
    public int channel = 1;

    /// <summary>Spectrum bins read: a power of two from 64 to 8192.</summary>
    public int numSamples = 256;

    /// <summary>The bin whose magnitude drives the spiral.</summary>
    public int freq = 2;

    /// <summary>What is heard: the engine's audio output, taken when the component starts.</summary>
    public IOutputTap? listener;

    /// <summary>The spiral driven; the one on this object when not set.</summary>
    public SpiralGenerator? spiral;

    public float multiBuffer;
    public float heightBuffer;
    public float depthBuffer;

    private readonly SpectrumAnalyzer _analyzer = new();
    private float[] _samples = [];
    private float[] _bins = [];
    private bool _warned;

    /// <summary>The magnitude read in the last frame.</summary>
    public float Level { get; private set; }

    protected override void Start()
    {
        spiral ??= GetComponent<SpiralGenerator>();
        if (spiral is not null)
        {
            multiBuffer = spiral.sineGrowMultiplier;
            heightBuffer = spiral.sineHeightFrequency;
            depthBuffer = spiral.sineDepthFrequency;
        }
        listener ??= Audio as IOutputTap;
    }

    protected override void Update()
    {
        if (spiral is null)
            return;
        var s = listener is null ? 0 : Read(listener);
        Level = s;
        var dt = Time.DeltaTime;
        // Past the whole way a step would overshoot, and past twice it would swing ever wider.
        var grow = MathF.Min(1, growSpeed * dt);
        spiral.sineGrowMultiplier += (multiBuffer * s * 10 - spiral.sineGrowMultiplier) * grow;
        if (useFrequency)
        {
            var f = MathF.Min(1, growFrequencySpeed * dt);
            spiral.sineHeightFrequency += (growFrequency * heightBuffer * s - spiral.sineHeightFrequency) * f;
            spiral.sineDepthFrequency += (growFrequency * depthBuffer * s - spiral.sineDepthFrequency) * f;
        }
    }

    private float Read(IOutputTap output)
    {
        var bins = Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, numSamples)), MinSamples, MaxSamples);
        var bin = Math.Clamp(freq, 0, bins - 1);
        var ch = Math.Clamp(channel, 0, output.OutputChannels - 1);
        if (!_warned && (bins != numSamples || bin != freq || ch != channel))
        {
            _warned = true;
            Log.Warning($"Spectrum of '{Name}': {numSamples} bins, bin {freq}, channel {channel} read as {bins} bins, bin {bin}, channel {ch}.");
        }
        if (_bins.Length != bins)
        {
            _bins = new float[bins];
            _samples = new float[bins * 2];
        }
        output.GetOutputData(_samples, ch);
        _analyzer.Analyze(_samples, _bins);
        return _bins[bin];
    }
}

/*
 * Tests the path from sound to spiral: SpectrumAnalyzer turns samples into bins, and uSpectrumData
 * takes the level of one bin and moves the wave settings of the SpiralGenerator on the same object
 * towards targets scaled by it. A synthetic tap supplies a sine with a known bin and amplitude, so
 * the expected level and targets can be worked out by hand. The other tests cover long frames,
 * settings out of range and allocations.
 */
using System.Numerics;
using Sombrix.Platform.Audio;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Playback.Spirals;

namespace Sombrix.Playback.Tests.Spirals;

public class SpectrumTests
{
    /// <summary>An output that plays a sine whose period fits bin <see cref="Bin"/> of a 2 × 256-sample block exactly, or silence.</summary>
    private sealed class SineTap : IOutputTap
    {
        public float Amplitude = 1;
        public int Bin = 2;
        public int OutputChannels => 2;
        public int Reads;

        /// <summary>
        /// Fits Bin whole periods into the block, whatever its length, so the energy stays in one
        /// bin. The channel makes no difference to the wave.
        /// </summary>
        public void GetOutputData(Span<float> destination, int channel)
        {
            Reads++;
            for (var i = 0; i < destination.Length; i++)
                destination[i] = Amplitude * MathF.Sin(2 * MathF.PI * Bin * i / destination.Length);
        }
    }

    [Theory]
    [InlineData(64, 3)]
    [InlineData(256, 2)]
    [InlineData(8192, 700)]
    public void A_full_scale_sine_reads_one_half_in_its_bin_and_nothing_elsewhere(int bins, int bin)
    {
        // A spectrum of n bins needs 2n samples. A sine of amplitude 1 reads 0.5, so a level is
        // half the amplitude.
        var samples = new float[bins * 2];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = MathF.Sin(2 * MathF.PI * bin * i / samples.Length);
        var result = new float[bins];
        new SpectrumAnalyzer().Analyze(samples, result);
        Assert.Equal(0.5f, result[bin], 3);
        Assert.All(result.Where((_, k) => k != bin), m => Assert.True(m < 1e-3f));
    }

    private static (HeadlessHost Host, SpiralGenerator Spiral, uSpectrumData Spectrum) Make(SineTap tap, double frame = 0.02, Action<uSpectrumData>? configure = null)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = frame });
        var o = host.Engine.CreateObject("Ray");
        // These are the base values that the targets multiply. At a level of 0.2 they give 80 ×
        // 0.2 × 10 = 160, 5 × 1.5 × 0.2 = 1.5 and 5 × 2 × 0.2 = 2.
        var spiral = o.AddComponent<SpiralGenerator>(g => { g.sineGrowMultiplier = 80; g.sineHeightFrequency = 1.5f; g.sineDepthFrequency = 2; });
        var spectrum = o.AddComponent<uSpectrumData>(u => { u.listener = tap; configure?.Invoke(u); });
        return (host, spiral, spectrum);
    }

    [Fact]
    public void A_sine_in_the_bin_settles_the_spiral_on_its_targets_and_silence_collapses_it()
    {
        var tap = new SineTap { Amplitude = 0.4f }; // reads 0.2
        var (host, spiral, spectrum) = Make(tap);
        using var _ = host;
        // The settings ease towards their targets over several frames, so both phases get 3 s to
        // settle before the check.
        host.RunSeconds(3);
        Assert.Equal(0.2f, spectrum.Level, 3);
        Assert.Equal(80 * 0.2f * 10, spiral.sineGrowMultiplier, 1);
        Assert.Equal(5 * 1.5f * 0.2f, spiral.sineHeightFrequency, 2);
        Assert.Equal(5 * 2f * 0.2f, spiral.sineDepthFrequency, 2);

        tap.Amplitude = 0;
        host.RunSeconds(3);
        Assert.True(spiral.sineGrowMultiplier < 0.01f);
        Assert.True(spiral.sineHeightFrequency < 0.01f && spiral.sineDepthFrequency < 0.01f);
    }

    [Fact]
    public void A_one_third_second_frame_does_not_overshoot()
    {
        var tap = new SineTap { Amplitude = 0.4f };
        var (host, spiral, _) = Make(tap, frame: 1.0 / 3);
        using var _h = host;
        var seen = new List<float>();
        // The very first step must already land on 160. With a step factor of 3.33 left unlimited,
        // it would go from 80 to 80 + 3.33 × 80, about 347.
        for (var i = 0; i < 8; i++)
        {
            host.Step();
            seen.Add(spiral.sineGrowMultiplier);
        }
        // 10 × 1/3 s is more than the whole way: each step lands on the target, never past it.
        Assert.All(seen, v => Assert.Equal(160f, v, 3));
    }

    [Fact]
    public void A_bin_or_channel_outside_the_spectrum_is_clamped_with_one_warning()
    {
        var tap = new SineTap { Amplitude = 1, Bin = 255 };
        // freq 300 comes down to the last bin, 255, where the tap puts its sine; a level of 0.5
        // shows that this bin was read. Three bad settings over ten frames still give a single
        // warning.
        var (host, _, spectrum) = Make(tap, configure: u => { u.freq = 300; u.channel = 5; u.numSamples = 200; });
        using var _h = host;
        host.RunFrames(10);
        Assert.Equal(0.5f, spectrum.Level, 3); // bin 255 of 256
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Spectrum of 'Ray'"));
    }

    [Fact]
    public void Steady_spectrum_frames_allocate_nothing()
    {
        var (host, _, _) = Make(new SineTap());
        using var _h = host;
        // The first frames may set up buffers; they run before the measurement so that it sees the
        // steady state.
        host.RunFrames(5);
        Assert.Equal(0, Sombrix.Testing.Allocations.InSteadyState(() => host.RunFrames(20)));
    }
}

/*
 * Checks the tone generator against the mathematics of its signal. Most tests build a Sinus
 * directly and call OnAudioFilterRead on interleaved buffers, as an audio thread would; the last
 * one lets a headless host attach it. Render cuts the signal into buffers of uneven size, so a
 * phase or amplitude not carried over from one buffer to the next shows up as an error. The
 * samples are then compared with the ideal formula, with the steepest slope the tone can have, or
 * with a measured frequency.
 */
using Sombrix.Platform.Testing;
using Sombrix.Playback;
using Sombrix.Testing;

namespace Sombrix.Playback.Tests.Brainwave;

public class ToneGeneratorTests
{
    /// <summary>
    /// The callback is given the channel count but no sample rate, so the formulas here hold only
    /// while the generator runs at this rate.
    /// </summary>
    private const double Rate = 48000;

    private static Sinus Generator(double carrier, double beat, bool binaural = true, bool iso = false, float intensity = 1, double gain = 0.05) =>
        new() { BaseFrequency = carrier, BinauralFrequency = beat, useBinaureals = binaural, useIsochronics = iso, Intensity = intensity, gain = gain };

    /// <summary>The first buffer: the one the generator rises from silence in.</summary>
    private const int FirstBuffer = 480;

    /// <summary>Renders <paramref name="frames"/> stereo frames in buffers of uneven, changing sizes after a first one of <see cref="FirstBuffer"/>.</summary>
    private static float[] Render(Sinus sinus, int frames, Action<Sinus, int>? beforeBuffer = null)
    {
        var data = new float[frames * 2];
        // The fixed seed gives the same buffer sizes on each run, so a failure can be repeated.
        var sizes = new Random(7);
        var at = 0;
        while (at < frames)
        {
            // Later buffers hold 1 to 2048 frames, the last one cut to fit. The first is fixed
            // because the rise from silence lasts exactly one buffer and the tests need to know
            // its length.
            var n = Math.Min(frames - at, at == 0 ? FirstBuffer : sizes.Next(1, 2049));
            // Runs ahead of the buffer with the index of its first frame, so changed values apply
            // from that buffer on.
            beforeBuffer?.Invoke(sinus, at);
            sinus.OnAudioFilterRead(data.AsSpan(at * 2, n * 2), 2);
            at += n;
        }
        return data;
    }

    /// <summary>Frequency from the first to the last rising zero crossing of one channel, interpolated between samples.</summary>
    private static double MeasureFrequency(float[] data, int channel)
    {
        double first = -1, last = -1;
        var crossings = 0;
        for (var i = 1; i < data.Length / 2; i++)
        {
            double a = data[(i - 1) * 2 + channel], b = data[i * 2 + channel];
            // Counting zero on the right side only keeps a sample of exactly 0 from being counted
            // twice.
            if (a < 0 && b >= 0)
            {
                // The straight line between the samples gives the crossing: a = -1 and b = 3 put
                // it 0.25 of a sample after the first.
                var t = (i - 1 + a / (a - b)) / Rate;
                if (crossings++ == 0)
                    first = t;
                last = t;
            }
        }
        // N crossings enclose N - 1 periods, so the signal needs at least two.
        return (crossings - 1) / (last - first);
    }

    [Fact]
    public void Binaural_carriers_and_their_beat_are_exact_across_uneven_buffers()
    {
        var data = Render(Generator(200, 4), (int)Rate * 60);

        var left = MeasureFrequency(data, 0);
        var right = MeasureFrequency(data, 1);
        // The beat is split evenly around the carrier: 200 - 4/2 on the left, 200 + 4/2 on the
        // right.
        Assert.Equal(198, left, 6);
        Assert.Equal(202, right, 6);
        Assert.Equal(4, right - left, 6);
    }

    [Fact]
    public void The_tone_rises_from_silence_over_its_first_buffer_then_every_sample_lies_on_the_ideal_sine()
    {
        var data = Render(Generator(200, 4), (int)Rate * 10);

        for (var n = 0; n < data.Length / 2; n++)
        {
            // The phase advances before a sample is written, so the first sample lies at 1/Rate
            // and not at 0.
            var t = (n + 1) / Rate;
            // The ramp grows linearly: sample 240 has half the amplitude, and sample 480 is the
            // first at the full 0.05.
            var amplitude = 0.05 * Math.Min(1, (n + 1) / (double)FirstBuffer);
            Assert.Equal(amplitude * Math.Sin(2 * Math.PI * 198 * t), data[n * 2], 1e-8);
            Assert.Equal(amplitude * Math.Sin(2 * Math.PI * 202 * t), data[n * 2 + 1], 1e-8);
        }
    }

    [Fact]
    public void Values_pushed_between_buffers_glide_across_the_next_buffer_instead_of_stepping()
    {
        // Each buffer sees new values, as a frame thread at a different pace would push them:
        // the intensity jumps between 0 and 1, the carrier between 200 and 400 Hz.
        var sinus = Generator(200, 4, intensity: 0);
        var data = new float[2 * 512 * 40];
        for (var b = 0; b < 40; b++)
        {
            // The intensity repeats every four buffers and the carrier every three, so their jumps
            // meet in varying combinations over a cycle of twelve.
            sinus.Intensity = b % 4 < 2 ? 1 : 0;
            sinus.BaseFrequency = b % 3 == 0 ? 400 : 200;
            sinus.OnAudioFilterRead(data.AsSpan(b * 1024, 1024), 2);
        }

        // The steepest a 0.05 sine at 402 Hz gets, plus the amplitude's own ramp of 0.05 over a buffer.
        var limit = 0.05 * 2 * Math.PI * 402 / Rate + 0.05 / 512;
        // Neighbouring samples of one channel lie two floats apart. The limit comes to about
        // 0.0026 for the sine plus 0.0001 for the ramp.
        var steepest = 0.0;
        for (var i = 2; i < data.Length; i++)
            steepest = Math.Max(steepest, Math.Abs(data[i] - data[i - 2]));
        Assert.InRange(steepest, 0, limit * 1.0001);
        Assert.InRange(Math.Abs(data[0]), 0, 0.05 / 512);
    }

    [Fact]
    public void A_gliding_beat_changes_frequency_between_buffers_without_a_step()
    {
        // The beat falls from 10 towards 2 Hz over 20 s and passes 6 half way. The highest tone is
        // therefore 200 + 10/2 = 205 Hz, which the limit uses.
        var data = Render(Generator(200, 10), (int)Rate * 20, (s, frame) => s.BinauralFrequency = 10 - 8 * frame / (Rate * 20));

        // No step between neighbouring samples may exceed the steepest slope of the highest tone.
        var limit = 0.05 * 2 * Math.PI * 205 / Rate * 1.0001;
        for (var i = 2; i < data.Length; i++)
            Assert.InRange(Math.Abs(data[i] - data[i - 2]), 0, limit);
    }

    [Fact]
    public void Isochronic_mode_multiplies_the_carrier_by_a_sine_at_the_brainwave_frequency()
    {
        var data = Render(Generator(200, 4, binaural: false, iso: true), (int)Rate * 2);

        // This is π in single precision. With Math.PI the modulator's phase would drift by about
        // 1.4e-6 in two seconds, an error near 7e-8 that exceeds the tolerance of 1e-8.
        var isoStep = 2 * 3.1415927410125732 * 4 / Rate;
        var carrierStep = 2 * Math.PI * 200 / Rate;
        for (var n = FirstBuffer; n < data.Length / 2; n++)
        {
            var expected = 0.05 * Math.Sin((n + 1) * isoStep) * Math.Sin((n + 1) * carrierStep);
            Assert.Equal(expected, data[n * 2], 1e-8);
            Assert.Equal(data[n * 2], data[n * 2 + 1]);
        }
        // Silent where the modulator crosses zero, every eighth of a second.
        Assert.All(data.AsSpan(2 * 5990, 2 * 20).ToArray(), v => Assert.InRange(Math.Abs(v), 0, 0.001));
    }

    [Theory]
    [InlineData(0.05, 1f, 0.05)]
    [InlineData(0.05, 0.5f, 0.025)]
    [InlineData(10, 1f, 1)]
    [InlineData(0.05, 0f, 0)]
    public void The_amplitude_is_gain_times_intensity_at_most_one(double gain, float intensity, double peak)
    {
        // A tenth of a second outlasts the 480-frame rise and holds many crests, so the peak is
        // that of the full amplitude.
        var data = Render(Generator(200, 4, intensity: intensity, gain: gain), 4800);
        Assert.Equal(peak, data.Max(v => Math.Abs(v)), 4);
    }

    [Fact]
    public void Only_the_first_two_channels_are_written_and_the_callback_allocates_nothing()
    {
        var sinus = Generator(200, 4);
        var data = new float[1024 * 4];
        // The amplitude is capped at 1, so a 7 left in the buffer marks a sample that was not
        // written.
        Array.Fill(data, 7f);
        sinus.OnAudioFilterRead(data, 4);
        for (var f = 0; f < 1024; f++)
        {
            Assert.NotEqual(7f, data[f * 4]);
            Assert.Equal((7f, 7f), (data[f * 4 + 2], data[f * 4 + 3]));
        }

        Assert.Equal(0, Allocations.InSteadyState(() =>
        {
            for (var i = 0; i < 1000; i++)
                sinus.OnAudioFilterRead(data, 4);
        }));
    }

    [Fact]
    public void The_generator_is_attached_at_48_kHz_stereo_while_its_object_is_active()
    {
        using var host = new HeadlessHost();
        var obj = host.Engine.CreateObject("Generator");
        var sinus = obj.AddComponent<Sinus>();
        host.Step();
        var voice = Assert.Single(host.Audio.Generators);
        Assert.Same(sinus, voice.Filter);
        Assert.Equal((48000, 2), (voice.SampleRate, voice.Channels));

        var buffer = new float[960];
        voice.Render(buffer);
        Assert.Contains(buffer, v => v != 0);

        // Attaching and detaching happen within SetActive, as no frame is stepped before the
        // checks.
        obj.SetActive(false);
        Assert.Empty(host.Audio.Generators);
        obj.SetActive(true);
        Assert.Single(host.Audio.Generators);
    }
}

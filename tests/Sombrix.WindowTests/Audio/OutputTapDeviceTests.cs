/*
 * Plays a generator that sounds only on the left through the audio device and reads the output tap
 * for both channels. The first read turns the tap on, so it comes before the tone; the later reads
 * must find the tone in channel 0 and near silence in channel 1.
 */
using Sombrix.Platform.Audio;
using Sombrix.Platform.Raylib.Audio;
using Sombrix.Testing;

namespace Sombrix.WindowTests.Audio;

[Collection(AudioDeviceCollection.Name)]
public sealed class OutputTapDeviceTests
{
    private sealed class Tone : IAudioFilter
    {
        private double _phase;
        public volatile int Calls;

        public void OnAudioFilterRead(Span<float> data, int channels)
        {
            for (var i = 0; i + 1 < data.Length; i += channels)
            {
                data[i] = 0.5f * (float)Math.Sin(_phase);
                data[i + 1] = 0;
                // 500 Hz at 48 000 frames a second: one cycle takes 96 frames.
                _phase += 2 * Math.PI * 500 / 48000;
            }
            _phase %= 2 * Math.PI;
            Calls++;
        }
    }

    [AudioDeviceFact]
    public void The_device_tap_reads_back_the_mix_per_channel()
    {
        using var output = new RaylibAudioOutput();
        var block = new float[4096];
        output.GetOutputData(block, 0); // starts keeping the mix
        var tone = new Tone();
        using var voice = output.AddGenerator(tone, 48000, 2);
        var deadline = DateTime.UtcNow.AddSeconds(8);
        while (tone.Calls < 20 && DateTime.UtcNow < deadline)
            Thread.Sleep(20);
        // Gives the mix time to fill the block with tone before it is read.
        Thread.Sleep(300);

        output.GetOutputData(block, 0);
        Assert.InRange(block.Max(MathF.Abs), 0.4f, 0.6f);
        output.GetOutputData(block, 1);
        Assert.True(block.Max(MathF.Abs) < 0.05f, "the right channel is silent");
    }
}

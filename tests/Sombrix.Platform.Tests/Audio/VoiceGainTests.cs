/*
 * Checks the gain ramp that fades samples in place: FadeTo sets a target and a time, Apply then
 * moves the level one step per frame and scales the samples by it, and Advance moves the level by
 * time alone. The input is all ones, so each output sample is the gain itself.
 */
using Sombrix.Platform.Audio;
using Sombrix.Testing;

namespace Sombrix.Platform.Tests.Audio;

public sealed class VoiceGainTests
{
    // 1 kHz makes frames and milliseconds the same numbers.
    private const int Rate = 1000;

    private static float[] Ones(int frames, int channels = 2)
    {
        var data = new float[frames * channels];
        Array.Fill(data, 1f);
        return data;
    }

    /// <summary>
    /// A step is the distance over the number of frames: 0.5 to 0.25 in 5 frames loses 0.05 each,
    /// and the first frame already has one step applied.
    /// </summary>
    [Theory]
    // from, to, seconds, the level after each of 5 frames
    [InlineData(1f, 0f, 0.004, new[] { 0.75f, 0.5f, 0.25f, 0f, 0f })]
    [InlineData(0f, 1f, 0.002, new[] { 0.5f, 1f, 1f, 1f, 1f })]
    [InlineData(0.5f, 0.25f, 0.005, new[] { 0.45f, 0.4f, 0.35f, 0.3f, 0.25f })]
    [InlineData(1f, 0f, 0.0, new[] { 0f, 0f, 0f, 0f, 0f })] // no time: a jump at the next frame
    [InlineData(0.2f, 3f, 0.0, new[] { 1f, 1f, 1f, 1f, 1f })] // clamped to 1
    public void A_fade_is_a_straight_line_per_frame_to_the_volume_asked_for(float from, float to, double seconds, float[] levels)
    {
        var gain = new VoiceGain(from);
        gain.FadeTo(to, (float)seconds);
        var data = Ones(5);
        gain.Apply(data, 2, Rate);

        for (var f = 0; f < 5; f++)
        {
            Assert.Equal(levels[f], data[f * 2], 5);
            Assert.Equal(data[f * 2], data[f * 2 + 1]);
        }
        Assert.Equal(levels[^1], gain.Level, 5);
    }

    [Fact]
    public void A_new_fade_starts_where_the_audio_thread_is_and_advancing_without_samples_moves_the_same_way()
    {
        var gain = new VoiceGain();
        gain.FadeTo(0, 0.010f);
        // Four of the ten frames take the level from 1 to 0.6, so the fade is still running.
        gain.Apply(Ones(4), 2, Rate);
        Assert.Equal(0.6f, gain.Level, 5);
        Assert.False(gain.IsSettled);

        // Back up from 0.6, over 4 ms: 0.1 per frame.
        gain.FadeTo(1, 0.004f);
        var data = Ones(2, channels: 1);
        gain.Apply(data, 1, Rate);
        Assert.Equal([0.7f, 0.8f], data.Select(v => MathF.Round(v, 5)));

        gain.Advance(0.001);
        Assert.Equal(0.9f, gain.Level, 5);
        gain.Advance(1);
        Assert.True(gain.IsSettled);

        var samples = new float[64];
        Assert.Equal(0, Allocations.InSteadyState(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // Alternating targets make each call start a real fade, and the 32 stereo frames
                // below outlast its 10 frames.
                gain.FadeTo(i % 2, 0.01f);
                gain.Apply(samples, 2, Rate);
            }
        }));
    }
}

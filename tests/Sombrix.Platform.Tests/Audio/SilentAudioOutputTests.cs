/*
 * Drives the silent output by hand and checks clip playback, voice lifetime and generator
 * rendering. Playback time moves on through calls to Update with a number of seconds, whereas a
 * generator runs when a test calls Render on its voice. Playing builds a started player on a
 * two-second clip for the timing tests, and RampFilter is the generator whose counters show when
 * and how it was called. Each test makes its own output, so no clock or voice list carries over.
 */
using Sombrix.Platform.Audio;

namespace Sombrix.Platform.Tests.Audio;

public sealed class SilentAudioOutputTests
{
    // 2 s at 1 kHz mono: frame counts and seconds are easy to check by hand.
    private static AudioClip TwoSecondClip() => AudioClip.FromSamples("two", new float[2000], 1, 1000);

    /// <summary>
    /// The output owns the clock, so the caller must advance that same output for the returned
    /// player to move. The clip is set before Play because Play without a clip starts nothing.
    /// </summary>
    private static IClipPlayer Playing(SilentAudioOutput output, bool loop)
    {
        var player = output.CreatePlayer();
        player.Clip = TwoSecondClip();
        player.Loop = loop;
        player.Play();
        return player;
    }

    [Theory]
    // loop, frames of 0.25 s, expected time, still playing
    [InlineData(false, 4, 1.0, true)]
    [InlineData(false, 7, 1.75, true)]
    [InlineData(false, 8, 0.0, false)] // ends exactly at the length: stopped and rewound
    [InlineData(false, 11, 0.0, false)]
    [InlineData(true, 8, 0.0, true)]
    [InlineData(true, 11, 0.75, true)]
    [InlineData(true, 41, 0.25, true)] // many wraps
    public void ClipTimeFollowsTheFrameClock(bool loop, int frames, double expected, bool playing)
    {
        using var output = new SilentAudioOutput();
        var player = Playing(output, loop);

        // Looping keeps the remainder: 11 frames make 2.75 s, which wraps to 0.75 s on the 2 s
        // clip. Without looping, the same 2.75 s stops the player and the time reads 0.
        for (var i = 0; i < frames; i++)
            output.Update(0.25);

        Assert.Equal(expected, player.Time, 4);
        Assert.Equal(playing, player.IsPlaying);
    }

    [Fact]
    public void LongSessionsDoNotDrift()
    {
        // An hour of 60 fps frames on a 3-minute looping clip: the wrapped position must be where
        // the total says, not off by accumulated float error.
        using var output = new SilentAudioOutput();
        var player = output.CreatePlayer();
        player.Clip = AudioClip.FromSamples("three-minutes", new float[180 * 100], 1, 100);
        player.Loop = true;
        player.Play();
        // The extra 30 frames are half a second: 216030 frames last 3600.5 s, and 3600 s is
        // exactly 20 turns of the 180 s clip, so 0.5 s remains.
        for (var i = 0; i < 3600 * 60 + 30; i++)
            output.Update(1.0 / 60);

        Assert.Equal(0.5, player.Time, 3);
    }

    [Fact]
    public void PauseStopSeekAndPlayFollowTheVoiceRules()
    {
        using var output = new SilentAudioOutput();
        var player = Playing(output, loop: false);
        output.Update(0.5);

        player.Pause();
        // The second that passes while paused would have carried the clip to 1.5 s; the time must
        // hold at 0.5 s instead.
        output.Update(1.0);
        Assert.False(player.IsPlaying);
        Assert.Equal(0.5, player.Time, 4);

        player.Play(); // resumes where it paused
        output.Update(0.25);
        Assert.Equal(0.75, player.Time, 4);

        player.Play(); // already playing: back to the start
        Assert.Equal(0, player.Time);
        output.Update(0.25);
        Assert.Equal(0.25, player.Time, 4);

        player.Time = 5; // seeks are clamped to the clip
        Assert.Equal(2, player.Time, 4);
        player.Time = -1;
        Assert.Equal(0, player.Time);
        // NaN compares false with both limits, so range checks alone would let it pass; it has to
        // land on 0.
        player.Time = float.NaN;
        Assert.Equal(0, player.Time);

        // Moves off zero first, so that the 0 read after Stop shows a rewind and not a leftover.
        player.Time = 1.5f;
        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Time);

        player.Time = 1.5f;
        player.Clip = TwoSecondClip(); // a new clip starts from nothing
        Assert.Equal(0, player.Time);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void WithoutAClipNothingPlays()
    {
        using var output = new SilentAudioOutput();
        var player = output.CreatePlayer();
        // Play with no clip must not throw; it just leaves the player stopped.
        player.Play();
        output.Update(1);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Time);

        // A clip of zero frames has no position to play, so it ends up stopped like a missing
        // clip.
        player.Clip = AudioClip.FromSamples("empty", [], 2, 44100);
        player.Play();
        output.Update(0.1);
        Assert.False(player.IsPlaying);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void VolumeIsClampedToItsRange(float set, float expected)
    {
        using var output = new SilentAudioOutput();
        var player = output.CreatePlayer();
        player.Volume = set;
        Assert.Equal(expected, player.Volume);
    }

    [Fact]
    public void GeneratorsRunOnlyWhenPulledAndSeeTheirFormat()
    {
        using var output = new SilentAudioOutput();
        var filter = new RampFilter();
        using var voice = output.AddGenerator(filter, 48000, 2);
        output.Update(1);
        Assert.Equal(0, filter.Calls);

        var silent = Assert.Single(output.Generators);
        var buffer = new float[512 * 2];
        Array.Fill(buffer, 9f); // what the buffer held before must not leak through
        silent.Render(buffer);
        // Two renders of 512 frames number the frames 0 to 1023, so the buffer now holds the
        // second half: 512 in the first left sample and 1023 in the last, buffer[^2].
        silent.Render(buffer);

        Assert.Equal(2, filter.Calls);
        Assert.Equal(2, filter.LastChannels);
        Assert.Equal(1024, silent.FramesRendered);
        Assert.Equal(512f, buffer[0]); // the ramp goes on across buffers
        Assert.Equal(0f, buffer[1]); // the filter left the second channel as it found it
        Assert.Equal(1023f, buffer[^2]);
        Assert.Equal(48000, voice.SampleRate);
    }

    [Fact]
    public void DisposedVoicesLeaveTheOutput()
    {
        // Not a using declaration, because the output is disposed midway and its state is checked
        // afterwards.
        var output = new SilentAudioOutput();
        var generator = output.AddGenerator(new RampFilter(), 48000, 2);
        var player = output.CreatePlayer();
        var kept = output.CreatePlayer();

        generator.Dispose();
        player.Dispose();
        Assert.Empty(output.Generators);
        Assert.Same(kept, Assert.Single(output.Players));

        // The voice has left Generators by now, so the test uses its own reference to show that
        // rendering after disposal throws.
        var silent = (SilentGeneratorVoice)generator;
        Assert.Throws<ObjectDisposedException>(() => silent.Render(new float[4]));
        output.Dispose();
        Assert.Empty(output.Players);
        Assert.Throws<ObjectDisposedException>(() => output.CreatePlayer());
    }

    [Theory]
    [InlineData(48000, 1)]
    [InlineData(48000, 9)]
    [InlineData(0, 2)]
    [InlineData(-44100, 2)]
    public void GeneratorFormatsOutsideTheRangeAreRefused(int rate, int channels)
    {
        using var output = new SilentAudioOutput();
        Assert.Throws<ArgumentOutOfRangeException>(() => output.AddGenerator(new RampFilter(), rate, channels));
    }

    [Fact]
    public void PartialFramesAreRefused()
    {
        using var output = new SilentAudioOutput();
        output.AddGenerator(new RampFilter(), 48000, 2);
        // Three floats hold one and a half stereo frames; the length must be a multiple of the
        // channel count.
        Assert.Throws<ArgumentException>(() => output.Generators[0].Render(new float[3]));
    }

    /// <summary>Writes the running frame number into the first channel.</summary>
    private sealed class RampFilter : IAudioFilter
    {
        /// <summary>
        /// Kept across calls, so consecutive buffers continue the numbering and do not restart at
        /// 0.
        /// </summary>
        private long _frame;

        public int Calls { get; private set; }

        public int LastChannels { get; private set; }

        public void OnAudioFilterRead(Span<float> data, int channels)
        {
            Calls++;
            LastChannels = channels;
            // Stepping by the channel count writes one sample per frame. The other channels keep
            // what the buffer held on entry, which is how the test can see that it was cleared
            // before the call.
            for (var i = 0; i < data.Length; i += channels)
                data[i] = _frame++;
        }
    }
}

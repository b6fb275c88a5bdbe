using Sombrix.Platform.Audio;
using Sombrix.Testing;

namespace Sombrix.Platform.Tests.Audio;

/// <summary>The frame-thread feed of a clip voice, with the test standing in for the audio thread.</summary>
public sealed class ClipStreamerTests
{
    /// <summary>A mono clip whose sample n is n, so every sample read says where it came from.</summary>
    private static AudioClip Counting(int frames, int rate = 1000) =>
        AudioClip.FromSamples("count", Enumerable.Range(0, frames).Select(i => (float)i).ToArray(), 1, rate);

    [Fact]
    public void RingHandsOutWhatWasWrittenInOrderAndSilenceWhenDry()
    {
        var ring = new SampleRing(capacityFrames: 8, channels: 2);
        Assert.Equal(4, ring.Write([1, 1, 2, 2, 3, 3, 4, 4]));
        var out1 = new float[6];
        Assert.Equal(3, ring.Read(out1));
        Assert.Equal([1, 1, 2, 2, 3, 3], out1);

        // Wraps round the end of the storage; the part with nothing queued is silent.
        Assert.Equal(7, ring.Write(Enumerable.Range(5, 8).SelectMany(i => new float[] { i, i }).ToArray()));
        var out2 = new float[20];
        Array.Fill(out2, 99f);
        Assert.Equal(8, ring.Read(out2));
        Assert.Equal(new float[] { 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 0, 0, 0, 0 }, out2);

        // A flush drops what is queued; what comes after it plays next.
        ring.Write([20, 20, 21, 21]);
        ring.Flush();
        ring.Write([30, 30]);
        var out3 = new float[4];
        Assert.Equal(1, ring.Read(out3));
        Assert.Equal(new float[] { 30, 30, 0, 0 }, out3);
        Assert.Equal(0, ring.QueuedFrames);
    }

    [Fact]
    public void LoopingWrapsAndTheTimeFollowsWhatWasPlayed()
    {
        // A 250-frame clip through a 1024-frame ring: one pump holds four wraps of it.
        using var streamer = new ClipStreamer(Counting(250), bufferSeconds: 1.0) { Loop = true };
        streamer.Start(100);
        streamer.Pump();
        Assert.Equal(1024, streamer.Ring.QueuedFrames);

        var block = new float[300];
        streamer.Ring.Read(block);
        Assert.Equal(100f, block[0]);
        Assert.Equal(249f, block[149]);
        Assert.Equal(0f, block[150]); // wrapped to the start
        Assert.Equal(149f, block[299]);
        Assert.Equal(150, streamer.PlayedFrame); // 100 + 300 frames, less one length

        for (var i = 0; i < 10; i++)
        {
            streamer.Pump();
            streamer.Ring.Read(block);
        }
        Assert.Equal((150 + 3000) % 250, streamer.PlayedFrame);
        Assert.Equal((150 + 2999) % 250, block[299]);
        Assert.False(streamer.Ended);
    }

    [Fact]
    public void AClipThatDoesNotLoopEndsOnceItsLastFrameIsPlayed()
    {
        using var streamer = new ClipStreamer(Counting(1500));
        streamer.Start(1000);
        streamer.Pump();
        var block = new float[400];
        streamer.Ring.Read(block);
        Assert.False(streamer.Ended);
        Assert.Equal(1400, streamer.PlayedFrame);
        streamer.Pump();
        streamer.Ring.Read(block);
        Assert.Equal(1499f, block[99]);
        Assert.Equal(0f, block[100]);
        Assert.True(streamer.Ended);
        Assert.Equal(1500, streamer.PlayedFrame);

        // Starting again goes on from where it is told.
        streamer.Start(0);
        Assert.False(streamer.Ended);
        streamer.Pump();
        streamer.Ring.Read(block);
        Assert.Equal(0f, block[0]);
    }

    [Fact]
    public void ASeekDropsWhatWasQueuedBeforeIt()
    {
        using var streamer = new ClipStreamer(Counting(5000));
        streamer.Pump();
        var block = new float[10];
        streamer.Ring.Read(block);
        streamer.Start(3000);
        Assert.Equal(3000, streamer.PlayedFrame);
        streamer.Pump(); // the old frames still hold their room until the reader passes them
        streamer.Ring.Read(block);
        Assert.Equal(3000f, block[0]);
        Assert.Equal(3010, streamer.PlayedFrame);
    }

    [Fact]
    public void SteadyFramesOfADecodedClipAndTheSilentGeneratorAllocateNothing()
    {
        using var streamer = new ClipStreamer(Counting(44100 * 5, 44100)) { Loop = true };
        var block = new float[735]; // one 60 fps frame of 44.1 kHz mono
        using var output = new SilentAudioOutput();
        output.AddGenerator(new NothingFilter(), 48000, 2);
        var generator = output.Generators[0];
        var device = new float[512 * 2];
        var player = output.CreatePlayer();
        player.Clip = streamer.Clip;
        player.Loop = true;
        player.Play();

        void Frame()
        {
            streamer.Pump();
            streamer.Ring.Read(block);
            _ = streamer.PlayedSeconds;
            generator.Render(device);
            output.Update(1.0 / 60);
            _ = player.Time;
        }

        for (var i = 0; i < 100; i++)
            Frame();
        Assert.Equal(0, Allocations.InSteadyState(() =>
        {
            for (var i = 0; i < 2000; i++) // past several wraps of the 5 s clip
                Frame();
        }));
    }

    private sealed class NothingFilter : IAudioFilter
    {
        public void OnAudioFilterRead(Span<float> data, int channels)
        {
        }
    }
}

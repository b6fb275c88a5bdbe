using System.Runtime.InteropServices;
using Sombrix.Platform.Audio;
using Sombrix.Platform.Raylib.Audio;

namespace Sombrix.WindowTests.Audio;

/// <summary>
/// The slot callbacks write into memory raylib owns: exactly the frames of the slot's stream,
/// whatever the frame thread has just done to the voice the slot serves. No device needed.
/// </summary>
[Collection(AudioDeviceCollection.Name)]
public sealed unsafe class AudioCallbackSlotTests
{
    private const uint Frames = 256;
    private const float Untouched = 7f;

    [Theory]
    // stream channels, what the slot serves when the callback comes
    [InlineData(1, "no ring")] // the voice was stopped or its streamer closed
    [InlineData(1, "a stereo ring")] // a ring of another clip, before its own stream exists
    [InlineData(1, "its own ring")]
    [InlineData(2, "no ring")]
    [InlineData(6, "a stereo ring")]
    public void A_clip_callback_writes_exactly_its_streams_frames_times_channels(int channels, string serves)
    {
        var slot = AudioCallbacks.TakeClipSlot();
        Assert.True(slot >= 0);
        var memory = (float*)NativeMemory.Alloc(Frames * 8, sizeof(float));
        try
        {
            AudioCallbacks.OpenClipSlot(slot, channels, 44100, new VoiceGain());
            SampleRing? ring = serves switch
            {
                "no ring" => null,
                "a stereo ring" => new SampleRing(4096, 2),
                _ => new SampleRing(4096, channels),
            };
            ring?.Write(Enumerable.Repeat(0.5f, 1024 * ring.Channels).ToArray());
            AudioCallbacks.SetClipRing(slot, ring);
            new Span<float>(memory, (int)Frames * 8).Fill(Untouched);

            AudioCallbacks.FillClip(slot, memory, Frames);

            var written = (int)Frames * channels;
            var expected = serves == "its own ring" ? 0.5f : 0f;
            var buffer = new Span<float>(memory, (int)Frames * 8);
            Assert.True(buffer[..written].ToArray().All(v => v == expected), "the stream's buffer holds what the slot serves");
            Assert.True(buffer[written..].ToArray().All(v => v == Untouched), "nothing is written past the stream's buffer");
        }
        finally
        {
            AudioCallbacks.ReleaseClipSlot(slot);
            NativeMemory.Free(memory);
        }
    }

    [Fact]
    public void A_generator_callback_without_its_voice_clears_exactly_its_streams_buffer()
    {
        var slot = AudioCallbacks.TakeGeneratorSlot();
        Assert.True(slot >= 0);
        var memory = (float*)NativeMemory.Alloc(Frames * 8, sizeof(float));
        try
        {
            AudioCallbacks.OpenGeneratorSlot(slot, 4);
            AudioCallbacks.SetGenerator(slot, null);
            var buffer = new Span<float>(memory, (int)Frames * 8);
            buffer.Fill(Untouched);

            AudioCallbacks.FillGenerator(slot, memory, Frames);

            Assert.True(buffer[..((int)Frames * 4)].ToArray().All(v => v == 0));
            Assert.True(buffer[((int)Frames * 4)..].ToArray().All(v => v == Untouched));
        }
        finally
        {
            AudioCallbacks.ReleaseGeneratorSlot(slot);
            NativeMemory.Free(memory);
        }
    }
}

/*
 * Checks that the samples tapped from the silent output are the ones its player has just passed,
 * both for a clip held in memory and for one read through a streaming source.
 */
using Sombrix.Platform.Audio;

namespace Sombrix.Platform.Tests.Audio;

public class OutputTapTests
{
    public static TheoryData<bool> ClipKinds() => new() { false, true };

    [Theory]
    [MemberData(nameof(ClipKinds))]
    public void The_silent_output_hears_what_its_playing_clips_play_at_their_current_time(bool streaming)
    {
        const int rate = 8000;
        var data = new float[rate * 2 * 2];
        for (var i = 0; i < rate * 2; i++)
        {
            // The left channel rises and the right one is its negative, so a sample tells both its
            // frame and its channel.
            data[2 * i] = i / 100000f;
            data[2 * i + 1] = -i / 100000f;
        }
        var clip = streaming
            ? AudioClip.Streaming("ramp", 2, rate, rate * 2, () => new MemorySampleSource(data, 2, rate))
            : AudioClip.FromSamples("ramp", data, 2, rate);
        using var output = new SilentAudioOutput();
        var player = output.CreatePlayer();
        player.Clip = clip;
        player.Play();
        var block = new float[64];
        for (var step = 0; step < 3; step++)
        {
            output.Update(0.25);
            output.GetOutputData(block, 1);
            var end = (int)Math.Round(player.Time * rate);
            Assert.Equal(2000 * (step + 1), end);
            // The block ends just before the current frame: at end 2000, block[0] is frame 1936
            // and block[63] is frame 1999.
            for (var i = 0; i < block.Length; i++)
                Assert.Equal(-(end - block.Length + i) / 100000f, block[i], 6);
        }
        player.Stop();
        output.GetOutputData(block, 0);
        Assert.All(block, v => Assert.Equal(0f, v));
    }
}

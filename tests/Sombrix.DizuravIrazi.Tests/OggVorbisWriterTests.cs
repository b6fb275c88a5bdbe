/*
 * Encodes generated signals to Ogg Vorbis and checks the result by decoding it with NVorbis, by
 * walking its raw pages and by running ogginfo. Convert goes through SessionFileHandler, which
 * picks the output name, while the block and short-clip tests call OggVorbisWriter directly with a
 * path and serial of their own. Sample arrays are interleaved, so a length in frames must be
 * multiplied by the channel count to get the array length.
 */
using NVorbis;
using Sombrix.Platform.Audio;
using Sombrix.Testing;

namespace Sombrix.DizuravIrazi.Tests;

public class OggVorbisWriterTests
{
    /// <summary>
    /// The reader is returned still open so that callers can check its header and tags, which makes
    /// them responsible for disposing it.
    /// </summary>
    private static (float[] Decoded, VorbisReader Reader) Decode(string path)
    {
        var reader = new VorbisReader(path);
        var decoded = new float[reader.TotalSamples * reader.Channels];
        var read = 0;
        int n;
        // ReadSamples may return less than was asked for, so reading goes on until the buffer is
        // full or 0 marks the end. After an early end the rest of the buffer stays zero.
        while (read < decoded.Length && (n = reader.ReadSamples(decoded, read, decoded.Length - read)) > 0)
            read += n;
        return (decoded, reader);
    }

    /// <summary>
    /// The source name only steers the output name here; the sound comes from the samples, and no
    /// source file is written.
    /// </summary>
    private static string Convert(TempFolder folder, string sourceName, int channels, int rate, float[] samples)
    {
        var source = folder.File(sourceName);
        var clip = AudioClip.FromSamples(sourceName, samples, channels, rate);
        return SessionFileHandler.WriteAudioToOgg(source, clip, samples);
    }

    [Theory]
    [InlineData(2, 44100)]
    [InlineData(1, 44100)]
    [InlineData(1, 22050)]
    [InlineData(6, 48000)]
    public void Round_trip_keeps_length_to_the_frame_and_the_signal(int channels, int rate)
    {
        using var folder = new TempFolder();
        // The extra 333 frames keep the length off a multiple of the 1024-frame block: 44100 Hz
        // gives 88533 frames, which is 86 full blocks and 469 frames over.
        var frames = rate * 2 + 333;
        var samples = TestSignals.Music(frames, channels, rate);

        var written = Convert(folder, "song.MP3", channels, rate, samples);

        // The source extension stays in the name, with digits put between it and .ogg.
        Assert.Matches(@"song\.MP3\d+\.ogg$", Path.GetFileName(written));
        var (decoded, reader) = Decode(written);
        using (reader)
        {
            Assert.Equal(channels, reader.Channels);
            Assert.Equal(rate, reader.SampleRate);
            Assert.Equal(frames, reader.TotalSamples);
            Assert.Equal("TEST", reader.Tags.Artist);
        }
        Assert.True(TestSignals.SignalToNoise(samples, decoded) >= 30, $"SNR {TestSignals.SignalToNoise(samples, decoded):F1} dB");
        // The folder must hold the result and nothing else, so a temporary file left by the
        // conversion would fail here.
        Assert.Equal([Path.GetFileName(written)], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Conversions_one_after_another_do_not_disturb_each_other()
    {
        // The package keeps tables in static state: stereo at 44.1 kHz followed by stereo at
        // 8 kHz crashed in one process before every file got a fresh copy.
        using var folder = new TempFolder();
        foreach (var (channels, rate) in new[] { (2, 44100), (2, 8000), (1, 44100), (2, 44100) })
        {
            var samples = TestSignals.Music(rate, channels, rate);
            var (decoded, reader) = Decode(Convert(folder, $"take{channels}-{rate}.wav", channels, rate, samples));
            reader.Dispose();
            Assert.True(TestSignals.SignalToNoise(samples, decoded) >= 30, $"{channels} ch {rate} Hz: SNR {TestSignals.SignalToNoise(samples, decoded):F1} dB");
        }
    }

    [Fact]
    public void Clip_is_fed_in_blocks_of_1024_and_ends_with_an_end_of_stream_page()
    {
        using var folder = new TempFolder();
        var path = folder.File("short.ogg");
        var blocks = new List<int>();

        // Passing blocks.Add records the size of each block as the writer reports it. Sizes count
        // frames, not floats: 2500 stereo frames are 5000 floats but come as 1024 + 1024 + 452,
        // and a closing 0 ends the stream.
        OggVorbisWriter.Write(path, TestSignals.Music(2500, 2, 44100), 2, 44100, 77, blocks.Add);

        Assert.Equal([1024, 1024, 452, 0], blocks);
        var pages = OggPages(File.ReadAllBytes(path));
        Assert.All(pages, p => Assert.Equal(77, p.Serial));
        // Tuples compare by value, so the single true means two things: one page carries the end
        // flag, and the last page is that page.
        Assert.Equal([true], pages.Where(p => p.EndOfStream).Select(p => p == pages[^1]));
    }

    [ToolFact("ogginfo")]
    public void Written_file_passes_ogginfo()
    {
        using var folder = new TempFolder();
        var written = Convert(folder, "voice.wav", 2, 44100, TestSignals.Music(44100, 2, 44100));

        var (exitCode, output) = Requirements.Run("ogginfo", written);

        Assert.True(exitCode == 0, output);
        // The text is searched as well as the exit code, so a warning printed alongside exit code
        // 0 still fails the test.
        Assert.DoesNotContain("WARNING", output, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("ERROR", output, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Walks the file page by page using the Ogg header layout: flags at byte 5, serial at 14,
    /// segment count at 26, then one length byte per segment. A page with two segments of 255 and
    /// 10 bytes takes 27 + 2 + 265 = 294 bytes, and the next must start right there with OggS.
    /// </summary>
    private static List<(int Serial, bool EndOfStream)> OggPages(byte[] file)
    {
        var pages = new List<(int, bool)>();
        var at = 0;
        while (at < file.Length)
        {
            Assert.Equal("OggS"u8.ToArray(), file[at..(at + 4)]);
            var flags = file[at + 5];
            var serial = BitConverter.ToInt32(file, at + 14);
            var segments = file[at + 26];
            var body = 0;
            for (var s = 0; s < segments; s++)
                body += file[at + 27 + s];
            pages.Add((serial, (flags & 0x04) != 0));
            at += 27 + segments + body;
        }
        return pages;
    }

    /// <summary>
    /// The lengths cover an empty clip, a single frame, less than a block, exactly one block of
    /// 1024 and one frame more.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(100)]
    [InlineData(1024)]
    [InlineData(1025)]
    public void Short_clips_keep_their_exact_length(int frames)
    {
        using var folder = new TempFolder();
        var path = folder.File("short.ogg");

        OggVorbisWriter.Write(path, TestSignals.Music(frames, 2, 44100), 2, 44100, 5);

        using var reader = new NVorbis.VorbisReader(path);
        Assert.Equal(frames, reader.TotalSamples);
    }
}

/*
 * Exports session sound into temporary folders and judges it by the samples and files written, not
 * only by the result the exporter returns. Requests come from one short chain of helpers; WavFile
 * then reads a stretch of one channel and Frequency turns it into hertz, so that beat and carrier
 * follow from comparing left and right. Other tests look at what stays on disk after a cancelled
 * or failed export. The Ogg output is checked by ogginfo and by NVorbis.
 */
using System.Buffers.Binary;
using NVorbis;
using Sombrix.DizuravIrazi.Export;
using Sombrix.Sessions;
using Sombrix.Testing;

namespace Sombrix.DizuravIrazi.Tests.Export;

public class SessionSoundExportTests
{
    private const int Rate = SessionSoundExport.SampleRate;
    /// <summary>
    /// The frequency midway between the two ears. At a beat of 24 Hz the left ear gets 138 Hz and
    /// the right 162 Hz.
    /// </summary>
    private const double Carrier = 150;

    /// <summary>Wakes at 24 Hz, descends to 4 Hz over 60 s, holds, and wakes up over the last 60 s.</summary>
    private static Session.MindSyncSettings Sequence(float length) => new()
    {
        UseBinauralBeats = true,
        WakeFrequency = 24,
        TranceFrequency = 4,
        BringDownTime = 60,
        WakeUpTime = 60,
        BinauralBaseFrequency = (float)Carrier,
        CustomLength = length,
    };

    /// <summary>
    /// Gives the tone alone only by default: with an audio path and withTrack set, the track is
    /// mixed in as well.
    /// </summary>
    private static SoundExportRequest ToneOnly(float length, SoundExportFormat format, string path, string? audio = null, bool withTrack = false) =>
        new(Sequence(length), "", audio, IsLooping: false, withTrack, format, path);

    [Fact]
    public void Twenty_minutes_of_tone_follow_the_sequence_and_last_the_session_to_the_sample()
    {
        using var folder = new TempFolder();
        var path = folder.File("session.wav");

        var result = SessionSoundExport.Export(ToneOnly(1200, SoundExportFormat.Wav16, path));

        Assert.Equal(1200L * Rate, result.Frames);
        using var wav = new WavFile(path);
        Assert.Equal((16, 2, Rate), (wav.Bits, wav.Channels, wav.Rate));
        Assert.Equal(1200L * Rate, wav.Frames);
        // Beat = right carrier - left carrier; a quarter into the descent shows the session's ease.
        foreach (var (from, to, beat) in new[] { (0.2, 0.95, 24.0), (16 - 0.1, 16 + 0.1, 24 - 10 * (1 - Math.Cos(Math.PI / 4))), (599.5, 600.5, 4.0), (1199.05, 1199.95, 24.0) })
        {
            var left = Frequency(wav.Read(from, to, channel: 0));
            var right = Frequency(wav.Read(from, to, channel: 1));
            Assert.True(Math.Abs(right - left - beat) < 0.05, $"at {from}-{to} s: beat {right - left:F3} Hz, expected {beat}");
            Assert.True(Math.Abs((right + left) / 2 - Carrier) < 0.05, $"at {from} s: carrier {(right + left) / 2:F3} Hz");
        }
        // With no track to make room for, the tone is not turned down.
        Assert.Equal(1, result.ToneScale);
    }

    [Fact]
    public void A_loud_track_is_mixed_in_at_the_tone_rate_without_clipping_and_sets_the_length()
    {
        using var folder = new TempFolder();
        // 3.5 s of a full-scale 1 kHz sine at 44.1 kHz: track plus tone would pass full scale.
        const int trackRate = 44100;
        var frames = (int)(3.5 * trackRate);
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
            samples[i] = 0.99f * MathF.Sin(2 * MathF.PI * 1000 * i / trackRate);
        var track = TestFiles.Wav16(folder.File("voice.wav"), samples, 1, trackRate);
        var path = folder.File("mix.wav");

        var result = SessionSoundExport.Export(ToneOnly(900, SoundExportFormat.WavFloat, path, track, withTrack: true));

        // 3.5 s at 48000 frames per second, so the literal holds only for that sample rate. The
        // track's length wins over the 900 s in the sequence.
        Assert.Equal(168000L, result.Frames);
        Assert.InRange(result.ToneScale, 0.01, 0.99);
        using var wav = new WavFile(path);
        Assert.Equal((32, 168000L), (wav.Bits, wav.Frames));
        var all = wav.Read(0, 3.5, 0);
        // Float samples can go beyond 1, so this file would show an overshoot that 16-bit samples
        // cannot hold.
        Assert.True(all.Max(MathF.Abs) <= 1f);
        // Samples copied without converting the rate would sound at 1000 * 48000 / 44100, about
        // 1088 Hz. Reading channel 1 also shows that the mono track reaches the right ear.
        Assert.InRange(Frequency(wav.Read(1, 3, 1)), 999.9, 1000.1);
    }

    [Theory]
    [InlineData(SoundExportFormat.Wav16)]
    [InlineData(SoundExportFormat.OggVorbis)]
    public void A_cancelled_export_leaves_nothing(SoundExportFormat format)
    {
        using var folder = new TempFolder();
        var path = folder.File("cancelled");
        using var cancel = new CancellationTokenSource();

        // Cancelling from the progress callback past 30 % stops the export midway, not before it
        // starts.
        Assert.ThrowsAny<OperationCanceledException>(() =>
            SessionSoundExport.Export(ToneOnly(120, format, path), p => { if (p > 0.3) cancel.Cancel(); }, cancel.Token));

        // The whole folder must be empty, which covers a partial file under another name as well
        // as the target.
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path));
    }

    [Fact]
    public void A_failed_export_keeps_the_file_it_would_have_replaced()
    {
        using var folder = new TempFolder();
        var path = folder.File("kept.wav");
        File.WriteAllText(path, "before");
        // The track to be mixed in does not exist, which is what makes this export fail.
        var request = ToneOnly(60, SoundExportFormat.Wav16, path, audio: folder.File("missing.ogg"), withTrack: true);

        Assert.ThrowsAny<Exception>(() => SessionSoundExport.Export(request));

        Assert.Equal("before", File.ReadAllText(path));
        // Only kept.wav may remain, with no unfinished file beside it.
        Assert.Single(Directory.GetFileSystemEntries(folder.Path));
    }

    [ToolFact("ogginfo")]
    public void The_ogg_export_passes_ogginfo_and_lasts_the_session()
    {
        using var folder = new TempFolder();
        var path = folder.File("session.ogg");

        SessionSoundExport.Export(ToneOnly(130, SoundExportFormat.OggVorbis, path));

        var (exitCode, output) = Requirements.Run("ogginfo", path);
        Assert.True(exitCode == 0, output);
        Assert.DoesNotContain("WARNING", output, StringComparison.OrdinalIgnoreCase);
        using var reader = new VorbisReader(path);
        // Vorbis codes sound in blocks, so the exact total of 130 * Rate requires the stream's end
        // position to cut off the surplus of the last block.
        Assert.Equal((2, Rate, 130L * Rate), (reader.Channels, reader.SampleRate, reader.TotalSamples));
    }

    /// <summary>Frequency from rising zero crossings, each placed between its two samples.</summary>
    private static double Frequency(float[] samples)
    {
        // Positions found below are never negative, so -1 can stand for no crossing yet.
        double first = -1, last = -1;
        var count = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            if (samples[i - 1] < 0 && samples[i] >= 0)
            {
                // A straight line between the two samples gives the fraction: -0.2 followed by 0.6
                // crosses at -0.2 / -0.8 = 0.25 past the earlier sample.
                var at = i - 1 + samples[i - 1] / (samples[i - 1] - samples[i]);
                if (first < 0)
                    first = at;
                last = at;
                count++;
            }
        }
        // Between count crossings lie count - 1 whole periods: 25 crossings spanning 8000 samples
        // at 48000 Hz give 24 / (1/6 s) = 144 Hz. The stretch needs at least two crossings, or the
        // divisor is zero.
        return (count - 1) / ((last - first) / Rate);
    }

    /// <summary>The PCM or float WAV an export writes, read a stretch at a time.</summary>
    private sealed class WavFile : IDisposable
    {
        private readonly FileStream _file;
        private readonly long _dataStart;

        public WavFile(string path)
        {
            _file = File.OpenRead(path);
            var head = new byte[12];
            _file.ReadExactly(head);
            Assert.Equal("RIFFWAVE", System.Text.Encoding.ASCII.GetString(head, 0, 4) + System.Text.Encoding.ASCII.GetString(head, 8, 4));
            // The RIFF size leaves out the first eight bytes, so a header not brought up to date
            // after writing fails here.
            Assert.Equal(_file.Length - 8, BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4)));
            var chunk = new byte[8];
            // Walks the chunks until data is found. The fmt chunk has to come first, because the
            // frame count is computed from its channels and bits; a file without data ends in
            // ReadExactly's end-of-stream exception.
            while (true)
            {
                _file.ReadExactly(chunk);
                var id = System.Text.Encoding.ASCII.GetString(chunk, 0, 4);
                var size = BinaryPrimitives.ReadInt32LittleEndian(chunk.AsSpan(4));
                if (id == "fmt ")
                {
                    var fmt = new byte[size];
                    _file.ReadExactly(fmt);
                    Channels = BinaryPrimitives.ReadInt16LittleEndian(fmt.AsSpan(2));
                    Rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.AsSpan(4));
                    Bits = BinaryPrimitives.ReadInt16LittleEndian(fmt.AsSpan(14));
                    Assert.Equal(Bits == 32 ? 3 : 1, BinaryPrimitives.ReadInt16LittleEndian(fmt));
                }
                else if (id == "data")
                {
                    _dataStart = _file.Position;
                    Frames = size / (Channels * Bits / 8);
                    // The data must reach exactly to the end of the file, so neither a short write
                    // nor trailing bytes pass.
                    Assert.Equal(_file.Length, _dataStart + size);
                    return;
                }
                else
                    _file.Seek(size, SeekOrigin.Current);
            }
        }

        public int Channels { get; }
        public int Rate { get; }
        public int Bits { get; }
        public long Frames { get; }

        public float[] Read(double from, double to, int channel)
        {
            var start = (long)(from * Rate);
            var frames = (int)((to - from) * Rate);
            var bytesPerFrame = Channels * Bits / 8;
            var bytes = new byte[frames * bytesPerFrame];
            _file.Seek(_dataStart + start * bytesPerFrame, SeekOrigin.Begin);
            // Throws when the stretch runs past the end of the file, so a short export cannot pass
            // as silence.
            _file.ReadExactly(bytes);
            var samples = new float[frames];
            for (var i = 0; i < frames; i++)
            {
                // Channels are interleaved: in 16-bit stereo, frame 10 of channel 1 starts at 10 *
                // 4 + 2 = byte 42.
                var at = i * bytesPerFrame + channel * Bits / 8;
                samples[i] = Bits == 32
                    ? BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at))
                    : BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at)) / 32768f;
            }
            return samples;
        }

        public void Dispose() => _file.Dispose();
    }
}

/*
 * Checks AudioFileLoader from both ends: correct files must decode to a known signal, and damaged
 * ones must end in AudioFileException or in the audio that is really present. WAV input is built
 * in memory by WavBuilder and compared sample by sample. Ogg and MP3 input comes from
 * EncodedAudioFixtures and is compared with a computed sine by AssertSine, since lossy codecs
 * never return exact samples. Many tests run in both Decoded and Streamed mode, because the two
 * must agree on length and content.
 */
using System.Buffers.Binary;
using Sombrix.Platform.Audio;
using Sombrix.Testing;

namespace Sombrix.Platform.Tests.Audio;

public sealed class AudioFileLoaderTests : IClassFixture<EncodedAudioFixtures>, IDisposable
{
    /// <summary>
    /// xUnit makes one fixture for the whole class, so these encoded files are shared and must not
    /// be changed. Tests that damage a file work on a byte array read from it.
    /// </summary>
    private readonly EncodedAudioFixtures _encoded;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets an empty
    /// folder and names such as "bad.wav" cannot collide.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("sombrix-loader-").FullName;

    public AudioFileLoaderTests(EncodedAudioFixtures encoded) => _encoded = encoded;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Reads the whole clip from frame 0 through GetData, which works for decoded and streamed
    /// clips alike, where the Data property is used here on decoded ones only.
    /// </summary>
    private static float[] ReadAll(AudioClip clip)
    {
        // Samples counts frames, not single values, so the interleaved buffer needs Samples x
        // Channels floats.
        var all = new float[clip.Samples * clip.Channels];
        Assert.True(clip.GetData(all, 0));
        return all;
    }

    [Theory]
    // tag, bits, channels, extensible, LIST chunk, odd chunk, tolerance of the stored precision
    [InlineData(1, 8, 1, false, false, false, 1.0 / 127)]
    [InlineData(1, 16, 2, false, true, false, 1.0 / 32767)]
    [InlineData(1, 24, 2, true, true, true, 1.0 / 8388607)]
    [InlineData(1, 32, 3, true, false, true, 1e-6)]
    [InlineData(3, 32, 2, false, false, true, 0)]
    [InlineData(3, 64, 1, true, true, false, 0)]
    public void WavEncodingsDecodeToTheWrittenSignal(int tag, int bits, int channels, bool extensible, bool list, bool odd, double tolerance)
    {
        var builder = new WavBuilder
        {
            FormatTag = (ushort)tag,
            BitsPerSample = (ushort)bits,
            Channels = (ushort)channels,
            Extensible = extensible,
            ListChunkBeforeData = list,
            OddChunkBeforeData = odd,
        };
        var path = Write("signal.wav", builder.Build(frames: 1234));

        foreach (var mode in new[] { AudioLoadMode.Decoded, AudioLoadMode.Streamed })
        {
            var clip = AudioFileLoader.Load(path, mode);
            // 1000 Hz is WavBuilder's default rate, so 1234 frames last 1.234 s.
            Assert.Equal((channels, 1000, 1234L), (clip.Channels, clip.Frequency, clip.Samples));
            Assert.Equal(1.234f, clip.Length, 5);
            Assert.Equal(mode == AudioLoadMode.Streamed, clip.IsStreaming);
            var all = ReadAll(clip);
            // Frame f, channel c sits at f * channels + c. Integer formats may be off by about one
            // quantisation step, 1/127 for 8 bits. Float formats have tolerance 0, and the added
            // 1e-7 only absorbs float rounding.
            for (var f = 0; f < 1234; f++)
            {
                for (var c = 0; c < channels; c++)
                    Assert.Equal(WavBuilder.Expected(f, c, 1000), all[f * channels + c], tolerance + 1e-7);
            }
        }
    }

    [Fact]
    public void WavDataThatRunsPastTheEndPlaysWhatIsThere()
    {
        // A writer that never came back to fill in the data size, then a cut-off copy.
        var bytes = new WavBuilder { DataSizeOverride = 0xFFFFFFFF }.Build(frames: 1000);
        // Cuts 101 bytes, an odd number, so the file ends in the middle of a 16-bit sample.
        var path = Write("cut.wav", bytes.AsSpan(0, bytes.Length - 101).ToArray());

        var clip = AudioFileLoader.Load(path, AudioLoadMode.Decoded);

        Assert.Equal(949, clip.Samples); // (2000 - 101) bytes of 16-bit mono: 949 whole frames
        // Frame 948 is the last whole one. Its value shows that the stray byte after it was
        // dropped without disturbing what came before.
        Assert.Equal(WavBuilder.Expected(948, 0, 1000), clip.Data.Span[948], 1e-4);
    }

    /// <summary>
    /// Each row is a label, a factory for the file and a fragment of the expected message. The
    /// offsets follow the plain layout from WavBuilder: "RIFF" at 0, "fmt " at 12, its size at 16,
    /// its body at 20, and "data" at 20 + 16 = 36. The channel count is therefore at 20 + 2. Adding
    /// a chunk or widening the default header would move the later offsets.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BadWavFiles => new()
    {
        { "too short", () => "RIFF\0\0"u8.ToArray(), "too short" },
        { "not RIFF", () => Patch(Good(), 0, "RIFX"u8), "not a RIFF WAVE file" },
        { "RF64", () => Patch(Good(), 0, "RF64"u8), "RF64" },
        { "no fmt chunk", () => Patch(Good(), 12, "fmx "u8), "no format chunk" },
        { "no data chunk", () => Patch(Good(), 36, "datx"u8), "no data chunk" },
        // fmt size 16 -> 10: too small to hold the fields
        { "short fmt", () => Patch(Good(), 16, [10, 0, 0, 0]), "format chunk is damaged" },
        { "ADPCM", () => new WavBuilder { FormatTag = 2 }.Build(10), "unsupported WAV encoding 0x0002" },
        { "12-bit", () => new WavBuilder { BitsPerSample = 12 }.Build(10), "unsupported sample size of 12 bits" },
        { "16-bit float", () => new WavBuilder { FormatTag = 3, BitsPerSample = 16 }.Build(10), "unsupported sample size" },
        { "block align", () => new WavBuilder { BlockAlign = 3 }.Build(10), "block size 3" },
        // channel count 0 at offset 22
        { "no channels", () => Patch(Good(), 22, [0, 0]), "unsupported channel count 0" },
        // extensible with a sub-format GUID that is not one of ours
        { "odd GUID", () => Patch(new WavBuilder { Extensible = true }.Build(10), 20 + 26, [0xFF]), "unsupported extensible sub-format" },
    };

    /// <summary>
    /// Builds a new array on every call, so a row can patch its copy without touching another's.
    /// </summary>
    private static byte[] Good() => new WavBuilder().Build(10);

    /// <summary>
    /// Overwrites bytes in place and returns the same array, so the file keeps its length and the
    /// chunk sizes stay as they were unless they are the patched field.
    /// </summary>
    private static byte[] Patch(byte[] bytes, int offset, ReadOnlySpan<byte> with)
    {
        with.CopyTo(bytes.AsSpan(offset));
        return bytes;
    }

    [Theory]
    [MemberData(nameof(BadWavFiles))]
    public void BadWavFilesGiveOurExceptionWithNameAndCause(string _, Func<byte[]> make, string cause)
    {
        var path = Write("bad.wav", make());
        // Even in Streamed mode a bad header must be refused by Load itself, not by the first read
        // later.
        var e = Assert.Throws<AudioFileException>(() => AudioFileLoader.Load(path, AudioLoadMode.Streamed));
        Assert.Equal(path, e.FileName);
        // The message opens with the path, so a log line alone says which file failed.
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(cause, e.Message);
    }

    /// <summary>
    /// TypeOf takes a bare extension or a path. Only the last extension counts, so
    /// "archive.wav.zip" has no known type.
    /// </summary>
    [Theory]
    [InlineData(".ogg", AudioFileType.OggVorbis)]
    [InlineData(".OGG", AudioFileType.OggVorbis)]
    [InlineData("/x/Voice.WAV", AudioFileType.Wav)]
    [InlineData("track.Mp3", AudioFileType.Mpeg)]
    [InlineData(".flac", null)]
    [InlineData("noextension", null)]
    [InlineData("", null)]
    [InlineData("archive.wav.zip", null)]
    public void TypesAreKnownByExtensionInAnyCase(string extensionOrPath, AudioFileType? expected) =>
        Assert.Equal(expected, AudioFileLoader.TypeOf(extensionOrPath));

    [Fact]
    public void MissingFilesAndUnknownTypesGiveOurException()
    {
        var missing = Path.Combine(_folder, "gone.ogg");
        var e = Assert.Throws<AudioFileException>(() => AudioFileLoader.Load(missing, AudioLoadMode.Streamed));
        Assert.Equal(missing, e.FileName);
        Assert.Contains("cannot be read", e.Message);

        // The file exists, so this failure comes from its extension and not from reading it.
        var flac = Write("voice.flac", [1, 2, 3]);
        Assert.Contains("unsupported file type: .flac", Assert.Throws<AudioFileException>(() => AudioFileLoader.Load(flac, AudioLoadMode.Decoded)).Message);
    }

    [Theory]
    [InlineData("garbage.ogg", AudioFileType.OggVorbis, 0)]
    [InlineData("garbage.mp3", AudioFileType.Mpeg, 0)]
    [InlineData("garbage.wav", AudioFileType.Wav, 0)]
    [InlineData("empty.mp3", AudioFileType.Mpeg, -1)]
    [InlineData("empty.ogg", AudioFileType.OggVorbis, -1)]
    public void GarbageAndEmptyFilesGiveOurException(string name, AudioFileType type, int size)
    {
        // Only the sign of size matters: -1 gives an empty file and 0 gives 5000 bytes.
        var bytes = new byte[size < 0 ? 0 : 5000];
        // The fixed seed gives the same garbage on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        var path = Write(name, bytes);
        // Passing the type skips recognition by extension. The path and byte-array overloads must
        // both turn a decoder's failure into AudioFileException.
        Assert.Throws<AudioFileException>(() => AudioFileLoader.Load(path, type, AudioLoadMode.Decoded));
        Assert.Throws<AudioFileException>(() => AudioFileLoader.Load(bytes, name, type, AudioLoadMode.Streamed));
    }

    /// <summary>
    /// EncodedAudioFixtures writes no files when ffmpeg or sox is absent, so the tests that read
    /// them name both tools.
    /// </summary>
    [ToolFact("ffmpeg", "sox")]
    public void OggVorbisHasItsExactLengthAndSignal()
    {
        foreach (var mode in new[] { AudioLoadMode.Decoded, AudioLoadMode.Streamed })
        {
            var clip = AudioFileLoader.Load(_encoded["sine.ogg"], mode);
            Assert.Equal((2, 44100, 44100L), (clip.Channels, clip.Frequency, clip.Samples));
            AssertSine(ReadAll(clip), 2, 44100, minSnrDb: 30);
        }
    }

    [ToolFact("ffmpeg", "sox")]
    public void Mp3LosesTheEncoderDelayAndPaddingAndLinesUpWithItsSource()
    {
        // With the LAME tag's delay and padding cut, the decoded track is as long as the source
        // (NLayer alone gives 1152 x frames, here 46 080 for 44 100) and starts where it starts.
        foreach (var (file, channels, rate, frames) in new[] { ("sine.mp3", 2, 44100, 44100L), ("sine-vbr.mp3", 2, 44100, 44100L), ("mono22.mp3", 1, 22050, 33075L) })
        {
            foreach (var mode in new[] { AudioLoadMode.Decoded, AudioLoadMode.Streamed })
            {
                var clip = AudioFileLoader.Load(_encoded[file], mode);
                // The mono source lasts 1.5 s at 22 050 Hz, which gives 33 075 frames.
                Assert.Equal((channels, rate, frames), (clip.Channels, clip.Frequency, clip.Samples));
                AssertSine(ReadAll(clip), channels, rate, minSnrDb: 25);
            }
        }
    }

    [ToolFact("ffmpeg", "sox")]
    public void Mp3WithoutATagKeepsEveryDecodedFrame()
    {
        var clip = AudioFileLoader.Load(_encoded["sine-notag.mp3"], AudioLoadMode.Decoded);
        // An MPEG-1 Layer III frame decodes to 1152 samples, and with nothing to trim by, the
        // length stays a whole number of them.
        Assert.Equal(0, clip.Samples % 1152);
        // The upper bound is 47 509, so together with the check above 39, 40 or 41 frames pass (44
        // 928, 46 080 or 47 232 samples).
        Assert.InRange(clip.Samples, 44100, 44100 + 2 * 1152 + 1105);
    }

    [ToolFact("ffmpeg", "sox")]
    public void RealWavWritersAreRead()
    {
        // ffmpeg writes 24-bit and 64-bit float as WAVE_FORMAT_EXTENSIBLE with a LIST chunk.
        foreach (var file in new[] { "sine24.wav", "sine-f64.wav", "sine.wav" })
        {
            var clip = AudioFileLoader.Load(_encoded[file], AudioLoadMode.Decoded);
            Assert.Equal((2, 44100, 44100L), (clip.Channels, clip.Frequency, clip.Samples));
            // These files are lossless, so the floor is far above the 25 and 30 dB allowed for MP3
            // and Ogg.
            AssertSine(ReadAll(clip), 2, 44100, minSnrDb: 60);
        }
    }

    [ToolFact("ffmpeg", "sox")]
    public void SeeksInStreamsLandOnTheExactSample()
    {
        foreach (var file in new[] { "chirp.mp3", "chirp.ogg", "mono22.mp3" })
        {
            // The decoded clip is the reference: it was decoded in one run without seeking, so any
            // difference in the stream comes from the seek.
            var decoded = AudioFileLoader.Load(_encoded[file], AudioLoadMode.Decoded);
            var streamed = AudioFileLoader.Load(_encoded[file], AudioLoadMode.Streamed);
            Assert.Equal(decoded.Samples, streamed.Samples);
            var channels = decoded.Channels;
            using var reader = streamed.OpenReader();
            var buffer = new float[700 * channels];
            // The order mixes jumps forwards and backwards. 1152 * 7 + 3 lands three samples past
            // a multiple of the MP3 frame size, so a seek that only reaches frame boundaries
            // fails. Samples - 300 must give a short read of 300 frames.
            foreach (var wanted in new long[] { decoded.Samples / 2, 5, 40_000, 1152 * 7 + 3, 0, decoded.Samples - 300, decoded.Samples + 10 })
            {
                // At the end itself the read must return 0 frames. 40 000 is also past the end of
                // mono22.mp3, which has 33 075.
                var target = Math.Min(wanted, decoded.Samples); // seeks past the end stop at it
                reader.Position = target;
                var frames = reader.Read(buffer);
                Assert.Equal(Math.Min(700, decoded.Samples - target), frames);
                var expected = decoded.Data.Span.Slice((int)(target * channels), frames * channels);
                for (var i = 0; i < expected.Length; i++)
                    Assert.True(Math.Abs(expected[i] - buffer[i]) < 1e-4, $"{file} at frame {target}: sample {i} is {buffer[i]}, continuous decoding gave {expected[i]}");
            }
        }
    }

    [ToolFact("ffmpeg", "sox")]
    public void CutOffFilesLoadWhatIsThereOrFailWithOurException()
    {
        var mp3 = File.ReadAllBytes(_encoded["sine.mp3"]);
        // Half the bytes at a constant bit rate hold about half of 44 100 frames, hence the range
        // around 22 050.
        var half = AudioFileLoader.Load(mp3.AsSpan(0, mp3.Length / 2).ToArray(), "half.mp3", AudioFileType.Mpeg, AudioLoadMode.Decoded);
        // The tag claims the whole second; only the frames that are there count.
        Assert.InRange(half.Samples, 18_000, 24_000);
        // The clip is stereo, so half the number of floats is the frame count. The reported length
        // must match the data actually held.
        Assert.Equal(half.Samples, half.Data.Length / 2);

        var ogg = File.ReadAllBytes(_encoded["sine.ogg"]);
        // Unlike the MP3, a cut Ogg gives no partial clip here; loading it must throw.
        Assert.Throws<AudioFileException>(() => AudioFileLoader.Load(ogg.AsSpan(0, 3000).ToArray(), "cut.ogg", AudioFileType.OggVorbis, AudioLoadMode.Decoded));
    }

    [ToolFact("ffmpeg", "sox")]
    public void ForgedLengthsAreRefusedOrIgnored()
    {
        // An Ogg whose last granule claims a day of audio: NVorbis would loop on it for ever, so
        // the page walk refuses it before decoding starts.
        var ogg = File.ReadAllBytes(_encoded["sine.ogg"]);
        // 44100 * 86400 is 3 810 240 000 frames, more than an int can hold, in a file with one
        // second of audio.
        ForgeLastGranule(ogg, 44100L * 86400);
        foreach (var mode in new[] { AudioLoadMode.Streamed, AudioLoadMode.Decoded })
        {
            var e = Assert.Throws<AudioFileException>(() => AudioFileLoader.Load(ogg, "forged.ogg", AudioFileType.OggVorbis, mode));
            Assert.Contains("more than its packets hold", e.Message);
        }

        // An MP3 whose Info tag claims 2^32 - 1 frames: the length comes from the frames present.
        var mp3 = File.ReadAllBytes(_encoded["sine.mp3"]);
        // The frame count follows the four-byte "Info" id and four bytes of flags, so it is at +8,
        // and it is big-endian.
        var info = mp3.AsSpan().IndexOf("Info"u8);
        BinaryPrimitives.WriteUInt32BigEndian(mp3.AsSpan(info + 8), uint.MaxValue);
        // Counts only this thread's allocations. The real audio needs at most 46 080 x 2 floats,
        // about 370 kB, so the 10 MB limit leaves room for the decoder but not for a buffer sized
        // by the forged count.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clip = AudioFileLoader.Load(mp3, "forged.mp3", AudioFileType.Mpeg, AudioLoadMode.Decoded);
        Assert.InRange(clip.Samples, 44100, 46080);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 10_000_000);
    }

    [ToolFact("ffmpeg", "sox")]
    public void ClipsFromBytesMatchClipsFromFilesAndDecodedDataComesBack()
    {
        var path = _encoded["sine.ogg"];
        var fromFile = AudioFileLoader.Load(path, AudioLoadMode.Decoded);
        var fromBytes = AudioFileLoader.Load(File.ReadAllBytes(path), path, AudioFileType.OggVorbis, AudioLoadMode.Streamed);
        Assert.Equal(path, fromBytes.Name);
        // Compares exactly, without a tolerance: streaming from memory must give the same floats
        // as decoding from the file.
        Assert.Equal(ReadAll(fromFile), ReadAll(fromBytes));

        // Copied before the unload, because Data is empty afterwards.
        var original = fromFile.Data.ToArray();
        Assert.True(fromFile.UnloadAudioData());
        Assert.Equal(AudioClipLoadState.Unloaded, fromFile.LoadState);
        Assert.True(fromFile.Data.IsEmpty);
        Assert.Equal(44100, fromFile.Samples); // the length stays known
        Assert.True(fromFile.LoadAudioData());
        Assert.Equal(AudioClipLoadState.Loaded, fromFile.LoadState);
        Assert.Equal(original, fromFile.Data.ToArray());

        // This clip has no encoded source to decode again, so once unloaded it cannot be reloaded,
        // and GetData must return false.
        var memoryOnly = AudioClip.FromSamples("memory", [1, 2], 1, 10);
        memoryOnly.UnloadAudioData();
        Assert.False(memoryOnly.LoadAudioData());
        Assert.False(memoryOnly.GetData(new float[2], 0));
    }

    /// <summary>Fits a 441 Hz sine of amplitude 0.5 at phase 0 (sox's) and checks the residue.</summary>
    private static void AssertSine(float[] interleaved, int channels, int rate, double minSnrDb)
    {
        for (var c = 0; c < channels; c++)
        {
            double signal = 0, noise = 0;
            // Skip the edges, where lossy codecs ramp in and out.
            var frames = interleaved.Length / channels;
            // A clip of 4000 frames or fewer leaves nothing to sum. The ratio is then 0 / 0, which
            // is NaN, and the check below fails instead of passing on no evidence.
            for (var f = 2000; f < frames - 2000; f++)
            {
                var expected = 0.5 * Math.Sin(2 * Math.PI * 441 * f / rate);
                var error = interleaved[f * channels + c] - expected;
                signal += expected * expected;
                noise += error * error;
            }
            // Both sums cover the same frames, so their ratio is a power ratio. A shift of one
            // sample at 44 100 Hz is a phase error of 0.063 rad, which gives about 24 dB, so the
            // 25 dB asked of MP3 already catches it.
            var snr = 10 * Math.Log10(signal / noise);
            Assert.True(snr >= minSnrDb, $"channel {c}: signal-to-noise {snr:F1} dB against the source, wanted {minSnrDb} dB; a shifted or damaged decode");
        }
    }

    /// <summary>Rewrites the granule position of the last Ogg page and fixes its CRC.</summary>
    private static void ForgeLastGranule(byte[] ogg, long granule)
    {
        // Searches backwards for the page's capture pattern; the 64-bit granule position is at
        // byte 6 of the header.
        var last = ogg.AsSpan().LastIndexOf("OggS"u8);
        BinaryPrimitives.WriteInt64LittleEndian(ogg.AsSpan(last + 6), granule);
        // Byte 26 holds the number of segments, and their lengths follow from byte 27. The page is
        // the header, this table and the sum of its entries: lengths 255, 255 and 40 give 27 + 3 +
        // 550 = 580 bytes.
        var segments = ogg[last + 26];
        var length = 27 + segments;
        for (var i = 0; i < segments; i++)
            length += ogg[last + 27 + i];
        var page = ogg.AsSpan(last, length);
        // The checksum is defined over the page with its own field set to zero, so it must be
        // cleared before the loop.
        BinaryPrimitives.WriteUInt32LittleEndian(page[22..], 0);
        // Ogg's CRC-32 starts at 0, takes the highest bit first and has no final inversion, unlike
        // the common zip variant. With a valid checksum, the page is refused for its granule and
        // not as corrupt.
        uint crc = 0;
        foreach (var b in page)
        {
            crc ^= (uint)b << 24;
            for (var k = 0; k < 8; k++)
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(page[22..], crc);
    }
}

/*
 * Supplies the audio files for the loader tests in two ways. WavBuilder assembles a WAV in memory
 * from its properties, with Expected as the one formula for both writing samples and checking
 * them. EncodedAudioFixtures runs sox to synthesise source WAVs, then ffmpeg to encode those into
 * MP3, Ogg and other WAV formats, and deletes its folder when disposed.
 */
using System.Buffers.Binary;
using Sombrix.Testing;

namespace Sombrix.Platform.Tests.Audio;

/// <summary>Builds RIFF WAVE files byte by byte, so each test can say which field it bends.</summary>
internal sealed class WavBuilder
{
    /// <summary>
    /// 1 is integer PCM and 3 is IEEE float. Other values still get integer samples, so only the
    /// header is unusual.
    /// </summary>
    public ushort FormatTag { get; init; } = 1;
    public ushort Channels { get; init; } = 1;
    public uint SampleRate { get; init; } = 1000;
    public ushort BitsPerSample { get; init; } = 16;
    /// <summary>
    /// When null, the size is worked out from channels and sample width. A set value changes only
    /// the header, not the layout of the samples.
    /// </summary>
    public ushort? BlockAlign { get; init; }
    public bool Extensible { get; init; }
    public bool ListChunkBeforeData { get; init; }
    public bool OddChunkBeforeData { get; init; }
    /// <summary>
    /// Replaces only the size written in the data chunk's header; the payload keeps its real
    /// length.
    /// </summary>
    public uint? DataSizeOverride { get; init; }

    /// <summary>A 10 Hz sine at amplitude 0.5 on channel 0, its negation on channel 1, a ramp on channel 2.</summary>
    public static float Expected(int frame, int channel, int rate) => channel switch
    {
        0 => 0.5f * MathF.Sin(2 * MathF.PI * 10 * frame / rate),
        1 => -0.5f * MathF.Sin(2 * MathF.PI * 10 * frame / rate),
        _ => (frame % 100) / 100f - 0.5f,
    };

    public byte[] Build(int frames)
    {
        // For 12 bits this gives 1 byte, and no case below matches, so the samples stay zero. That
        // is enough for tests in which the header is refused.
        var bytesPerSample = BitsPerSample / 8;
        var data = new byte[frames * Channels * bytesPerSample];
        var isFloat = FormatTag == 3;
        for (var f = 0; f < frames; f++)
        {
            for (var c = 0; c < Channels; c++)
            {
                var v = Expected(f, c, (int)SampleRate);
                var at = data.AsSpan((f * Channels + c) * bytesPerSample);
                switch (isFloat, BitsPerSample)
                {
                    case (true, 32): BinaryPrimitives.WriteSingleLittleEndian(at, v); break;
                    case (true, 64): BinaryPrimitives.WriteDoubleLittleEndian(at, v); break;
                    // 8-bit WAV samples are unsigned with silence at 128: 0.5 becomes 128 + 64 =
                    // 192 and -0.5 becomes 64.
                    case (false, 8): at[0] = (byte)(128 + (int)MathF.Round(v * 127)); break;
                    case (false, 16): BinaryPrimitives.WriteInt16LittleEndian(at, (short)MathF.Round(v * 32767)); break;
                    case (false, 24):
                        // There is no 24-bit integer type, so the low three bytes are written by
                        // hand, lowest first. Two's complement keeps the sign: -1 becomes FF FF
                        // FF.
                        var i24 = (int)MathF.Round(v * 8388607);
                        at[0] = (byte)i24;
                        at[1] = (byte)(i24 >> 8);
                        at[2] = (byte)(i24 >> 16);
                        break;
                    // Scaled as a double, because a float cannot represent 2147483647 exactly.
                    case (false, 32): BinaryPrimitives.WriteInt32LittleEndian(at, (int)Math.Round(v * 2147483647.0)); break;
                }
            }
        }

        var body = new MemoryStream();
        body.Write("WAVE"u8);
        // The extensible header adds 24 bytes to the basic 16: a two-byte size and the 22 bytes it
        // announces.
        var fmt = new byte[Extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, Extensible ? (ushort)0xFFFE : FormatTag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), SampleRate);
        var align = BlockAlign ?? (ushort)(Channels * bytesPerSample);
        // The byte rate uses the same align value, so an overridden block size stays consistent
        // with it.
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), SampleRate * align);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), align);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), BitsPerSample);
        if (Extensible)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(18), BitsPerSample);
            BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(20), 0);
            // KSDATAFORMAT_SUBTYPE_PCM / _IEEE_FLOAT
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), FormatTag);
            // The format tag fills the first two bytes of the 16-byte sub-format GUID at offset
            // 24, and these 14 complete it up to byte 40.
            byte[] tail = [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];
            tail.CopyTo(fmt, 26);
        }
        WriteChunk(body, "fmt ", fmt);
        if (ListChunkBeforeData)
            WriteChunk(body, "LIST", "INFOISFT\u000e\0\0\0Lavf59.27.100\0"u8.ToArray());
        if (OddChunkBeforeData)
            WriteChunk(body, "junk", [1, 2, 3]); // odd size: a pad byte follows
        WriteChunk(body, "data", data, DataSizeOverride);

        var file = new MemoryStream();
        file.Write("RIFF"u8);
        Span<byte> size = stackalloc byte[4];
        // The RIFF size counts from "WAVE" onwards, without the 8 bytes before it, so the body is
        // built first. Ten default frames give 4 + 24 + 28 = 56.
        BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)body.Length);
        file.Write(size);
        // CopyTo starts at the current position, which is at the end after writing.
        body.Position = 0;
        body.CopyTo(file);
        return file.ToArray();
    }

    /// <summary>
    /// The size field leaves out the pad byte that keeps chunks on even offsets: 3 bytes of payload
    /// are recorded as 3 but take 4 + 4 + 3 + 1 = 12.
    /// </summary>
    private static void WriteChunk(Stream s, string id, byte[] payload, uint? sizeOverride = null)
    {
        s.Write(System.Text.Encoding.ASCII.GetBytes(id));
        Span<byte> size = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(size, sizeOverride ?? (uint)payload.Length);
        s.Write(size);
        s.Write(payload);
        if (payload.Length % 2 == 1)
            s.WriteByte(0);
    }
}

/// <summary>
/// Encoded fixtures made once per test run with ffmpeg and sox, in a temporary folder of their
/// own: one second of a 441 Hz sine at amplitude 0.5 (exactly 100 periods), and a chirp.
/// </summary>
public sealed class EncodedAudioFixtures : IDisposable
{
    public EncodedAudioFixtures()
    {
        // Set before the tool check, so Dispose has a folder to delete even when no fixtures are
        // made.
        Folder = Directory.CreateTempSubdirectory("sombrix-audio-").FullName;
        if (!Requirements.HasTool("ffmpeg") || !Requirements.HasTool("sox"))
            return;
        // The sox calls must come first, since the ffmpeg calls read their output.
        Sox("sine.wav", "-n", "-r", "44100", "-c", "2", "-b", "16", "sine.wav", "synth", "1", "sine", "441", "vol", "0.5");
        Sox("mono22.wav", "-n", "-r", "22050", "-c", "1", "-b", "16", "mono22.wav", "synth", "1.5", "sine", "441", "vol", "0.5");
        Sox("chirp.wav", "-n", "-r", "44100", "-c", "2", "-b", "16", "chirp.wav", "synth", "3", "sine", "100-4000", "vol", "0.5");
        Ffmpeg("sine.wav", "sine.ogg", "-c:a", "libvorbis", "-q:a", "6");
        Ffmpeg("sine.wav", "sine.mp3", "-c:a", "libmp3lame", "-b:a", "192k");
        Ffmpeg("sine.wav", "sine-vbr.mp3", "-c:a", "libmp3lame", "-q:a", "2");
        Ffmpeg("mono22.wav", "mono22.mp3", "-c:a", "libmp3lame", "-b:a", "64k");
        Ffmpeg("chirp.wav", "chirp.mp3", "-c:a", "libmp3lame", "-b:a", "128k");
        Ffmpeg("chirp.wav", "chirp.ogg", "-c:a", "libvorbis");
        Ffmpeg("sine.wav", "sine24.wav", "-c:a", "pcm_s24le");
        Ffmpeg("sine.wav", "sine-f64.wav", "-c:a", "pcm_f64le");
        // Raw MP3 frames with no Info tag: nothing tells the encoder's delay.
        Ffmpeg("sine.wav", "sine-notag.mp3", "-c:a", "libmp3lame", "-b:a", "128k", "-write_xing", "0");
    }

    public string Folder { get; }

    /// <summary>
    /// Only joins the path, so a name that was never made shows up when the file is opened.
    /// </summary>
    public string this[string name] => Path.Combine(Folder, name);

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    private void Sox(string output, params string[] args)
    {
        // sox takes its output name in the middle of the arguments, before the effects, so the
        // matching argument is replaced by its full path.
        var (code, text) = Requirements.Run("sox", args.Select(a => a == output ? this[output] : a).ToArray());
        if (code != 0)
            throw new InvalidOperationException("sox failed: " + text);
    }

    private void Ffmpeg(string input, string output, params string[] args)
    {
        // Input goes before the codec options and output after them, because ffmpeg applies
        // options to the next file named.
        var all = new[] { "-hide_banner", "-loglevel", "error", "-y", "-i", this[input] }.Concat(args).Append(this[output]).ToArray();
        var (code, text) = Requirements.Run("ffmpeg", all);
        if (code != 0)
            throw new InvalidOperationException("ffmpeg failed: " + text);
    }
}

/*
 * Turns a WAV file into interleaved float samples in two stages. ReadLayout walks the chunk
 * headers once, checks the format and returns a WavLayout that says where the samples start and
 * how wide they are. WavSampleSource then takes that layout with the same kind of seekable stream,
 * reads blocks of whole frames into a byte buffer and passes them to Convert. Convert and the
 * frame arithmetic rely on the checks made in ReadLayout, so a new sample format has to be added
 * in both places.
 */
using System.Buffers.Binary;

namespace Sombrix.Platform.Audio;

/// <summary>Sample encodings of WAV data we decode.</summary>
internal enum WavEncoding
{
    Pcm,
    Float,
}

/// <summary>Where a WAV file's samples are and how they are stored.</summary>
internal sealed record WavLayout(WavEncoding Encoding, int Channels, int SampleRate, int BitsPerSample, int BlockAlign, long DataOffset, long Frames);

/// <summary>
/// Reads the RIFF chunk list of a WAV file: "fmt " and "data" are used, LIST and every other
/// chunk are skipped, odd-sized chunks are padded to even as RIFF requires.
/// </summary>
internal static class WavDecoder
{
    private const int MaxChannels = 32;
    /// <summary>
    /// Keeping the rate under this limit also means the unsigned value read from the file fits the
    /// int in WavLayout.
    /// </summary>
    private const int MaxSampleRate = 768_000;

    // The GUID tail shared by the extensible format's sub-formats (KSDATAFORMAT_SUBTYPE_*).
    private static ReadOnlySpan<byte> SubFormatTail => [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];

    /// <exception cref="AudioFileException">Not a WAV file we can decode.</exception>
    public static WavLayout ReadLayout(Stream stream, string name)
    {
        var fileLength = stream.Length;
        Span<byte> header = stackalloc byte[12];
        if (!ReadFully(stream, 0, header))
            throw new AudioFileException(name, "too short for a WAV file");
        if (header[..4].SequenceEqual("RF64"u8))
            throw new AudioFileException(name, "RF64 (WAV over 4 GB) is not supported");
        if (!header[..4].SequenceEqual("RIFF"u8) || !header.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new AudioFileException(name, "not a RIFF WAVE file");

        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];
        // -1 means "not found yet" here and for dataOffset; the walk ends once both are set, so
        // the two chunks may come in either order.
        var fmtLength = -1;
        long dataOffset = -1, dataSize = 0;
        var position = 12L;
        // The RIFF size field is often wrong in files written while streaming; the file's real
        // end is what bounds the walk.
        while (position + 8 <= fileLength && (fmtLength < 0 || dataOffset < 0))
        {
            if (!ReadFully(stream, position, chunk))
                break;
            // Widened to long so that adding a size near 4 GB to the position cannot overflow.
            var size = (long)BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var body = position + 8;
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                // Only the first 40 bytes matter, which is the full extensible layout; a longer
                // chunk is cut here but still skipped by its real size below.
                fmtLength = (int)Math.Min(size, fmt.Length);
                if (fmtLength < 16 || !ReadFully(stream, body, fmt[..fmtLength]))
                    throw new AudioFileException(name, "the format chunk is damaged");
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                dataOffset = body;
                // A data chunk that claims more than the file holds (a cut-off download, or a
                // writer that never came back to fill in the size) plays what is there.
                dataSize = Math.Min(size, fileLength - body);
            }
            // A chunk at 36 with size 5 has its body at 44 and ends at 49, so the pad byte puts
            // the next header at 50.
            position = body + size + (size & 1);
        }

        if (fmtLength < 0)
            throw new AudioFileException(name, "no format chunk");
        if (dataOffset < 0)
            throw new AudioFileException(name, "no data chunk");

        // At least 16 bytes were read from the file, so the fields up to offset 15 are all real
        // data.
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        var channels = (int)BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        var blockAlign = (int)BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        var bits = (int)BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        // The extensible form keeps the actual encoding in the first two bytes of a 16-byte GUID
        // at offset 24; the other 14 must match the shared tail before those two can be read as a
        // plain tag.
        if (tag == 0xFFFE)
        {
            if (fmtLength < 40)
                throw new AudioFileException(name, "the extensible format chunk is too short");
            if (!fmt.Slice(26, 14).SequenceEqual(SubFormatTail))
                throw new AudioFileException(name, "unsupported extensible sub-format");
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }

        var encoding = tag switch
        {
            1 => WavEncoding.Pcm,
            3 => WavEncoding.Float,
            _ => throw new AudioFileException(name, $"unsupported WAV encoding 0x{tag:X4} (only PCM and float are decoded)"),
        };
        if (channels < 1 || channels > MaxChannels)
            throw new AudioFileException(name, $"unsupported channel count {channels}");
        if (rate < 1 || rate > MaxSampleRate)
            throw new AudioFileException(name, $"unsupported sample rate {rate}");
        var bitsSupported = encoding == WavEncoding.Pcm ? bits is 8 or 16 or 24 or 32 : bits is 32 or 64;
        if (!bitsSupported)
            throw new AudioFileException(name, $"unsupported sample size of {bits} bits for {(encoding == WavEncoding.Pcm ? "PCM" : "float")}");
        // Stereo 24-bit must give 2 * 3 = 6. Samples padded into wider containers are refused, as
        // Convert steps by the exact sample width, and a zero block size can't reach the divisions
        // by it.
        if (blockAlign != channels * (bits / 8))
            throw new AudioFileException(name, $"block size {blockAlign} does not match {channels} channels of {bits} bits");

        // The division drops an incomplete last frame: 10 data bytes with 4-byte frames give 2
        // frames.
        return new WavLayout(encoding, channels, (int)rate, bits, blockAlign, dataOffset, dataSize / blockAlign);
    }

    /// <summary>
    /// Seeks to an absolute offset first, so callers need not care where the last read ended; a
    /// short read gives false instead of an exception.
    /// </summary>
    private static bool ReadFully(Stream stream, long position, Span<byte> into)
    {
        stream.Position = position;
        return stream.ReadAtLeast(into, into.Length, throwOnEndOfStream: false) == into.Length;
    }

    /// <summary>Converts whole frames of stored samples to floats in -1..1.</summary>
    public static void Convert(ReadOnlySpan<byte> source, Span<float> target, WavEncoding encoding, int bits)
    {
        // The target's length, counted in samples and not frames, sets how much is converted; the
        // source may be longer.
        switch (encoding, bits)
        {
            // 8-bit WAV samples are unsigned with silence at 128: 0 becomes -1 and 255 becomes
            // 127/128.
            case (WavEncoding.Pcm, 8):
                for (var i = 0; i < target.Length; i++)
                    target[i] = (source[i] - 128) * (1f / 128);
                break;
            case (WavEncoding.Pcm, 16):
                for (var i = 0; i < target.Length; i++)
                    target[i] = BinaryPrimitives.ReadInt16LittleEndian(source[(2 * i)..]) * (1f / 32768);
                break;
            case (WavEncoding.Pcm, 24):
                for (var i = 0; i < target.Length; i++)
                {
                    var b = source.Slice(3 * i, 3);
                    // The three bytes go into the top of an int so that the sample's sign bit
                    // becomes the int's own; bytes 00 00 40 make 0x40000000, which scales to 0.5.
                    target[i] = ((b[0] << 8) | (b[1] << 16) | (b[2] << 24)) * (1f / 2147483648f);
                }
                break;
            case (WavEncoding.Pcm, 32):
                for (var i = 0; i < target.Length; i++)
                    target[i] = BinaryPrimitives.ReadInt32LittleEndian(source[(4 * i)..]) * (1f / 2147483648f);
                break;
            // Float samples are copied without scaling or clamping, so values beyond 1 in the file
            // stay beyond 1.
            case (WavEncoding.Float, 32):
                for (var i = 0; i < target.Length; i++)
                    target[i] = BinaryPrimitives.ReadSingleLittleEndian(source[(4 * i)..]);
                break;
            case (WavEncoding.Float, 64):
                for (var i = 0; i < target.Length; i++)
                    target[i] = (float)BinaryPrimitives.ReadDoubleLittleEndian(source[(8 * i)..]);
                break;
            default:
                throw new InvalidOperationException($"no conversion for {encoding} {bits}");
        }
    }
}

/// <summary>Streams the samples of a WAV file.</summary>
internal sealed class WavSampleSource : ISampleSource
{
    private readonly Stream _stream;
    private readonly WavLayout _layout;
    private readonly byte[] _bytes;
    private readonly string _name;
    /// <summary>
    /// Counted in frames, not bytes or samples.
    /// </summary>
    private long _position;
    /// <summary>
    /// Starts true because parsing the header leaves the stream at some other place than the first
    /// sample.
    /// </summary>
    private bool _seekPending = true;

    public WavSampleSource(Stream stream, WavLayout layout, string name)
    {
        _stream = stream;
        _layout = layout;
        _name = name;
        // About 4096 frames of stereo 16-bit per read; always whole frames.
        _bytes = new byte[Math.Max(1, 16384 / layout.BlockAlign) * layout.BlockAlign];
    }

    public int Channels => _layout.Channels;

    public int SampleRate => _layout.SampleRate;

    public long LengthFrames => _layout.Frames;

    public long Position
    {
        get => _position;
        set
        {
            // The stream isn't touched here; the next Read that has frames to deliver does the
            // seek. The end itself is a valid position, where Read returns 0.
            _position = Math.Clamp(value, 0, _layout.Frames);
            _seekPending = true;
        }
    }

    /// <summary>
    /// Returns the number of frames written, which may be fewer than the span holds; the rest of
    /// the span is left as it was.
    /// </summary>
    public int Read(Span<float> interleaved)
    {
        // Nine floats of room in stereo give 4 frames, leaving the odd float unused.
        var wanted = (int)Math.Min(interleaved.Length / Channels, _layout.Frames - _position);
        var done = 0;
        try
        {
            if (_seekPending && wanted > 0)
            {
                _stream.Position = _layout.DataOffset + _position * _layout.BlockAlign;
                _seekPending = false;
            }
            while (done < wanted)
            {
                var frames = Math.Min(wanted - done, _bytes.Length / _layout.BlockAlign);
                var bytes = frames * _layout.BlockAlign;
                var got = _stream.ReadAtLeast(_bytes.AsSpan(0, bytes), bytes, throwOnEndOfStream: false);
                // A short read may stop inside a frame: 10 bytes with 4-byte frames give 2 frames,
                // and the 2 bytes left over are not converted.
                frames = got / _layout.BlockAlign;
                if (frames == 0)
                    break;
                WavDecoder.Convert(_bytes, interleaved.Slice(done * Channels, frames * Channels), _layout.Encoding, _layout.BitsPerSample);
                done += frames;
                if (got != bytes)
                {
                    // The file ended early (it shrank while open): realign on the next read.
                    _seekPending = true;
                    break;
                }
            }
        }
        catch (IOException e)
        {
            throw new AudioFileException(_name, "cannot be read: " + e.Message, e);
        }
        // Advances by what was delivered, in step with the stream, so consecutive reads need no
        // seek.
        _position += done;
        return done;
    }

    /// <summary>
    /// The source owns the stream it was given and closes it.
    /// </summary>
    public void Dispose() => _stream.Dispose();
}

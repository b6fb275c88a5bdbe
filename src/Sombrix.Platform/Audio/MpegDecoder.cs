using System.Buffers.Binary;
using NLayer;

namespace Sombrix.Platform.Audio;

/// <summary>One MPEG audio frame header.</summary>
internal readonly struct MpegHeader
{
    private static readonly int[] s_bitratesV1L1 = [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448];
    private static readonly int[] s_bitratesV1L2 = [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384];
    private static readonly int[] s_bitratesV1L3 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] s_bitratesV2L1 = [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256];
    private static readonly int[] s_bitratesV2L23 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    private static readonly int[] s_ratesV1 = [44100, 48000, 32000];

    private MpegHeader(uint bits, int version, int layer, int bitrate, int sampleRate)
    {
        Bits = bits;
        Version = version;
        Layer = layer;
        Bitrate = bitrate;
        SampleRate = sampleRate;
    }

    public uint Bits { get; }

    /// <summary>1 for MPEG-1, 2 for MPEG-2, 3 for MPEG-2.5.</summary>
    public int Version { get; }

    public int Layer { get; }

    /// <summary>Kilobits per second.</summary>
    public int Bitrate { get; }

    public int SampleRate { get; }

    public int Channels => ((Bits >> 6) & 3) == 3 ? 1 : 2;

    public bool HasCrc => ((Bits >> 16) & 1) == 0;

    public int SamplesPerFrame => Layer switch
    {
        1 => 384,
        2 => 1152,
        _ => Version == 1 ? 1152 : 576,
    };

    public int FrameLength
    {
        get
        {
            var padding = (int)((Bits >> 9) & 1);
            if (Layer == 1)
                return (12 * Bitrate * 1000 / SampleRate + padding) * 4;
            var factor = Layer == 3 && Version != 1 ? 72 : 144;
            return factor * Bitrate * 1000 / SampleRate + padding;
        }
    }

    /// <summary>Bytes of layer III side information after the header (and its CRC).</summary>
    public int SideInfoLength => Version == 1 ? (Channels == 1 ? 17 : 32) : (Channels == 1 ? 9 : 17);

    /// <summary>What every frame of one stream shares: version, layer, sample rate and whether it is mono.</summary>
    public uint StreamKey => (Bits & 0xFFFE0C00) | (Channels == 1 ? 1u : 0u);

    /// <summary>Decodes a header; false for anything that is not a frame we can decode.</summary>
    public static bool TryParse(uint bits, out MpegHeader header)
    {
        header = default;
        if ((bits & 0xFFE00000) != 0xFFE00000)
            return false;
        var version = (bits >> 19) & 3;
        var layerBits = (bits >> 17) & 3;
        var bitrateIndex = (int)((bits >> 12) & 15);
        var rateIndex = (int)((bits >> 10) & 3);
        // Free-format (index 0) frames carry no length; NLayer does not decode them either.
        if (version == 1 || layerBits == 0 || bitrateIndex is 0 or 15 || rateIndex == 3 || (bits & 3) == 2)
            return false;
        var v = version switch { 3 => 1, 2 => 2, _ => 3 };
        var layer = 4 - (int)layerBits;
        var table = (v, layer) switch
        {
            (1, 1) => s_bitratesV1L1,
            (1, 2) => s_bitratesV1L2,
            (1, 3) => s_bitratesV1L3,
            (_, 1) => s_bitratesV2L1,
            _ => s_bitratesV2L23,
        };
        var rate = s_ratesV1[rateIndex] >> (v - 1);
        header = new MpegHeader(bits, v, layer, table[bitrateIndex], rate);
        return true;
    }
}

/// <summary>
/// Where the audio frames of an MP3 file are, and which of their samples are music: the
/// encoder's delay and padding (from a LAME/Info tag) are cut off both ends.
/// </summary>
internal sealed class MpegLayout
{
    /// <summary>The delay of the MPEG layer III synthesis filter, added to every encoder's own.</summary>
    public const int DecoderDelay = 529;

    public required int SampleRate { get; init; }

    public required int Channels { get; init; }

    public required int SamplesPerFrame { get; init; }

    /// <summary>Byte offset of each audio frame, in order.</summary>
    public required long[] FrameOffsets { get; init; }

    /// <summary>Byte offset just past the last whole audio frame.</summary>
    public required long End { get; init; }

    /// <summary>Decoded frames to drop at the start.</summary>
    public required int StartSkip { get; init; }

    /// <summary>Frames of music, after the skip and without the end padding.</summary>
    public required long Frames { get; init; }
}

/// <summary>
/// Walks the frame headers of an MP3 file. The length comes from the frames that are really
/// there (a cut-off file is shorter than its tag says), so nothing is ever allocated from a
/// declared count.
/// </summary>
internal static class MpegScanner
{
    private const int SyncSearchLimit = 256 * 1024;

    public static MpegLayout Scan(Stream stream, string name)
    {
        var reader = new WindowReader(stream);
        var position = SkipId3v2(reader);

        var first = FindFrame(reader, position, position + SyncSearchLimit, key: 0)
            ?? throw new AudioFileException(name, "no MPEG audio frames found");
        var (offset, header) = first;

        var offsets = new List<long>();
        var startSkip = 0;
        var taggedFrames = -1L;
        var taggedPadding = 0;
        if (TryReadInfoTag(reader, offset, header, out var tagFrames, out var delay, out var padding))
        {
            // The tag frame is silent bookkeeping, not audio.
            offset += header.FrameLength;
            taggedFrames = tagFrames;
            if (delay >= 0)
            {
                startSkip = delay + MpegLayout.DecoderDelay;
                taggedPadding = padding;
            }
        }

        var key = header.StreamKey;
        var end = offset;
        var length = stream.Length;
        while (true)
        {
            if (!reader.TryReadUInt32(offset, out var bits) || !MpegHeader.TryParse(bits, out var h) || h.StreamKey != key)
            {
                if (offset + 4 > length || IsTrailingTag(reader, offset))
                    break;
                // Damage inside the stream: pick up at the next frame that is followed by another.
                var next = FindFrame(reader, offset + 1, length, key);
                if (next == null)
                    break;
                (offset, h) = next.Value;
            }
            var frameEnd = offset + h.FrameLength;
            if (frameEnd > length)
                break;
            offsets.Add(offset);
            end = frameEnd;
            offset = frameEnd;
        }

        if (offsets.Count == 0)
            throw new AudioFileException(name, "no MPEG audio frames found");

        var decoded = (long)offsets.Count * header.SamplesPerFrame;
        long frames;
        if (taggedFrames >= 0 && startSkip > 0 && offsets.Count >= taggedFrames)
        {
            // Gapless: what the encoder was given is the tagged frames less its delay and padding.
            frames = taggedFrames * header.SamplesPerFrame - (startSkip - MpegLayout.DecoderDelay) - taggedPadding;
        }
        else
        {
            frames = decoded - startSkip;
        }
        frames = Math.Clamp(frames, 0, Math.Max(0, decoded - startSkip));

        return new MpegLayout
        {
            SampleRate = header.SampleRate,
            Channels = header.Channels,
            SamplesPerFrame = header.SamplesPerFrame,
            FrameOffsets = offsets.ToArray(),
            End = end,
            StartSkip = startSkip,
            Frames = frames,
        };
    }

    private static long SkipId3v2(WindowReader reader)
    {
        var position = 0L;
        Span<byte> id3 = stackalloc byte[10];
        // Some files carry more than one tag in front.
        while (reader.TryRead(position, id3) && id3[..3].SequenceEqual("ID3"u8))
        {
            var size = (id3[6] & 0x7F) << 21 | (id3[7] & 0x7F) << 14 | (id3[8] & 0x7F) << 7 | (id3[9] & 0x7F);
            var footer = (id3[5] & 0x10) != 0 ? 10 : 0;
            position += 10 + size + footer;
        }
        return position;
    }

    /// <summary>The first frame at or after <paramref name="from"/> whose next frame also parses (or ends the file).</summary>
    private static (long Offset, MpegHeader Header)? FindFrame(WindowReader reader, long from, long limit, uint key)
    {
        var length = reader.Length;
        for (var p = from; p + 4 <= length && p < limit; p++)
        {
            if (!reader.TryReadUInt32(p, out var bits) || !MpegHeader.TryParse(bits, out var h))
                continue;
            if (key != 0 && h.StreamKey != key)
                continue;
            var next = p + h.FrameLength;
            if (next == length || next + 4 > length)
                return (p, h);
            if (reader.TryReadUInt32(next, out var nextBits) && MpegHeader.TryParse(nextBits, out var n) && n.StreamKey == h.StreamKey)
                return (p, h);
        }
        return null;
    }

    private static bool IsTrailingTag(WindowReader reader, long offset)
    {
        Span<byte> id = stackalloc byte[8];
        var n = reader.Length - offset;
        if (n >= 3 && reader.TryRead(offset, id[..3]) && (id[..3].SequenceEqual("TAG"u8) || id[..3].SequenceEqual("ID3"u8)))
            return true;
        return n >= 8 && reader.TryRead(offset, id) && (id.SequenceEqual("APETAGEX"u8) || id[..6].SequenceEqual("LYRICS"u8));
    }

    /// <summary>
    /// Reads a Xing/Info tag in the first frame. The encoder delay and padding are taken only from
    /// a LAME extension that its CRC or its encoder's name vouches for; <paramref name="delay"/>
    /// is -1 otherwise.
    /// </summary>
    private static bool TryReadInfoTag(WindowReader reader, long offset, MpegHeader header, out long frames, out int delay, out int padding)
    {
        frames = -1;
        delay = -1;
        padding = 0;
        if (header.Layer != 3 || header.FrameLength < 64)
            return false;
        Span<byte> frame = stackalloc byte[Math.Min(header.FrameLength, 2048)];
        if (!reader.TryRead(offset, frame))
            return false;
        var xing = 4 + (header.HasCrc ? 2 : 0) + header.SideInfoLength;
        if (xing + 8 > frame.Length)
            return false;
        var id = frame.Slice(xing, 4);
        if (id.SequenceEqual("VBRI"u8))
            return false;
        if (!id.SequenceEqual("Xing"u8) && !id.SequenceEqual("Info"u8))
            return false;
        var flags = BinaryPrimitives.ReadUInt32BigEndian(frame[(xing + 4)..]);
        var at = xing + 8;
        if ((flags & 1) != 0 && at + 4 <= frame.Length)
        {
            frames = BinaryPrimitives.ReadUInt32BigEndian(frame[at..]);
            at += 4;
        }
        if ((flags & 2) != 0)
            at += 4;
        if ((flags & 4) != 0)
            at += 100;
        if ((flags & 8) != 0)
            at += 4;
        // The LAME extension's CRC covers the frame from its header up to the CRC itself. ffmpeg
        // writes a CRC that does not check out in MPEG-2 frames, so its own name is trusted too.
        var lame = at;
        if (lame + 36 <= frame.Length)
        {
            var stored = BinaryPrimitives.ReadUInt16BigEndian(frame[(lame + 34)..]);
            var encoder = frame.Slice(lame, 4);
            if (Crc16(frame[..(lame + 34)]) == stored || encoder.SequenceEqual("LAME"u8) || encoder.SequenceEqual("Lavc"u8) || encoder.SequenceEqual("Lavf"u8))
            {
                delay = frame[lame + 21] << 4 | frame[lame + 22] >> 4;
                padding = (frame[lame + 22] & 0x0F) << 8 | frame[lame + 23];
            }
        }
        return true;
    }

    // CRC-16/ARC, the checksum of the LAME tag.
    private static ushort Crc16(ReadOnlySpan<byte> data)
    {
        var crc = 0;
        foreach (var b in data)
        {
            crc ^= b;
            for (var i = 0; i < 8; i++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xA001 : crc >> 1;
        }
        return (ushort)crc;
    }
}

/// <summary>Random reads over a stream through one buffered window, for header walks.</summary>
internal sealed class WindowReader
{
    private readonly Stream _stream;
    private readonly byte[] _window = new byte[64 * 1024];
    private long _start = -1;
    private int _count;

    public WindowReader(Stream stream)
    {
        _stream = stream;
        Length = stream.Length;
    }

    public long Length { get; }

    public bool TryRead(long position, Span<byte> into)
    {
        if (position < 0 || position + into.Length > Length || into.Length > _window.Length)
            return false;
        if (_start < 0 || position < _start || position + into.Length > _start + _count)
        {
            _stream.Position = position;
            _count = _stream.ReadAtLeast(_window, _window.Length, throwOnEndOfStream: false);
            _start = position;
            if (into.Length > _count)
                return false;
        }
        _window.AsSpan((int)(position - _start), into.Length).CopyTo(into);
        return true;
    }

    public bool TryReadUInt32(long position, out uint value)
    {
        Span<byte> b = stackalloc byte[4];
        var ok = TryRead(position, b);
        value = ok ? BinaryPrimitives.ReadUInt32BigEndian(b) : 0;
        return ok;
    }
}

/// <summary>
/// Decodes an MP3 file with NLayer's frame decoder, frame by frame from our own frame table, so
/// every output sample has a known place: the encoder delay is dropped, the end padding cut,
/// and a seek restarts the decoder a few frames early so the bit reservoir and the filter bank
/// are primed when the wanted sample comes. (NLayer's own seeking lands a frame off, and its
/// output after a jump into the stream has a length that depends on the reservoir.)
/// </summary>
internal sealed class MpegSampleSource : ISampleSource
{
    // Frames decoded and dropped before a seek target: the reservoir reaches back at most 511
    // bytes, a few frames at the lowest bitrates, and the filter bank needs one more.
    private const int SeekPreroll = 10;

    private readonly Stream _stream;
    private readonly MpegLayout _layout;
    private readonly string _name;
    private readonly MpegFrameDecoder _decoder = new();
    private readonly FrameBits _frame = new();
    private readonly float[] _pcm;
    private readonly int _samplesPerFrame;
    private long _position;
    private int _nextFrame;
    private long _skip;
    private int _pcmAt;
    private int _pcmCount;
    private bool _restart = true;

    public MpegSampleSource(Stream stream, MpegLayout layout, string name)
    {
        _stream = stream;
        _layout = layout;
        _name = name;
        _samplesPerFrame = layout.SamplesPerFrame * layout.Channels;
        _pcm = new float[_samplesPerFrame];
    }

    public int Channels => _layout.Channels;

    public int SampleRate => _layout.SampleRate;

    public long LengthFrames => _layout.Frames;

    public long Position
    {
        get => _position;
        set
        {
            _position = Math.Clamp(value, 0, _layout.Frames);
            _restart = true;
        }
    }

    public int Read(Span<float> interleaved)
    {
        var wanted = (int)Math.Min(interleaved.Length / Channels, _layout.Frames - _position) * Channels;
        if (wanted <= 0)
            return 0;
        if (_restart)
            Restart();
        var done = 0;
        while (done < wanted)
        {
            if (_pcmAt == _pcmCount)
            {
                if (!DecodeNext())
                    break;
                continue;
            }
            var n = Math.Min(wanted - done, _pcmCount - _pcmAt);
            _pcm.AsSpan(_pcmAt, n).CopyTo(interleaved[done..]);
            _pcmAt += n;
            done += n;
        }
        _position += done / Channels;
        return done / Channels;
    }

    private void Restart()
    {
        _restart = false;
        var absolute = _position + _layout.StartSkip;
        var frame = (int)Math.Min(absolute / _layout.SamplesPerFrame, _layout.FrameOffsets.Length - 1);
        var start = Math.Max(0, frame - SeekPreroll);
        _skip = (absolute - (long)start * _layout.SamplesPerFrame) * Channels;
        _nextFrame = start;
        _pcmAt = _pcmCount = 0;
        _decoder.Reset();
    }

    /// <summary>Decodes the next frame into the PCM buffer, less what is still to be skipped.</summary>
    private bool DecodeNext()
    {
        if (_nextFrame >= _layout.FrameOffsets.Length)
            return false;
        var offset = _layout.FrameOffsets[_nextFrame++];
        try
        {
            _frame.Load(_stream, offset);
        }
        catch (IOException e)
        {
            throw new AudioFileException(_name, "cannot be read: " + e.Message, e);
        }
        int produced;
        try
        {
            produced = _frame.IsValid ? _decoder.DecodeFrame(_frame, _pcm.AsSpan()) : 0;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or InvalidOperationException or InvalidDataException)
        {
            // A damaged frame plays as silence, as it would on any player; the next one decodes afresh.
            _decoder.Reset();
            produced = 0;
        }
        // Keep every frame its full length so samples stay where the frame table says they are.
        _pcm.AsSpan(Math.Clamp(produced, 0, _samplesPerFrame)).Clear();
        _pcmCount = _samplesPerFrame;
        _pcmAt = (int)Math.Min(_skip, _samplesPerFrame);
        _skip -= _pcmAt;
        return true;
    }

    public void Dispose() => _stream.Dispose();

    /// <summary>One frame's bytes, read bit by bit from behind its header (and CRC) as NLayer's decoder wants.</summary>
    private sealed class FrameBits : IMpegFrame
    {
        private readonly byte[] _bytes = new byte[2048];
        private MpegHeader _header;
        private int _length;
        private int _start;
        private int _bit;

        public bool IsValid { get; private set; }

        public int SampleRate => _header.SampleRate;

        public int SampleRateIndex => (int)((_header.Bits >> 10) & 3);

        public int FrameLength => _length;

        public int BitRate => _header.Bitrate * 1000;

        public MpegVersion Version => _header.Version switch
        {
            1 => MpegVersion.Version1,
            2 => MpegVersion.Version2,
            _ => MpegVersion.Version25,
        };

        public MpegLayer Layer => (MpegLayer)_header.Layer;

        public MpegChannelMode ChannelMode => (MpegChannelMode)((_header.Bits >> 6) & 3);

        public int ChannelModeExtension => (int)((_header.Bits >> 4) & 3);

        public int SampleCount => _header.SamplesPerFrame;

        public int BitRateIndex => (int)((_header.Bits >> 12) & 15);

        public bool IsCopyrighted => ((_header.Bits >> 3) & 1) != 0;

        public bool HasCrc => _header.HasCrc;

        public bool IsCorrupted => false;

        public void Load(Stream stream, long offset)
        {
            stream.Position = offset;
            var head = stream.ReadAtLeast(_bytes.AsSpan(0, 4), 4, throwOnEndOfStream: false);
            IsValid = head == 4 && MpegHeader.TryParse(BinaryPrimitives.ReadUInt32BigEndian(_bytes), out _header)
                && _header.FrameLength <= _bytes.Length;
            if (!IsValid)
                return;
            _length = _header.FrameLength;
            var got = 4 + stream.ReadAtLeast(_bytes.AsSpan(4, _length - 4), _length - 4, throwOnEndOfStream: false);
            _bytes.AsSpan(got, _length - got).Clear();
            _start = (4 + (HasCrc ? 2 : 0)) * 8;
            _bit = _start;
        }

        public void Reset() => _bit = _start;

        public int ReadBits(int bitCount)
        {
            var value = 0;
            var end = _length * 8;
            while (bitCount > 0)
            {
                if (_bit >= end)
                {
                    value <<= bitCount;
                    _bit += bitCount;
                    break;
                }
                var left = 8 - (_bit & 7);
                var take = Math.Min(left, bitCount);
                value = (value << take) | ((_bytes[_bit >> 3] >> (left - take)) & ((1 << take) - 1));
                _bit += take;
                bitCount -= take;
            }
            return value;
        }
    }
}
